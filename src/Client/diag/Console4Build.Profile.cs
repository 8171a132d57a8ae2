using System.Numerics;
using Engine;

// The profile view: the last profiler recording's summary (the frame's budget and steps, the functions
// with the most self time). A recording started with the profiler's key opens the console on it when it ends.
public sealed partial class Console4Build
{
    private readonly Action<string?> _profileWritten;
    private bool _isProfileView;
    private Vector2 _profileScrollPosition;

    internal bool IsProfileView { get => _isProfileView; set => _isProfileView = value; }

    private void OnProfileWritten(string? path)
    {
        if (ScriptProfiling.LastSummary is null || !ScriptProfiling.LastFromKey) return;
        _isProfileView = true;
        _isSdkView = false;
        _isVisible = true;
    }

    private void ProfileList()
    {
        _profileScrollPosition = GuiLayout.BeginScrollView(_profileScrollPosition);
        Gui.Skin.Label.FontSize = 20;
        Gui.ContentColor = Color.White;
        string summary = ScriptProfiling.LastSummary
            ?? "No profile yet: press " + ScriptProfiling.Key + " to record " + ScriptProfiling.Frames + " frames (development mode).";
        foreach (string line in summary.Split('\n')) GuiLayout.Label(line);
        if (ScriptProfiling.LastTracePath is { } path) GuiLayout.Label("Trace: " + path);
        GuiLayout.EndScrollView();
    }
}
