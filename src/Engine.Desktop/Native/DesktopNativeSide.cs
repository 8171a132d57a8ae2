namespace Engine.Desktop;

/// <summary>
/// The native side of a desktop run, standing in for the phone's: the application's activity (a simulated
/// channel SDK, <see cref="DesktopChannelSdk"/>), the engine player's current activity, the notch query answering
/// from the simulated device's safe area, and the aggregator plug-in's native part
/// (<see cref="DesktopAggregatorSdk"/>). Logins, logouts and payments ask the player in small dialogs; the answers
/// go back as native messages. Every call is recorded in <see cref="Calls"/>. Main thread only.
/// </summary>
public sealed class DesktopNativeSide : INativeBackend, IFrameUpdater
{
    public const string NotchClassName = "com.orvane.notchscreenfit.NotchScreenHelper";

    private readonly Dictionary<string, INativeClassBackend> _classes = new(StringComparer.Ordinal);
    private readonly List<(int Frames, string Target, string Method, string Message)> _later = new();
    private EngineRuntime? _runtime;
    private int _selected;

    /// <param name="signer">Signs login tokens and payment receipts with the key the game's server checks them with;
    /// null: a random key of this run, which no server knows.</param>
    public DesktopNativeSide(IReadOnlyList<SdkAccount>? accounts = null, SdkSigner? signer = null)
    {
        Accounts = accounts is { Count: > 0 } ? accounts : SdkAccount.Defaults;
        Signer = signer ?? SdkSigner.CreateRandom();
        Channel = new DesktopChannelSdk(this);
        Aggregator = new DesktopAggregatorSdk(this);
    }

    /// <summary>Every call the game made here, in order.</summary>
    public NativeCallLog Calls { get; } = new();

    public IReadOnlyList<NativeCall> RecordedCalls => Calls.Calls;

    /// <summary>How long a login token is good for.</summary>
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromHours(1);

    internal SdkSigner Signer { get; }

    /// <summary>A signed login token for <paramref name="account"/>, good for <see cref="TokenLifetime"/>.</summary>
    internal string NewToken(SdkAccount account) => Signer.IssueToken(account.Uid, DateTimeOffset.UtcNow + TokenLifetime);

    /// <summary>The accounts the login dialogs offer.</summary>
    public IReadOnlyList<SdkAccount> Accounts { get; }

    /// <summary>The account the next login dialog shows.</summary>
    public SdkAccount SelectedAccount => Accounts[_selected];

    /// <summary>The simulated channel SDK: the application's activity.</summary>
    public DesktopChannelSdk Channel { get; }

    /// <summary>The aggregator plug-in's native part.</summary>
    public DesktopAggregatorSdk Aggregator { get; }

    /// <summary>The dialog waiting for the player, if any.</summary>
    public SdkDialog? OpenDialog { get; private set; }

    /// <summary>Whether the simulated screen has a notch: its safe area leaves part of the screen out.</summary>
    public bool HasNotch => _runtime is { } r && r.Screen.SafeArea != new Rect(0, 0, r.Screen.Width, r.Screen.Height);

    public void Attach(EngineRuntime runtime)
    {
        if (_runtime is not null) throw new InvalidOperationException("Failed to attach the desktop native side: it already serves a runtime.");
        _runtime = runtime;
        _classes[runtime.ApplicationInfo.Identifier + ".MainActivity"] = new NativeClassTable(runtime.ApplicationInfo.Identifier + ".MainActivity", Calls)
            .Method("getInstance", args => (args.Length == 0, Channel));
        _classes[NativePlayer.ClassName] = new NativeClassTable(NativePlayer.ClassName, Calls)
            .Field(NativePlayer.CurrentActivityField, () => Channel);
        _classes[NotchClassName] = new NativeClassTable(NotchClassName, Calls)
            .Method("hasNotch", args => (args.Length == 0, HasNotch));
        _classes[DesktopAggregatorSdk.ClassName] = Aggregator.CreateClass(Calls);
        runtime.AddFrameUpdater(this);
    }

    public INativeClassBackend? FindClass(string name) => _classes.GetValueOrDefault(name);

    /// <summary>Sends a native message now; it arrives at the start of the next frame.</summary>
    internal void Reply(string target, string method, string message, int afterFrames = 0)
    {
        if (_runtime is null) return;
        if (afterFrames <= 0) _runtime.SendNativeMessage(target, method, message);
        else _later.Add((afterFrames, target, method, message));
    }

    /// <summary>Shows a dialog; one still open is closed first (it answers as closed).</summary>
    internal SdkDialog Ask(string title, string body, IReadOnlyList<string> choices, Action<string> answer)
    {
        OpenDialog?.Close();
        SdkDialog? dialog = null;
        dialog = SdkDialog.Open(title, body, choices, choice =>
        {
            if (ReferenceEquals(OpenDialog, dialog)) OpenDialog = null;
            answer(choice);
        });
        OpenDialog = dialog;
        return dialog;
    }

    /// <summary>
    /// The login dialog shared by both SDKs: the selected account with "登录", "切换账号" (shows the next
    /// account) and "取消". <paramref name="done"/> gets the account, or null when the player cancelled.
    /// </summary>
    internal void AskLogin(string sdk, Action<SdkAccount?> done)
    {
        Ask(SdkDialogTexts.Title(sdk, SdkDialogTexts.LoginTitle), SdkDialogTexts.Account(SelectedAccount.Name),
            [SdkDialogTexts.Login, SdkDialogTexts.OtherAccount, SdkDialogTexts.Cancel], choice =>
        {
            switch (choice)
            {
                case SdkDialogTexts.Login:
                    done(SelectedAccount);
                    break;
                case SdkDialogTexts.OtherAccount:
                    _selected = (_selected + 1) % Accounts.Count;
                    AskLogin(sdk, done);
                    break;
                default:
                    done(null);
                    break;
            }
        });
    }

    void IFrameUpdater.OnFrame()
    {
        for (int i = _later.Count - 1; i >= 0; i--)
        {
            var (frames, target, method, message) = _later[i];
            if (frames > 1)
            {
                _later[i] = (frames - 1, target, method, message);
                continue;
            }
            _later.RemoveAt(i);
            _runtime?.SendNativeMessage(target, method, message);
        }
    }

    public void Dispose()
    {
        _later.Clear();
        _runtime?.RemoveFrameUpdater(this);
        OpenDialog = null;
    }
}
