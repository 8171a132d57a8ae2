// What the chat filter reads at each call.
public sealed partial class BootState
{
    /// <summary>The sensitive words in list order; null while no list has been loaded. Replaced whole, never changed in place.</summary>
    public IReadOnlyList<string?>? ChatWords { get; set; }

    /// <summary>The platform-channel key the chat filter reads, set by the boot component.</summary>
    public string? ChatPlatformChannel { get; set; }
}
