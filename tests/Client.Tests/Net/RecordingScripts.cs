namespace Client.Tests.Net;

internal sealed class RecordingScripts : IGameSessionScripts
{
    public List<int> States { get; } = new();

    public List<string> Replies { get; } = new();

    public void CallGameSessionStateChanged(int state) => States.Add(state);

    public void CallWebRequest(string text) => Replies.Add(text);
}
