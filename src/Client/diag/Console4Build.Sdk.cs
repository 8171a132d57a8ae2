using System.Numerics;
using Engine;

// The SDK view: the calls the game made on the native side (the desktop's SDK stand-in records them), in call
// order, tokens masked as the SDK controllers mask them in the log.
public sealed partial class Console4Build
{
    private readonly List<string> _sdkLines = new();
    private IReadOnlyList<NativeCall>? _sdkSource;
    private int _sdkCleared;
    private bool _isSdkView;
    private Vector2 _sdkScrollPosition;

    internal bool IsSdkView { get => _isSdkView; set => _isSdkView = value; }

    internal Vector2 SdkScrollPosition => _sdkScrollPosition;

    /// <summary>The SDK calls the window lists, oldest first: those since the last "Clear", trimmed and collapsed as the log is.</summary>
    internal IReadOnlyList<string> ListedSdkCalls()
    {
        TakeSdkCalls();
        int first = Math.Min(_sdkCleared, _sdkLines.Count);
        if (isLimitedCount) first = Math.Max(first, _sdkLines.Count - Math.Max(0, numMaxCount));
        var listed = new List<string>(_sdkLines.Count - first);
        for (int i = first; i < _sdkLines.Count; i++)
        {
            if (_isCollapse && i > first && _sdkLines[i] == _sdkLines[i - 1]) continue;
            listed.Add(_sdkLines[i]);
        }
        return listed;
    }

    // Formats only the calls recorded since the last look; a record that shrank was cleared by its owner.
    private void TakeSdkCalls()
    {
        IReadOnlyList<NativeCall> calls = EngineRuntime.IsRunning ? EngineRuntime.Current.Native.RecordedCalls : [];
        if (!ReferenceEquals(calls, _sdkSource) || calls.Count < _sdkLines.Count)
        {
            _sdkSource = calls;
            _sdkLines.Clear();
            _sdkCleared = 0;
        }
        for (int i = _sdkLines.Count; i < calls.Count; i++) _sdkLines.Add(Describe(calls[i]));
    }

    private void ClearSdkCalls()
    {
        TakeSdkCalls();
        _sdkCleared = _sdkLines.Count;
    }

    /// <summary>"Class.method(args)" with the class's short name and every token in a text argument masked.</summary>
    internal static string Describe(NativeCall call)
    {
        string shortName = call.ClassName[(call.ClassName.LastIndexOf('.') + 1)..];
        object?[] args = call.Args.Select(a => a is string s ? TokenMask.MaskIn(s) : a).ToArray();
        return new NativeCall(shortName, call.Method, args).ToString();
    }

    private void SdkList()
    {
        _sdkScrollPosition = GuiLayout.BeginScrollView(_sdkScrollPosition);
        Gui.Skin.Label.FontSize = 26;
        Gui.ContentColor = Color.White;
        foreach (string line in ListedSdkCalls()) GuiLayout.Label(line);
        GuiLayout.EndScrollView();
    }
}
