using Engine;

namespace Assets.UI;

/// <summary>
/// The component on the root of the "MessageBox" template: it knows the box's texts and buttons,
/// answers once (confirm true, cancel false) and closes the box before it calls back.
/// </summary>
public sealed class MessageBoxView : Behaviour
{
    private Action<bool>? _onResult;
    private bool _closed;

    [Field] public TextLabel? Title { get; set; }
    [Field] public TextLabel? Content { get; set; }
    [Field] public Button? ConfirmButton { get; set; }
    [Field] public Button? CancelButton { get; set; }
    [Field] public TextLabel? ConfirmLabel { get; set; }
    [Field] public TextLabel? CancelLabel { get; set; }

    /// <summary>Images that take the skin's art when the template gives them no sprite.</summary>
    [Field] public Image? Shadow { get; set; }
    [Field] public Image? Panel { get; set; }
    [Field] public Image? TitleBar { get; set; }

    public bool IsOpen => !_closed && !IsDestroyed;

    /// <summary>The template's load handle, released once when the box closes.</summary>
    internal AssetHandle? TemplateHandle { get; set; }

    internal void Bind(string title, string content, string confirm, string cancel, Action<bool> onResult)
    {
        _onResult = onResult;
        SetText(Title, title);
        SetText(Content, content);
        SetText(ConfirmLabel, confirm);
        SetText(CancelLabel, cancel);
        if (ConfirmButton is not null) ConfirmButton.Clicked += Confirm;
        if (CancelButton is not null) CancelButton.Clicked += Cancel;
    }

    internal void ApplySkin(MessageBoxSkin skin)
    {
        Skin(Shadow, skin.Shadow);
        Skin(Panel, skin.Panel);
        Skin(TitleBar, skin.TitleBar);
        Skin(ConfirmButton?.TargetGraphic as Image, skin.Button);
        Skin(CancelButton?.TargetGraphic as Image, skin.Button);
    }

    /// <summary>Answers as the confirm button does.</summary>
    public void Confirm() => Answer(true);

    /// <summary>Answers as the cancel button does.</summary>
    public void Cancel() => Answer(false);

    /// <summary>Closes the box without an answer.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _onResult = null;
        ReleaseTemplate();
        MessageBox.Forget(this);
        if (!IsDestroyed) SceneObject.Destroy();
    }

    protected override void OnDestroyed()
    {
        _closed = true;
        _onResult = null;
        ReleaseTemplate();
        MessageBox.Forget(this);
    }

    private void ReleaseTemplate()
    {
        AssetHandle? handle = TemplateHandle;
        TemplateHandle = null;
        handle?.Release();
    }

    private void Answer(bool result)
    {
        if (_closed) return;
        Action<bool>? callback = _onResult;
        Close();
        callback?.Invoke(result);
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is null) return;
        label.Text = text;
        // An empty title or label leaves its bar or button standing, but without a blank line of text.
        label.Enabled = text.Length > 0;
    }

    private static void Skin(Image? image, Sprite sprite)
    {
        if (image is null || image.Sprite is not null) return;
        image.Sprite = sprite;
        image.ImageType = ImageType.Sliced;
    }
}
