using Engine;

/// <summary>What every SDK controller shares: the hand-over to the boot component.</summary>
internal static class SdkBoot
{
    /// <summary>Tells the boot component on the script root (<see cref="BootState.ScriptRoot"/>) that the SDK is ready.</summary>
    public static void ReportReady()
    {
        if (BootState.Current.ScriptRoot is { IsDestroyed: false } root && root.GetComponent<IBootComponent>() is { } boot) boot.OnReady();
        else Log.Warning("Failed to report the SDK ready: there is no boot component on the script root.");
    }
}
