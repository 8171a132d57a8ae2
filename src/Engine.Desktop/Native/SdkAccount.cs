namespace Engine.Desktop;

/// <summary>A player account of the simulated SDKs: the name shown in the dialogs and the user id reported.</summary>
public sealed record SdkAccount(string Name, string Uid)
{
    /// <summary>The accounts the login dialogs offer, the first one selected.</summary>
    public static IReadOnlyList<SdkAccount> Defaults { get; } =
    [
        new("desktop-player", "10001"),
        new("second-player", "10002"),
    ];
}
