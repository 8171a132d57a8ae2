using System.Numerics;

namespace Engine;

public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>
/// A camera. It looks along its local +Z axis with +Y up; orthographic cameras see
/// <see cref="OrthographicSize"/> world units from the centre to the top edge. Screen points are
/// pixels with the origin at the bottom-left corner; their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> EnabledCameras = new();

    [Field] public float Depth { get; set; }
    [Field] public bool Orthographic { get; set; } = true;
    [Field] public float OrthographicSize { get; set; } = 5f;
    [Field] public float FieldOfView { get; set; } = 60f;
    [Field] public float NearClip { get; set; } = 0.3f;
    [Field] public float FarClip { get; set; } = 1000f;
    [Field] public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    [Field] public CameraClear Clear { get; set; } = CameraClear.SolidColor;

    /// <summary>Part of the screen drawn to, in fractions of the screen (0..1).</summary>
    [Field] public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Layers (bits) of the <see cref="MeshRenderer"/>s this camera draws; all of them by default.</summary>
    [Field] public int CullingMask { get; set; } = -1;

    /// <summary>Enabled cameras of the running engine, lowest depth first.</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            EnabledCameras.RemoveAll(static c => c.IsDestroyed || !c.IsActiveAndEnabled);
            EnabledCameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
            return EnabledCameras;
        }
    }

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            ScreenInfo screen = SceneObject.Runtime.Screen;
            return new Rect(Viewport.X * screen.Width, Viewport.Y * screen.Height, Viewport.Width * screen.Width, Viewport.Height * screen.Height);
        }
    }

    public float Aspect
    {
        get
        {
            Rect r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    public Matrix4x4 WorldToCamera => Transform.WorldToLocal;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = Vector3.Transform(world, WorldToCamera);
        Vector2 ndc;
        if (Orthographic)
        {
            ndc = new Vector2(v.X / (OrthographicSize * Aspect), v.Y / OrthographicSize);
        }
        else
        {
            float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            ndc = new Vector2(v.X * f / Aspect / z, v.Y * f / z);
        }
        Rect r = PixelRect;
        return new Vector3(r.X + (ndc.X + 1f) * 0.5f * r.Width, r.Y + (ndc.Y + 1f) * 0.5f * r.Height, v.Z);
    }

    /// <summary>The world point at <paramref name="screen"/>.xy, screen.z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Rect r = PixelRect;
        float nx = (screen.X - r.X) / r.Width * 2f - 1f;
        float ny = (screen.Y - r.Y) / r.Height * 2f - 1f;
        Vector3 local;
        if (Orthographic)
        {
            local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, screen.Z);
        }
        else
        {
            float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            local = new Vector3(nx * Aspect / f * screen.Z, ny / f * screen.Z, screen.Z);
        }
        return Vector3.Transform(local, Transform.LocalToWorld);
    }

    protected internal override void OnEnabled()
    {
        if (!EnabledCameras.Contains(this)) EnabledCameras.Add(this);
    }

    protected internal override void OnDisabled() => EnabledCameras.Remove(this);

    internal static void ForgetAll() => EnabledCameras.Clear();
}
