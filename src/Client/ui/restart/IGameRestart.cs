/// <summary>
/// The component in the scene "Game" that restarts the scripted game (the game scene manager). The
/// UI extension service looks for it in the loaded scenes when the scripts ask for a restart.
/// </summary>
public interface IGameRestart
{
    void RestartGame();
}
