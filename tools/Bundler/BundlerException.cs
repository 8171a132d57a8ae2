namespace Bundler;

/// <summary>Bad input for a build; the message names the file.</summary>
public sealed class BundlerException(string message, Exception? inner = null) : Exception(message, inner);
