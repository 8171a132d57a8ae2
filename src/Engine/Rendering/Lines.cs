using System.Numerics;

namespace Engine;

/// <summary>
/// Immediate line drawing over a camera's picture, for a camera's after-render callback
/// (<see cref="Behaviour.OnCameraRendered"/>): <see cref="Begin"/>, then vertices in world space of which
/// every two make one segment, then <see cref="End"/>. The segments go into that camera's pass
/// (<see cref="RenderPass.Lines"/>) and the renderer draws them right after the callbacks, in the
/// colour and width current at each segment's second vertex, tinted by the material set last with
/// <see cref="Material.SetPass"/>. A vertex left without a partner at <see cref="End"/> is dropped.
/// </summary>
public static class Lines
{
    private static Camera? _camera;
    private static LineList? _target;
    private static bool _drawing;
    private static bool _pending;
    private static Vector2 _first;
    private static Color _color = Color.White;
    private static float _width = 1f;
    private static Color _tint = Color.White;

    // Where lines go when the renderer gave no pass to draw them in: accepted and never drawn.
    private static readonly LineList Discarded = new();

    /// <summary>True while a line list is open.</summary>
    public static bool IsDrawing => _drawing;

    /// <summary>Starts a line list in the pass of the camera being rendered; colour white, width 1 pixel.</summary>
    public static void Begin()
    {
        if (_target is null || _camera is null)
            throw new InvalidOperationException("Failed to begin drawing lines: no camera is rendering (draw lines from OnCameraRendered).");
        if (_drawing) throw new InvalidOperationException("Failed to begin drawing lines: a line list is already open; end it first.");
        _drawing = true;
        _pending = false;
        _color = Color.White;
        _width = 1f;
    }

    public static void SetColor(Color color) => _color = color;

    /// <summary>Width in screen pixels.</summary>
    public static void SetWidth(float pixels) => _width = pixels > 0f && float.IsFinite(pixels) ? pixels : 1f;

    /// <summary>Adds a vertex at a world position; every second one closes a segment.</summary>
    public static void Vertex(Vector3 world)
    {
        if (!_drawing || _camera is null || _target is null)
            throw new InvalidOperationException("Failed to add a line vertex: no line list is open (call Lines.Begin first).");
        Vector3 s = _camera.WorldToScreenPoint(world);
        var screen = new Vector2(s.X, s.Y);
        if (!_pending)
        {
            _first = screen;
            _pending = true;
            return;
        }
        _pending = false;
        _target.Add(_first, screen, _color * _tint, _width);
    }

    public static void Vertex(float x, float y, float z) => Vertex(new Vector3(x, y, z));

    public static void End()
    {
        _drawing = false;
        _pending = false;
    }

    internal static void SetMaterial(Material material) => _tint = material.Color;

    /// <summary>Opens line drawing for <paramref name="camera"/>'s pass while its after-render callbacks run.</summary>
    internal static void Open(Camera camera, LineList? target)
    {
        _camera = camera;
        Discarded.Clear();
        _target = target ?? Discarded;
        _drawing = false;
        _pending = false;
        _tint = Color.White;
    }

    internal static void Close()
    {
        _camera = null;
        _target = null;
        _drawing = false;
        _pending = false;
    }
}
