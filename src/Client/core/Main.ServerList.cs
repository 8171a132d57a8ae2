using System.Text;
using System.Text.Json;
using Engine;

// The server-list step of the start-up.
public sealed partial class Main
{
    // 10 s as the configuration host is specified; tests shorten it.
    internal static int ServerListTimeoutMs = 10_000;

    private static readonly HttpClient s_http = new(new SocketsHttpHandler()) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Fetches the server list and applies the build platform's entry, then starts the SDK controller.</summary>
    public void InitGame() => BackgroundWork.Observe(InitGameAsync(), "fetch the server list");

    private async Task InitGameAsync()
    {
        Boot.TexPath = prePath + NextBackground(Boot.TexNum) + ".png";
        Log.Info("----- Develop " + (Boot.Development ? "True" : "False") + " || isEditor " + (Boot.IsEditor ? "True" : "False"));
        Log.Info("----- cur Platform ... " + Provider.Platform);
        if (Boot.Development)
        {
            // Development mode skips the wait for updates, not the servers: without the list the start screen
            // has nothing to offer and its login leads back to itself. The development hosts serve the list too.
            try
            {
                ApplyServerList(await FetchTextAsync(GlobalDefine.serverPath));
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or JsonException or InvalidDataException)
            {
                Log.Warning("Failed to fetch the server list '" + GlobalDefine.serverPath + "': " + e.Message + " (development mode goes on without it).");
            }
            LoadBackground();
            InitSDK();
            OnReady();
            return;
        }

        Log.Info("InitServer()  获取CDN 请求服务器 ......" + GlobalDefine.serverPath);
        string text;
        try
        {
            text = await FetchTextAsync(GlobalDefine.serverPath);
            ApplyServerList(text);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or JsonException or InvalidDataException)
        {
            Log.Error("e ... " + e);
            Log.Error("初始化服务器失败.......");
            MessageBox.Show(string.Empty, GlobalDefine.CSText[0], GlobalDefine.CSText[1], GlobalDefine.CSText[2], retry =>
            {
                if (retry) InitGame();
                else Application.Quit();
            });
            return;
        }
        Log.Info(string.Format("初始化服务器完成....... {0},{1},{2},{3}", Boot.ServerType, Boot.ServerIP, Boot.IsHotfixOpen ? "True" : "False", Boot.TexNum));
        LoadBackground();
        InitSDK();
    }

    /// <summary>A background number from 1 up to but excluding <paramref name="count"/>; 1 when there is no choice.</summary>
    internal static int NextBackground(int count) => count <= 2 ? 1 : Random.Shared.Next(1, count);

    /// <summary>GETs <paramref name="url"/> as text (UTF-8, a byte-order mark honoured) within the request timeout.</summary>
    internal static async Task<string> FetchTextAsync(string url)
    {
        using var timeout = new CancellationTokenSource(ServerListTimeoutMs);
        using var response = await s_http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        response.EnsureSuccessStatusCode();
        await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token);
        using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync(timeout.Token);
    }

    /// <summary>Applies every entry of the build platform in order, so the last one wins; no entry keeps the values.</summary>
    internal static void ApplyServerList(string text)
    {
        var entries = JsonSerializer.Deserialize(text, ConfigJson.Default.ListServerInfo)
            ?? throw new InvalidDataException("the server list is empty (null).");
        var addresses = new List<string>();
        foreach (ServerInfo entry in entries)
        {
            if (entry is null || entry.Platform != Provider.Platform) continue;
            if (!string.IsNullOrEmpty(entry.ServerIp)) addresses.Add(entry.ServerIp);
            Boot.ServerType = entry.ServerType;
            Boot.ServerIP = entry.ServerIp ?? "";
            Boot.IsHotfixOpen = entry.IsOpenHotfix;
            Boot.TexNum = entry.TexNum;
            Boot.UseTex = entry.UseTex;
        }
        Boot.ServerList = addresses.ToArray();
    }

    /// <summary>The game servers of the build's platform from the server list, for a script's server choice (a copy).</summary>
    public static string[] GetServerList => Boot.ServerList;

    /// <summary>Puts the values a fresh process starts with back (tests run many boots in one process).</summary>
    internal static void ResetServerValues()
    {
        Boot.ServerType = 2;
        Boot.ServerIP = "";
        Boot.IsHotfixOpen = false;
        Boot.TexNum = 4;
        Boot.UseTex = null;
        Boot.ServerList = [];
    }
}
