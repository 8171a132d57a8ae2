using System.Diagnostics;

namespace Bundler;

/// <summary>Compiles a ".proto" file into a descriptor set (with its imports) through protoc.</summary>
internal sealed class ProtoCompiler(string? protocPath)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    public string Protoc { get; } = protocPath ?? DefaultProtoc();

    /// <summary>The package does not keep protoc's execute bit on every machine.</summary>
    private void MakeExecutable()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            UnixFileMode mode = File.GetUnixFileMode(Protoc);
            if ((mode & UnixFileMode.UserExecute) == 0) File.SetUnixFileMode(Protoc, mode | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not ours to change: running it will say whether it can run.
        }
    }

    private static string DefaultProtoc() =>
        Environment.GetEnvironmentVariable("PROTOC") is { Length: > 0 } fromEnv
            ? fromEnv
            : Path.Combine(AppContext.BaseDirectory, "protoc", OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");

    public byte[] Compile(string protoRoot, string protoFile)
    {
        if (!File.Exists(Protoc)) throw new BundlerException("Cannot compile '" + protoFile + "': protoc was not found at '" + Protoc + "'.");
        MakeExecutable();
        string output = Path.Combine(Path.GetTempPath(), "bundler-" + Guid.NewGuid().ToString("N") + ".pb");
        var start = new ProcessStartInfo(Protoc)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--proto_path=" + protoRoot);
        string include = Path.Combine(Path.GetDirectoryName(Protoc)!, "include");
        if (Directory.Exists(include)) start.ArgumentList.Add("--proto_path=" + include);
        start.ArgumentList.Add("--include_imports");
        start.ArgumentList.Add("--descriptor_set_out=" + output);
        start.ArgumentList.Add(protoFile);
        try
        {
            using Process process = Process.Start(start) ?? throw new BundlerException("Cannot compile '" + protoFile + "': protoc did not start.");
            Task<string> errors = process.StandardError.ReadToEndAsync();
            Task<string> stdout = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                process.Kill(entireProcessTree: true);
                throw new BundlerException("Cannot compile '" + protoFile + "': protoc took longer than " + Timeout.TotalMinutes + " minutes.");
            }
            string message = (errors.GetAwaiter().GetResult() + stdout.GetAwaiter().GetResult()).Trim();
            if (process.ExitCode != 0) throw new BundlerException("Cannot compile '" + protoFile + "': " + (message.Length > 0 ? message : "protoc exited with " + process.ExitCode));
            return File.ReadAllBytes(output);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new BundlerException("Cannot compile '" + protoFile + "': protoc at '" + Protoc + "' cannot run: " + ex.Message, ex);
        }
        finally
        {
            try { File.Delete(output); } catch (IOException) { }
        }
    }
}
