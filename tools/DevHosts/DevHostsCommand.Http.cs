using System.Globalization;
using DevHosts.Config;
using DevHosts.Update;

namespace DevHosts;

// The configuration and update hosts run on their own, for a team that keeps them on another machine.
public static partial class DevHostsCommand
{
    public const int DefaultConfigPort = 18720;
    public const int DefaultUpdatePort = 18721;

    private static string HttpUsage =>
        "  config                run the configuration host (server list, sensitive words) until Ctrl+C\n" +
        "    --port N            port (default: " + DefaultConfigPort + ")\n" +
        "    --game-server H:P   the game server the server list names (default: 127.0.0.1:" + DefaultPort + ")\n" +
        "    --platform NAME     the platform of the server list's entry (default: Android)\n" +
        "    --words FILE        the sensitive-word list to serve (default: none)\n" +
        "  update                run the update host over a folder of the bundler's output until Ctrl+C\n" +
        "    --port N            port (default: " + DefaultUpdatePort + ")\n" +
        "    --folder DIR        the folder to serve (required: the bundler's --host folder for one platform)\n";

    private static int RunHttp(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        bool config = args[0] == "config";
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] known = config ? ["--port", "--game-server", "--platform", "--words"] : ["--port", "--folder"];
        int port = config ? DefaultConfigPort : DefaultUpdatePort;
        try
        {
            for (int i = 1; i < args.Count; i++)
            {
                string option = args[i];
                if (!known.Contains(option)) throw new ArgumentException("Failed to read option '" + option + "': unknown option.");
                values[option] = i + 1 < args.Count ? args[++i] : throw new ArgumentException("Failed to read option '" + option + "': a value is missing.");
            }
            if (values.TryGetValue("--port", out string? p) && (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
                throw new ArgumentException("Failed to read option '--port': expected a port from 0 to 65535, got '" + p + "'.");
            if (!config && !values.ContainsKey("--folder")) throw new ArgumentException("Failed to read the command: 'update' needs '--folder DIR'.");
        }
        catch (ArgumentException ex)
        {
            error.WriteLine(ex.Message);
            error.Write(Usage);
            return 2;
        }
        IDisposable host;
        string address;
        try
        {
            if (config)
            {
                string list = ConfigurationHost.ServerListFor(values.GetValueOrDefault("--platform", "Android"), values.GetValueOrDefault("--game-server", "127.0.0.1:" + DefaultPort));
                var configuration = new ConfigurationHost(port, list, values.GetValueOrDefault("--words"));
                (host, address) = (configuration, configuration.BaseAddress);
            }
            else
            {
                var update = new UpdateHost(port, values["--folder"]);
                (host, address) = (update, update.BaseAddress);
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException)
        {
            error.WriteLine("Failed to start the " + (config ? "configuration" : "update") + " host on port " + port + ": " + ex.Message);
            return 1;
        }
        using (host)
        {
            output.WriteLine((config ? "Configuration" : "Update") + " host on " + address + ". Press Ctrl+C to stop.");
            output.Flush();
            stop.WaitHandle.WaitOne();
        }
        output.WriteLine((config ? "Configuration" : "Update") + " host stopped.");
        return 0;
    }
}
