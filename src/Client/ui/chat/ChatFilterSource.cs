using Engine;

/// <summary>
/// What the chat filter reads at each call: the sensitive-word list, the build's platform-channel key
/// and whether the client runs in the editor. The game scene manager sets <see cref="Words"/> once it
/// has read the list (replacing it, never changing it in place) and the boot sequence sets the key; both
/// are the boot's state (<see cref="BootState"/>). The filter is rebuilt when the list is replaced. Main
/// thread only.
/// </summary>
public static class ChatFilterSource
{
    /// <summary>The channel key of the regional edition, which filters whole words only.</summary>
    public const string WholeWordChannel = "norvale";

    private static IReadOnlyList<string?>? s_builtFrom;
    private static SensitiveWordFilter? s_filter;

    /// <summary>The sensitive words in list order; null while no list has been loaded.</summary>
    public static IReadOnlyList<string?>? Words
    {
        get => BootState.Current.ChatWords;
        set => BootState.Current.ChatWords = value;
    }

    /// <summary>The build's platform-channel key.</summary>
    public static string? PlatformChannel
    {
        get => BootState.Current.ChatPlatformChannel;
        set => BootState.Current.ChatPlatformChannel = value;
    }

    public static bool IsEditor => EngineRuntime.IsRunning && Application.IsEditor;

    /// <summary>The filter of the current list, or null while none is loaded.</summary>
    internal static SensitiveWordFilter? Filter
    {
        get
        {
            IReadOnlyList<string?>? words = Words;
            if (words is null) return null;
            if (!ReferenceEquals(words, s_builtFrom) || s_filter is null)
            {
                s_filter = new SensitiveWordFilter(words);
                s_builtFrom = words;
            }
            return s_filter;
        }
    }
}
