using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Client.Tests.Shipping;

/// <summary>
/// A test that needs nginx (Debian's package "nginx"): skipped with a note where it is not installed, except
/// on CI (the variable CI set), where test.sh installs it and a missing nginx fails the test.
/// </summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (Nginx.Program is null && Environment.GetEnvironmentVariable("CI") is not { Length: > 0 })
            Skip = "nginx is not installed (Debian package nginx; test.sh installs it when run as root).";
    }
}

/// <summary>
/// nginx serving a folder on a loopback port, started as the current user with its own prefix, pid and
/// log files (nothing of the system's configuration is read), stopped when disposed.
/// </summary>
internal sealed class Nginx : IDisposable
{
    /// <summary>Debian puts nginx in /usr/sbin, which is not on a normal user's PATH.</summary>
    public static string? Program { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Append("/usr/sbin").Select(d => Path.Combine(d, "nginx")).FirstOrDefault(File.Exists);

    private readonly string _prefix;
    private readonly string _config;
    private readonly Process _process;

    private Nginx(string prefix, string config, Process process, int port)
    {
        _prefix = prefix;
        _config = config;
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public string BaseAddress => "http://127.0.0.1:" + Port + "/";

    /// <summary>One line per request: method, path, status, the Range header in quotes, body bytes sent.</summary>
    public string[] AccessLog
    {
        get
        {
            string log = Path.Combine(_prefix, "access.log");
            using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
    }

    /// <summary>Serves <paramref name="root"/>; <paramref name="locations"/> are added to the server block as they are.</summary>
    public static Nginx Start(string root, string prefix, string locations)
    {
        string program = Program ?? throw new InvalidOperationException("Failed to start nginx: it is not installed (Debian package nginx).");
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        for (int attempt = 1; ; attempt++)
        {
            int port = FreePort();
            string config = Path.Combine(prefix, "nginx.conf");
            File.WriteAllText(config, Config(root, prefix, port, locations));
            var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string a in new[] { "-p", prefix + "/", "-c", config, "-e", Path.Combine(prefix, "error.log") }) info.ArgumentList.Add(a);
            Process process = Process.Start(info)!;
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEndAsync();
            var clock = Stopwatch.StartNew();
            while (!process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(20) && !Answers(port)) Thread.Sleep(20);
            if (!process.HasExited && Answers(port)) return new Nginx(prefix, config, process, port);
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            string errors = stderr.Result + ReadOrEmpty(Path.Combine(prefix, "error.log"));
            // Another process may have taken the port between the probe and nginx's bind.
            if (attempt < 3 && errors.Contains("Address already in use", StringComparison.Ordinal)) continue;
            throw new InvalidOperationException("Failed to start nginx on port " + port + ": " + errors);
        }
    }

    private static string Config(string root, string prefix, int port, string locations) => $$"""
        daemon off;
        worker_processes 1;
        pid {{prefix}}/nginx.pid;
        error_log {{prefix}}/error.log info;
        {{(Environment.UserName == "root" ? "user root;" : "")}}
        events { worker_connections 64; }
        http {
            types { application/json json; text/plain txt sig; }
            default_type application/octet-stream;
            log_format probe '$request_method $uri $status "$http_range" $body_bytes_sent';
            access_log {{prefix}}/access.log probe;
            client_body_temp_path {{prefix}}/temp/body;
            proxy_temp_path {{prefix}}/temp/proxy;
            fastcgi_temp_path {{prefix}}/temp/fastcgi;
            uwsgi_temp_path {{prefix}}/temp/uwsgi;
            scgi_temp_path {{prefix}}/temp/scgi;
            sendfile on;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
        {{locations}}
            }
        }
        """;

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static bool Answers(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static string ReadOrEmpty(string file) => File.Exists(file) ? File.ReadAllText(file) : "";

    /// <summary>Asks nginx to stop (its own "-s stop", a SIGTERM to the pid in its pid file), then waits for it.</summary>
    public void Dispose()
    {
        if (_process.HasExited) { _process.Dispose(); return; }
        try
        {
            var info = new ProcessStartInfo(Program!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { "-p", _prefix + "/", "-c", _config, "-e", Path.Combine(_prefix, "error.log"), "-s", "stop" }) info.ArgumentList.Add(a);
            using Process stop = Process.Start(info)!;
            stop.WaitForExit(10_000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Not startable any more: killed below.
        }
        if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
