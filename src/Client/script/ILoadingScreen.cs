/// <summary>The loading screen the script runtime manager reports its steps to (the game scene's manager).</summary>
public interface ILoadingScreen
{
    /// <summary>Moves the bar to <paramref name="value"/> and labels it; <paramref name="time"/> -1 means the default.</summary>
    void OnProgress(string text, float value, float time);

    /// <summary>The bar's maximum.</summary>
    void SetProgress(int max);

    /// <summary>Shows or hides the loading bar.</summary>
    void OnProgressActive(bool active);

    /// <summary>The scripts' loading began: the SDK's loading milestone.</summary>
    void SendTrackStart();

    /// <summary>The scripts are loaded and about to start: the SDK's loading milestone.</summary>
    void SendTrackComplete();
}
