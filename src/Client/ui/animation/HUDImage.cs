using System.Globalization;
using System.Numerics;
using Engine;

/// <summary>
/// Short-lived floating copies of one sprite above a UI element (a burst of reward icons, say): each
/// <see cref="Add"/> pops a new image in, keeps it for a while, then lets it drift off while it fades,
/// and recycles it. Live images stack beside one another. Four curves drive the motion; images sit in
/// the component's own local space, so following a world point is up to whatever moves this object.
/// </summary>
public sealed partial class HUDImage : Behaviour
{
    private const float MinScale = 0.001f;

    /// <summary>The width of each floating image, in canvas units.</summary>
    [Field] public float Width;
    /// <summary>The height of each floating image, in canvas units.</summary>
    [Field] public float Height;

    /// <summary>Stacking step between neighbouring images, per axis, at scale 1.</summary>
    [Field] public Vector2 Offset;

    /// <summary>The sprite every floating image shows.</summary>
    [Field] public Sprite? Sprite;

    /// <summary>Horizontal drift over movement time.</summary>
    [Field] public AnimationCurve? XOffsetCurve = new(new Keyframe(0f, 0f), new Keyframe(3f, 40f));

    /// <summary>Vertical drift over movement time.</summary>
    [Field] public AnimationCurve? YOffsetCurve = new(new Keyframe(0f, 0f), new Keyframe(3f, 40f));

    /// <summary>Opacity over movement time.</summary>
    [Field] public AnimationCurve? AlphaCurve = new(new Keyframe(0f, 1f), new Keyframe(1f, 0f));

    /// <summary>Uniform scale over time since the image was taken.</summary>
    [Field] public AnimationCurve? ScaleCurve = new(new Keyframe(0f, 0f), new Keyframe(0.25f, 1f));

    private readonly List<Entry> _list = new();
    private readonly List<Entry> _unused = new();
    private int _counter;

    // Fetched on the first update and kept: the recycle time is fixed from then on.
    private Keyframe[]? _xOffsets, _yOffsets, _alphas, _scales;

    /// <summary>One floating image.</summary>
    public sealed class Entry
    {
        /// <summary>Real time (unscaled, since start) at which the entry was taken.</summary>
        public float Time;

        /// <summary>Seconds it stays before moving.</summary>
        public float Stay;

        public float XOffset;
        public float YOffset;
        public Image? Image;

        public float MovementStart => Time + Stay;
    }

    /// <summary>True while at least one image is live.</summary>
    public bool isVisible => _list.Count > 0;

    /// <summary>Pops in a new image tinted <paramref name="c"/> that stays <paramref name="stayDuration"/> seconds. Ignored while disabled.</summary>
    public void Add(Color c, float stayDuration)
    {
        if (!IsActiveAndEnabled) return;
        Entry entry = Create();
        entry.Stay = stayDuration;
        entry.Image!.Color = c;
        _list.Sort(Comparison);
    }

    private static float Now => (float)Engine.Time.RealtimeSinceStartup;

    private Entry Create()
    {
        // A spare whose image was destroyed by someone else is dropped rather than handed out dead.
        while (_unused.Count > 0)
        {
            Entry spare = _unused[^1];
            _unused.RemoveAt(_unused.Count - 1);
            if (spare.Image is not { IsDestroyed: false }) continue;
            spare.Time = Now;
            spare.XOffset = 0f;
            spare.YOffset = 0f;
            _list.Add(spare);
            return spare;
        }

        var entry = new Entry { Time = Now };
        var obj = new SceneObject(_counter.ToString(CultureInfo.InvariantCulture));
        obj.SetParent(SceneObject);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(Width, Height);
        rt.LocalScale = new Vector3(MinScale);
        Image image = obj.AddComponent<Image>();
        image.Sprite = Sprite;
        entry.Image = image;
        _list.Add(entry);
        _counter++;
        return entry;
    }

    private void Delete(Entry entry)
    {
        _list.Remove(entry);
        _unused.Add(entry);
    }

    private static int Comparison(Entry a, Entry b) =>
        a.MovementStart < b.MovementStart ? -1 : a.MovementStart > b.MovementStart ? 1 : 0;
}
