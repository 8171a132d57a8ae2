using System.Globalization;
using System.Numerics;
using Engine;

namespace Launcher;

public sealed partial class GalleryController
{
    /// <summary>World units per canvas unit are fixed: one world unit is this many canvas units.</summary>
    public const float CanvasUnitsPerWorldUnit = 100f;

    /// <summary>The centre of the map window in world units (the window's place on the canvas, divided down).</summary>
    public static readonly Vector2 MapCentre = new(0f, 1.65f);

    [Field] public Camera? lineCamera { get; set; }
    [Field] public MeshRenderer? backdrop { get; set; }
    [Field] public SceneObject? hero { get; set; }
    [Field] public SceneObject? slime { get; set; }
    [Field] public List<SceneObject> flags { get; set; } = new();
    [Field] public TextLabel? encounters { get; set; }

    private readonly List<Helper.Line> _lines = new();
    private int _encounters;

    private void StartWorld()
    {
        if (flags.Count >= 3)
        {
            // The road between the places is dashed; the old trade route back along the south is solid.
            Vector3[] road = [Base(flags[0]), Base(flags[1]), Base(flags[2])];
            _lines.Add(new Helper.Line(Helper.LineType.Dashed, road, 0.1f));
            Vector3 south = new(0.1f, MapCentre.Y - 0.85f, 0f);
            _lines.Add(new Helper.Line(Helper.LineType.Normal, [Base(flags[2]), south, Base(flags[0])]));
        }
        hero?.GetComponent<UICollision>()?.RegOnTriggerEnter(_ =>
        {
            _encounters++;
            SetText(encounters, "遭遇：" + _encounters.ToString(CultureInfo.InvariantCulture));
        });
        FitWorldToCanvas();
    }

    private void StopWorld()
    {
        // When the whole scene goes the drawing component goes with it; otherwise the lines must not outlive the gallery.
        if (SceneObject.Find(Helper.DrawLines.CameraPath) is not null)
            foreach (Helper.Line line in _lines) line.Clear();
        _lines.Clear();
    }

    // A flag stands on the point below its picture's centre.
    private static Vector3 Base(SceneObject flag) => flag.Transform.Position - new Vector3(0.03f, 0.2f, 0f);

    protected override void OnUpdate()
    {
        float t = (float)Time.Elapsed;
        // The hero walks round the map; the slime wanders up and down across the hero's path.
        if (hero is not null)
            hero.Transform.LocalPosition = new Vector3(MapCentre.X + 1.4f * MathF.Cos(t * 0.6f), MapCentre.Y + 0.55f * MathF.Sin(t * 0.6f), 0f);
        if (slime is not null)
            slime.Transform.LocalPosition = new Vector3(MapCentre.X + 0.5f + 0.25f * MathF.Sin(t * 0.7f), MapCentre.Y + 0.7f * MathF.Sin(t * 1.1f), 0f);
    }

    protected override void OnLateUpdate() => FitWorldToCanvas();

    // The world camera sees as many world units as the canvas has hundreds of units, so the map behind
    // the UI window stays under it at any screen size; the backdrop covers the whole view.
    private void FitWorldToCanvas()
    {
        if (SceneObject.RectTransform is not { } rt) return;
        Vector2 size = rt.Rect.Size;
        if (size.Y <= 0f) return;
        if (lineCamera is not null)
        {
            float ortho = size.Y / (2f * CanvasUnitsPerWorldUnit);
            if (lineCamera.OrthographicSize != ortho) lineCamera.OrthographicSize = ortho;
        }
        if (backdrop is not null)
        {
            // A little larger than the view, so a camera shake shows no edge; the picture keeps its aspect.
            float height = size.Y / CanvasUnitsPerWorldUnit * 1.06f;
            float width = MathF.Max(size.X / CanvasUnitsPerWorldUnit * 1.06f, height * 16f / 9f);
            var wanted = new Vector2(width, MathF.Max(height, width * 9f / 16f));
            if (backdrop.Size != wanted) backdrop.Size = wanted;
        }
    }
}
