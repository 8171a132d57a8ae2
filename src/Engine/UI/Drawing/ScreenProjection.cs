using System.Numerics;

namespace Engine;

/// <summary>
/// World to screen pixels for one canvas: the identity on x and y for overlays (their world is the
/// screen), the camera's projection for camera canvases. Built once per canvas per walk, so that no
/// matrix is inverted per element.
/// </summary>
internal readonly struct ScreenProjection
{
    private readonly bool _camera;
    private readonly bool _orthographic;
    private readonly Matrix4x4 _worldToCamera;
    private readonly float _kx, _ky;
    private readonly Rect _pixels;

    private ScreenProjection(Camera camera)
    {
        _camera = true;
        _orthographic = camera.Orthographic;
        _worldToCamera = camera.WorldToCamera;
        _pixels = camera.PixelRect;
        float aspect = camera.Aspect;
        if (_orthographic)
        {
            _kx = 1f / (camera.OrthographicSize * aspect);
            _ky = 1f / camera.OrthographicSize;
        }
        else
        {
            float f = 1f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            _kx = f / aspect;
            _ky = f;
        }
    }

    public static ScreenProjection For(Camera? camera) => camera is null ? default : new ScreenProjection(camera);

    public bool IsOverlay => !_camera;

    public Vector2 Project(Vector3 world)
    {
        if (!_camera) return new Vector2(world.X, world.Y);
        Vector3 v = Vector3.Transform(world, _worldToCamera);
        float nx = v.X * _kx, ny = v.Y * _ky;
        if (!_orthographic)
        {
            float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            nx /= z;
            ny /= z;
        }
        return new Vector2(_pixels.X + (nx + 1f) * 0.5f * _pixels.Width, _pixels.Y + (ny + 1f) * 0.5f * _pixels.Height);
    }

    /// <summary>A point of an element's local rect space on the screen.</summary>
    public Vector2 ToScreen(in Matrix4x4 localToWorld, Vector2 local) =>
        _camera ? Project(Vector3.Transform(new Vector3(local, 0f), localToWorld)) : Vector2.Transform(local, localToWorld);

    /// <summary>The screen corners of a local rect: bottom-left, top-left, top-right, bottom-right.</summary>
    public void Corners(in Matrix4x4 localToWorld, in Rect rect, out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3)
    {
        p0 = ToScreen(localToWorld, new Vector2(rect.XMin, rect.YMin));
        p1 = ToScreen(localToWorld, new Vector2(rect.XMin, rect.YMax));
        p2 = ToScreen(localToWorld, new Vector2(rect.XMax, rect.YMax));
        p3 = ToScreen(localToWorld, new Vector2(rect.XMax, rect.YMin));
    }

    public static Rect Bounds(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3) =>
        Rect.FromMinMax(Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3)), Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3)));

    /// <summary>True when <paramref name="point"/> lies in the convex quad (edges included, either winding).</summary>
    public static bool QuadContains(Vector2 point, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        float c0 = Cross(p1 - p0, point - p0), c1 = Cross(p2 - p1, point - p1);
        float c2 = Cross(p3 - p2, point - p2), c3 = Cross(p0 - p3, point - p3);
        return (c0 >= 0 && c1 >= 0 && c2 >= 0 && c3 >= 0) || (c0 <= 0 && c1 <= 0 && c2 <= 0 && c3 <= 0);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
