using System.Globalization;
using System.Net;
using DevHosts.Game;

namespace DevHosts;

/// <summary>
/// The development hosts run on their own: <c>game [--port N] [--host ADDRESS]</c> serves the sample game's
/// protocol until stopped. Loopback and <see cref="DefaultPort"/> unless told otherwise.
/// </summary>
public static partial class DevHostsCommand
{
    public const int DefaultPort = 7700;

    public static readonly IPAddress DefaultHost = IPAddress.Loopback;

    public static string Usage =>
        "Usage: DevHosts game|config|update [options]\n" +
        "  game                  run the development game server until Ctrl+C\n" +
        "  --port N              port to listen on (default: " + DefaultPort + "; 0 picks a free one)\n" +
        "  --host ADDRESS        address to listen on (default: " + DefaultHost + ")\n" +
        HttpUsage +
        "  --help                show this text\n";

    /// <summary>What to listen on, from the command line.</summary>
    /// <exception cref="ArgumentException">The command or an option is unknown or malformed.</exception>
    public static IPEndPoint ParseGame(IReadOnlyList<string> args)
    {
        if (args.Count == 0 || args[0] != "game")
            throw new ArgumentException("Failed to read the command: expected 'game', got '" + (args.Count == 0 ? "" : args[0]) + "'.");
        int port = DefaultPort;
        IPAddress host = DefaultHost;
        for (int i = 1; i < args.Count; i++)
        {
            string option = args[i];
            string value = i + 1 < args.Count ? args[++i] : throw new ArgumentException("Failed to read option '" + option + "': a value is missing.");
            switch (option)
            {
                case "--port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > IPEndPoint.MaxPort)
                        throw new ArgumentException("Failed to read option '--port': expected a port from 0 to 65535, got '" + value + "'.");
                    break;
                case "--host":
                    if (!IPAddress.TryParse(value, out IPAddress? parsed))
                        throw new ArgumentException("Failed to read option '--host': expected an IP address, got '" + value + "'.");
                    host = parsed;
                    break;
                default:
                    throw new ArgumentException("Failed to read option '" + option + "': unknown option.");
            }
        }
        return new IPEndPoint(host, port);
    }

    /// <summary>Runs the command until <paramref name="stop"/> is cancelled. 0 when stopped, 1 when it could not start, 2 for bad arguments.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        if (args.Count == 0 || args[0] is "--help" or "-h" || args.Contains("--help"))
        {
            (args.Count == 0 ? error : output).Write(Usage);
            return args.Count == 0 ? 2 : 0;
        }
        if (args[0] is "config" or "update") return RunHttp(args, output, error, stop);
        IPEndPoint endPoint;
        try
        {
            endPoint = ParseGame(args);
        }
        catch (ArgumentException ex)
        {
            error.WriteLine(ex.Message);
            error.Write(Usage);
            return 2;
        }
        // Connections are reported from the server's own thread.
        output = TextWriter.Synchronized(output);
        // Logins are checked with the SDK key of the environment; without one no outside SDK's token is accepted.
        Engine.SdkSigner signer;
        try
        {
            signer = Engine.SdkSigner.FromEnvironment();
        }
        catch (ArgumentException ex)
        {
            error.WriteLine(ex.Message + " (" + Engine.SdkSigner.KeyVariable + ")");
            return 1;
        }
        using var server = new GameServer(endPoint, signer: signer);
        try
        {
            server.Start();
        }
        catch (InvalidOperationException ex)
        {
            // Says where and why, "Address already in use" for a port another server holds.
            error.WriteLine(ex.Message);
            return 1;
        }
        server.ClientConnected += id => output.WriteLine("Player " + id + " connected.");
        server.ClientLeft += id => output.WriteLine("Player " + id + " left.");
        output.WriteLine("Game server on " + new IPEndPoint(endPoint.Address, server.Port) + ". Press Ctrl+C to stop.");
        output.Flush();
        stop.WaitHandle.WaitOne();
        output.WriteLine("Game server stopped.");
        return 0;
    }
}
