using Engine;

#pragma warning disable IDE1006 // names are read by the scripts and the other host services

/// <summary>
/// The build's fixed vocabulary: the failure and progress texts, the loading bars' colours and the
/// configuration host's addresses composed from the build keys.
/// </summary>
public static class GlobalDefine
{
    /// <summary>The development configuration host on loopback, used unless the launcher names another.</summary>
    public const string DefaultConfigurationHost = "http://127.0.0.1:18720/";

    /// <summary>Addressed by index; 1 and 2 are the buttons of every failure box.</summary>
    public static readonly string[] CSText =
    [
        "初始化失败，请重试!",
        "重试",
        "退出",
        "发现更新 ",
        ",是否下载?",
        "下载",
        "获取版本信息...",
        "更新版本信息失败，请检测网络链接后重试",
        "速度",
        "资源检查中...",
        "加载中...",
        "下载失败，请检查网络状态后重试",
        "更新完成",
        "正在重新启动游戏，请稍后...",
        "游戏启动",
        "正在加载所需资源",
        "连接服务器失败,请重试",
    ];

    // Stored as 255, not 1: drawing clamps, so these show as transparent and opaque white.
    public static readonly Color alpha0 = new(255f, 255f, 255f, 0f);
    public static readonly Color alpha1 = new(255f, 255f, 255f, 255f);

    public const string SensitiveWord = "SensitiveWord/SensitiveWord.json";

    // The addresses are the boot's (see BootState); these names are the ones the scripts read.
    public static string ossPath => BootState.Current.ConfigurationHost;
    public static string _hotfixServerPath => BootState.Current.HotfixServerPath;
    public static string serverPath => BootState.Current.ServerListPath;
    public static string SensitiveWordPath_CDN => BootState.Current.SensitiveWordPathCdn;

    /// <summary>The installed fallback copy of the sensitive-word list; read afresh each time.</summary>
    public static string SensitiveWordPath_Local => Application.DataPath + "/" + SensitiveWord;

    /// <summary>The loaded sensitive-word list; null until the game scene manager has loaded it.</summary>
    public static List<WordsData>? sensitiveList
    {
        get => BootState.Current.SensitiveList;
        set => BootState.Current.SensitiveList = value;
    }

    /// <summary>
    /// Points the client at another configuration host before the boot reads the addresses. The address must be
    /// an absolute http or https address; a missing final "/" is added.
    /// </summary>
    public static void SetConfigurationHost(string baseAddress) => BootState.Current.UseConfigurationHost(baseAddress);
}
