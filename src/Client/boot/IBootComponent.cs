/// <summary>
/// The boot component on the script root as the folders below the composition reach it: the SDK
/// controllers report ready to it, and the script runtime manager runs its routines on it.
/// </summary>
public interface IBootComponent
{
    /// <summary>The SDK controller is ready; the update check starts on the first call of a boot.</summary>
    void OnReady();
}
