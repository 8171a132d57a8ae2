using Engine;

public sealed partial class ToUIExtension
{
    internal const string GameScene = "Game";

    /// <summary>
    /// Restarts the scripted game: in the scene "Game" at once; from any other scene after "Game" has
    /// been loaded (replacing the loaded scenes).
    /// </summary>
    public void RestartGame()
    {
        if (Scenes.ActiveScene.Name == GameScene)
        {
            Restart();
            return;
        }
        Operation load = Scenes.LoadAsync(GameScene, LoadSceneMode.Single);
        load.Completed += op =>
        {
            if (op.Succeeded) Restart();
            else Log.Error($"Failed to restart the game: the scene '{GameScene}' did not load: {op.Error}");
        };
    }

    private static void Restart()
    {
        IGameRestart? restart = SceneObject.FindComponent<IGameRestart>(includeInactive: true);
        if (restart is null)
        {
            Log.Error($"Failed to restart the game: no game scene manager in the scene '{GameScene}'.");
            return;
        }
        restart.RestartGame();
    }
}
