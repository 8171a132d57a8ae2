// The build's keys as this boot uses them, its mode, and the values it took from the server list.
public sealed partial class BootState
{
    /// <summary>The publishing edition's key (which SDK controller the boot starts).</summary>
    public string PlatformChannel { get; internal set; } = BuildKeys.PlatformEdition;

    /// <summary>The channel key.</summary>
    public string Channel { get; internal set; } = BuildKeys.Channel;

    /// <summary>The sub-channel key.</summary>
    public string SubChannel { get; internal set; } = BuildKeys.SubChannel;

    /// <summary>The operating platform: "Android" unless the launcher says "iOS".</summary>
    public string Platform { get; internal set; } = PlatformStr.adr;

    /// <summary>The application's editor flag as the boot read it; true until a boot has run.</summary>
    public bool IsEditor { get; internal set; } = true;

    /// <summary>Development mode: scripts from files, live reload; the boot turns it off outside the editor.</summary>
    public bool Development { get; set; } = true;

    /// <summary>The server type of the last server-list entry for the platform; 2 until the list is read.</summary>
    public int ServerType { get; internal set; } = 2;

    /// <summary>The game server address of the last entry for the platform; "" until the list is read.</summary>
    public string ServerIP { get; internal set; } = "";

    /// <summary>Whether the boot runs the hot update.</summary>
    public bool IsHotfixOpen { get; internal set; }

    /// <summary>How many loading backgrounds the server list offers; 4 until the list is read.</summary>
    public int TexNum { get; internal set; } = 4;

    /// <summary>The loading background the server list names, if any.</summary>
    public string? UseTex { get; internal set; }

    /// <summary>Asset path of the loading background chosen at boot.</summary>
    public string? TexPath { get; internal set; }

    // Every game server the list names for the platform, in list order; replaced whole, never changed in place.
    private string[] _serverList = [];

    /// <summary>The game servers of the platform from the server list (a copy).</summary>
    public string[] ServerList
    {
        get => (string[])_serverList.Clone();
        internal set => _serverList = (string[])value.Clone();
    }
}
