/// <summary>The keys compiled into this build.</summary>
public static class BuildKeys
{
    public const string PlatformEdition = Config_Platform.velloran;
    public const string Channel = Config_Channel.dravik01_vl;
    public const string SubChannel = Config_subChannel.dravik;

    /// <summary>
    /// The operating platform this build stands for: "Android" unless the launcher says "iOS". Server-list entries
    /// and the SDK controller are chosen by it.
    /// </summary>
    public static string Platform { get; private set; } = PlatformStr.adr;

    public static void UsePlatform(string platform)
    {
        if (platform != PlatformStr.adr && platform != PlatformStr.ios)
            throw new ArgumentException($"Failed to set the build platform '{platform}': it must be \"{PlatformStr.adr}\" or \"{PlatformStr.ios}\".", nameof(platform));
        Platform = platform;
    }
}
