/// <summary>The keys compiled into this build.</summary>
public static class BuildKeys
{
    public const string PlatformEdition = Config_Platform.velloran;
    public const string Channel = Config_Channel.dravik01_vl;
    public const string SubChannel = Config_subChannel.dravik;
}
