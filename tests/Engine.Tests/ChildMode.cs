using System.Diagnostics;

namespace Engine.Tests;

/// <summary>
/// The test assembly run as a program: the tests start it in a child process to act as a second client
/// beside the first (<c>dotnet Engine.Tests.dll &lt;mode&gt; ...</c>). The test host loads the assembly
/// as a library and never calls this.
/// </summary>
public static class ChildMode
{
    public static int Main(string[] args) => args switch
    {
        ["save-preferences", string file, string writer, string count] => Core.PreferenceWriter.Run(file, writer, int.Parse(count, System.Globalization.CultureInfo.InvariantCulture)),
        _ => Fail("Unknown child mode '" + string.Join(' ', args) + "'."),
    };

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }

    /// <summary>Starts this assembly in a child mode; the caller waits for it and reads its output.</summary>
    public static Process Start(params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(ChildMode).Assembly.Location);
        foreach (string a in arguments) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("Failed to start the child process.");
    }
}
