using System.Collections.Concurrent;
using System.Numerics;
using Engine;

/// <summary>
/// An on-screen console for device builds: it catches the engine's log messages and shows them in a
/// draggable window, opened by <see cref="switchKeyCode"/> or by shaking the device. The default key is
/// the back quote, not Escape: Escape is the back key, which the boot component hands to the scripts,
/// and a console on it would open whenever a player backs out of a window. The "SDK" toggle lists the calls
/// made on the native side instead of the log, the "Profile" toggle the profiler's last summary. Main thread; messages logged on other threads wait until the
/// next frame.
/// </summary>
public sealed partial class Console4Build : Behaviour
{
    internal const int WindowId = 123456;
    private const int _kMargin = 20;

    private readonly List<Build_Log_Type> _catchedLogs = new();
    private readonly ConcurrentQueue<Build_Log_Type> _incoming = new();
    private readonly Dictionary<LogType, Color> _colors = new()
    {
        [LogType.Assert] = Color.White,
        [LogType.Error] = Color.Red,
        [LogType.Exception] = Color.Red,
        [LogType.Info] = Color.White,
        [LogType.Warning] = new Color(1f, 1f, 0f, 1f),
    };
    private readonly LogHandler _handler;
    private bool _isVisible;
    private Vector2 _scrollPosition;
    private bool _isCollapse;
    private Rect _windowRect;

    public Console4Build()
    {
        _handler = HandleLog;
        _profileWritten = OnProfileWritten;
        // Taken from the screen when the component is made, as a window that fills it within the margin.
        (int width, int height) = EngineRuntime.IsRunning ? (Screen.Width, Screen.Height) : (1280, 720);
        _windowRect = new Rect(_kMargin, _kMargin, width - 2 * _kMargin, height - 2 * _kMargin);
    }

    /// <summary>Whether the list is trimmed to <see cref="numMaxCount"/>.</summary>
    [Field] public bool isLimitedCount { get; set; } = true;

    /// <summary>The most log lines listed while <see cref="isLimitedCount"/> is set (300 unless set).</summary>
    [Field] public int numMaxCount { get; set; } = 300;

    /// <summary>The key that opens and closes the window (the back quote unless set).</summary>
    [Field] public KeyCode switchKeyCode { get; set; } = KeyCode.BackQuote;

    /// <summary>Whether shaking the device opens the window.</summary>
    [Field] public bool isEnabledByShakeDevice { get; set; } = true;

    /// <summary>Threshold on the squared length of the device acceleration, in g.</summary>
    [Field] public float shakeMagnitude { get; set; } = 3f;

    internal IReadOnlyList<Build_Log_Type> CatchedLogs => _catchedLogs;

    internal bool IsVisible { get => _isVisible; set => _isVisible = value; }

    internal bool IsCollapse => _isCollapse;

    internal Rect WindowRect => _windowRect;

    internal Vector2 ScrollPosition => _scrollPosition;

    internal Color ColorOf(LogType type) => _colors.TryGetValue(type, out Color c) ? c : Color.White;

    /// <summary>The entries the window lists: with collapse on, an entry equal to the one before it is left out.</summary>
    internal IEnumerable<Build_Log_Type> Listed()
    {
        for (int i = 0; i < _catchedLogs.Count; i++)
        {
            if (_isCollapse && i > 0 && _catchedLogs[i].Message == _catchedLogs[i - 1].Message) continue;
            yield return _catchedLogs[i];
        }
    }

    protected override void OnEnabled()
    {
        Log.MessageReceived += _handler;
        ScriptProfiling.Written += _profileWritten;
    }

    protected override void OnDisabled()
    {
        Log.MessageReceived -= _handler;
        ScriptProfiling.Written -= _profileWritten;
    }

    private void HandleLog(string message, string stackTrace, LogType type)
    {
        _incoming.Enqueue(new Build_Log_Type(message, stackTrace, type));
        if (EngineRuntime.IsRunning && EngineRuntime.Current.IsMainThread) TakeIncoming();
    }

    private void TakeIncoming()
    {
        while (_incoming.TryDequeue(out Build_Log_Type entry))
        {
            _catchedLogs.Add(entry);
            if (isLimitedCount && _catchedLogs.Count > numMaxCount)
                _catchedLogs.RemoveRange(0, _catchedLogs.Count - Math.Max(0, numMaxCount));
        }
    }

    protected override void OnUpdate()
    {
        TakeIncoming();
        ScriptProfiling.Update();
        if (Input.GetKeyDown(switchKeyCode)) _isVisible = !_isVisible;
        if (isEnabledByShakeDevice && Input.Acceleration.LengthSquared() > shakeMagnitude) _isVisible = true;
    }

    protected override void OnGui()
    {
        if (!_isVisible) return;
        TakeIncoming();
        _windowRect = Gui.Window(WindowId, _windowRect, ConsoleWindow, "Console");
    }

    private void ConsoleWindow(int windowId)
    {
        GuiSkin skin = Gui.Skin;
        skin.Button.FixedHeight = 40;
        GuiLayout.BeginHorizontal();
        if (GuiLayout.Button(new GuiContent("Clear", "Clear the contents of the console.")))
        {
            if (_isSdkView) ClearSdkCalls();
            else _catchedLogs.Clear();
        }
        _isCollapse = GuiLayout.Toggle(_isCollapse, new GuiContent("Collapse", "Hide repeated messages."), expandWidth: false);
        bool sdk = GuiLayout.Toggle(_isSdkView, new GuiContent("SDK", "List the calls made to the SDK."), expandWidth: false);
        if (sdk != _isSdkView) { _isSdkView = sdk; if (sdk) _isProfileView = false; }
        bool profile = GuiLayout.Toggle(_isProfileView, new GuiContent("Profile", "The last profile's summary."), expandWidth: false);
        if (profile != _isProfileView) { _isProfileView = profile; if (profile) _isSdkView = false; }
        GuiLayout.EndHorizontal();

        skin.VerticalSlider.FixedWidth = 40;
        skin.VerticalScrollbar.FixedWidth = 40;
        if (_isProfileView) ProfileList();
        else if (_isSdkView) SdkList();
        else LogList(skin);
        Gui.ContentColor = Color.White;

        Gui.DragWindow(new Rect(0, 0, 10000, 20));
    }

    private void LogList(GuiSkin skin)
    {
        _scrollPosition = GuiLayout.BeginScrollView(_scrollPosition);
        skin.Label.FontSize = 26;
        foreach (Build_Log_Type entry in Listed())
        {
            Gui.ContentColor = ColorOf(entry.Type);
            GuiLayout.Label(entry.Message);
        }
        GuiLayout.EndScrollView();
    }
}
