/// <summary>
/// The keys compiled into this build. The platform edition, channel and sub-channel come from the build
/// properties EditionPlatform, EditionChannel and EditionSubChannel (Client.csproj writes them into
/// BuildKeys.Edition.g.cs; each must name a key of DistributionKeys.cs).
/// </summary>
public static partial class BuildKeys
{
    /// <summary>
    /// The operating platform this build stands for: "Android" unless the launcher says "iOS". Server-list entries
    /// and the SDK controller are chosen by it.
    /// </summary>
    public static string Platform => BootState.Current.Platform;

    public static void UsePlatform(string platform)
    {
        if (platform != PlatformStr.adr && platform != PlatformStr.ios)
            throw new ArgumentException($"Failed to set the build platform '{platform}': it must be \"{PlatformStr.adr}\" or \"{PlatformStr.ios}\".", nameof(platform));
        BootState.Current.Platform = platform;
    }
}
