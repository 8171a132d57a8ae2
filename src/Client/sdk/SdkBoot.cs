using Engine;

/// <summary>What every SDK controller shares: the hand-over to the boot component.</summary>
internal static class SdkBoot
{
    /// <summary>Tells the boot component on <see cref="Provider.ScriptRoot"/> that the SDK is ready.</summary>
    public static void ReportReady()
    {
        if (Provider.ScriptRoot is { IsDestroyed: false } root && root.GetComponent<Main>() is { } main) main.OnReady();
        else Log.Warning("Failed to report the SDK ready: there is no boot component on the script root.");
    }
}
