using Engine;

/// <summary>
/// A fold-out group of small toggles (the toggles are its direct children). Opening fades them in one
/// after another while their "Background" images slide to local y 0; closing hides them at once and
/// parks each background 46 units further up than the one before. The template binds
/// <see cref="OnClickedToggle"/> to the parent toggle's value change.
/// </summary>
public sealed class SmallToggleGroup : Behaviour
{
    private const float ClosedStep = 46f;
    private const float ClosedMoveTime = 0.01f;

    [Field] public List<Toggle> smallToggles = new();
    [Field] public float fadeTime = 0.1f;
    [Field] public float moveTime = 0.1f;

    protected override void OnStart()
    {
        smallToggles.Clear();
        foreach (SceneObject child in SceneObject.Children)
            if (child.GetComponent<Toggle>() is { } toggle) smallToggles.Add(toggle);
    }

    public void OnClickedToggle(bool flag)
    {
        if (flag) Open();
        else Close();
    }

    private void Open()
    {
        SceneObject.SetActive(true);
        SetAlpha(SceneObject, 1f);
        Sequence sequence = Tweens.Sequence();
        sequence.Pause();
        foreach (Toggle toggle in smallToggles)
        {
            if (!EngineObject.IsAlive(toggle)) continue;
            if (toggle.SceneObject.GetComponent<CanvasGroup>() is { } group) sequence.Append(Tweens.Fade(group, 1f, fadeTime));
            if (Background(toggle) is { } background) LocalMoves.MoveY(background, 0f, moveTime);
        }
        sequence.Play();
    }

    private void Close()
    {
        SetAlpha(SceneObject, 0f);
        for (int i = 0; i < smallToggles.Count; i++)
        {
            Toggle toggle = smallToggles[i];
            if (!EngineObject.IsAlive(toggle)) continue;
            if (Background(toggle) is { } background) LocalMoves.MoveY(background, ClosedStep * (i + 1), ClosedMoveTime);
            SetAlpha(toggle.SceneObject, 0f);
        }
        SceneObject.SetActive(false);
    }

    protected override void OnDisabled() => SceneObject.SetActive(false);

    private static Transform? Background(Toggle toggle) =>
        toggle.SceneObject.FindChild("Background") is { } obj && obj.GetComponent<Image>() is not null ? obj.Transform : null;

    private static void SetAlpha(SceneObject obj, float alpha)
    {
        if (obj.GetComponent<CanvasGroup>() is { } group) group.Alpha = alpha;
    }
}
