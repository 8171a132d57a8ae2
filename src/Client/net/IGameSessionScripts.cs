/// <summary>How the game session reaches the scripts: connection states and HTTP reply texts.</summary>
public interface IGameSessionScripts
{
    void CallGameSessionStateChanged(int state);

    void CallWebRequest(string text);
}
