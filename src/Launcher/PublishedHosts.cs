using System.Reflection;

namespace Launcher;

/// <summary>
/// The hosts a build for players boots against, compiled in at publish time from the build properties
/// ConfigurationHost and UpdateHost (assembly metadata of the same names); null where the build has none.
/// </summary>
internal static class PublishedHosts
{
    public static string? ConfigurationHost => Read("ConfigurationHost");

    /// <summary>The update host's folder for the platform this build was published for.</summary>
    public static string? UpdateHost => Read("UpdateHost");

    private static string? Read(string key) =>
        typeof(PublishedHosts).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value is { Length: > 0 } value ? value : null;
}
