using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// A small modal dialog of the simulated SDKs, drawn with the engine's UI toolkit: a title, a few lines and a
/// row of buttons over a backdrop that takes every other click. It answers once with the label of the button
/// chosen (or <see cref="Closed"/> when it is closed without a choice) and then destroys itself.
/// </summary>
public sealed class SdkDialog : Behaviour
{
    public const string ObjectName = "NativeSdkDialog";

    /// <summary>The answer of a dialog closed without a choice.</summary>
    public const string Closed = "";

    private const int SortingOrder = 32000;
    private static readonly Vector2 PanelSize = new(560, 300);
    private static readonly Color BackdropColour = Color.FromBytes(0x05, 0x08, 0x10, 0xB0);
    private static readonly Color PanelColour = Color.FromBytes(0x22, 0x32, 0x4A);
    private static readonly Color TitleBarColour = Color.FromBytes(0x33, 0x55, 0x88);
    private static readonly Color FirstButtonColour = Color.FromBytes(0x3F, 0xA3, 0x4D);
    private static readonly Color ButtonColour = Color.FromBytes(0x4A, 0x5A, 0x78);

    private readonly Dictionary<string, Button> _buttons = new();
    private Action<string>? _answer;
    private TextLabel? _body;

    public string Title { get; private set; } = "";

    public IReadOnlyList<string> Choices => _buttons.Keys.ToList();

    public string Body => _body?.Text ?? "";

    public bool IsOpen => _answer is not null && !IsDestroyed;

    /// <summary>The button with that label, for a test that clicks it with the pointer.</summary>
    public Button? ButtonOf(string choice) => _buttons.GetValueOrDefault(choice);

    /// <summary>Opens a dialog; <paramref name="answer"/> gets the chosen label once.</summary>
    public static SdkDialog Open(string title, string body, IReadOnlyList<string> choices, Action<string> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        if (choices.Count == 0) throw new ArgumentException("Failed to open SDK dialog '" + title + "': it needs at least one button.", nameof(choices));
        var root = new SceneObject(ObjectName);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        if (EventSystem.Current is null) root.AddComponent<EventSystem>();

        Stretch(Child(root, "Backdrop")).AddComponent<Image>().Color = BackdropColour;
        SceneObject panel = Child(root, "Panel", PanelSize, Vector2.Zero);
        panel.AddComponent<Image>().Color = PanelColour;
        SceneObject bar = Child(panel, "TitleBar", new Vector2(PanelSize.X, 56), new Vector2(0, (PanelSize.Y - 56) / 2));
        bar.AddComponent<Image>().Color = TitleBarColour;
        Label(Stretch(Child(bar, "Title")), title, 26);
        TextLabel bodyLabel = Label(Child(panel, "Body", new Vector2(PanelSize.X - 40, 130), new Vector2(0, 20)), body, 22, wrap: true);

        SdkDialog dialog = root.AddComponent<SdkDialog>();
        dialog.Title = title;
        dialog._body = bodyLabel;
        dialog._answer = answer;
        const float width = 150, gap = 20;
        for (int i = 0; i < choices.Count; i++)
        {
            string choice = choices[i];
            float x = (i - (choices.Count - 1) / 2f) * (width + gap);
            SceneObject holder = Child(panel, "Button " + choice, new Vector2(width, 54), new Vector2(x, -PanelSize.Y / 2 + 50));
            Image image = holder.AddComponent<Image>();
            image.Color = i == 0 ? FirstButtonColour : ButtonColour;
            Button button = holder.AddComponent<Button>();
            button.TargetGraphic = image;
            button.Clicked += () => dialog.Choose(choice);
            Label(Stretch(Child(holder, "Label")), choice, 22).RaycastTarget = false;
            dialog._buttons[choice] = button;
        }
        SceneObject.KeepAcrossLoads(root);
        return dialog;
    }

    /// <summary>Answers as the button <paramref name="choice"/> does.</summary>
    /// <exception cref="ArgumentException">The dialog has no such button.</exception>
    public void Choose(string choice)
    {
        if (!_buttons.ContainsKey(choice))
            throw new ArgumentException("Failed to choose '" + choice + "' in SDK dialog '" + Title + "': its buttons are " + string.Join(", ", _buttons.Keys) + ".", nameof(choice));
        Answer(choice);
    }

    /// <summary>Closes the dialog; it answers <see cref="Closed"/>.</summary>
    public void Close() => Answer(Closed);

    protected override void OnDestroyed() => Answer(Closed);

    private void Answer(string choice)
    {
        Action<string>? answer = _answer;
        _answer = null;
        if (answer is null) return;
        if (!IsDestroyed) SceneObject.Destroy();
        answer(choice);
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2? size = null, Vector2? at = null)
    {
        var child = new SceneObject(name);
        child.SetParent(parent);
        RectTransform rect = child.AddComponent<RectTransform>();
        if (size is { } s) rect.SizeDelta = s;
        if (at is { } a) rect.AnchoredPosition = a;
        return child;
    }

    private static SceneObject Stretch(SceneObject obj)
    {
        RectTransform rect = obj.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return obj;
    }

    private static TextLabel Label(SceneObject obj, string text, float size, bool wrap = false)
    {
        TextLabel label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
        label.Wrap = wrap;
        return label;
    }
}
