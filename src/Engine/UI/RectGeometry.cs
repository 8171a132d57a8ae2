using System.Numerics;

namespace Engine;

/// <summary>
/// Conversions between screen pixels and rect transforms. Pass the canvas's camera for camera
/// canvases and null for overlay canvases (whose world space is the screen).
/// </summary>
public static class RectGeometry
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s local plane under a screen point (relative to its pivot).
    /// False when the ray from the screen point runs parallel to the plane or meets it behind the camera.
    /// </summary>
    public static bool ScreenPointToLocalPoint(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = default;
        if (!ScreenPointToWorldPointInPlane(rect, screenPoint, camera, out Vector3 world)) return false;
        Vector3 local = Vector3.Transform(world, rect.WorldToLocal);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>The world point of <paramref name="rect"/>'s plane under a screen point.</summary>
    public static bool ScreenPointToWorldPointInPlane(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(rect);
        world = default;
        Vector3 origin, direction;
        if (camera is null || camera.IsDestroyed)
        {
            origin = new Vector3(screenPoint, 0f);
            direction = Vector3.UnitZ;
        }
        else if (camera.Orthographic)
        {
            origin = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
            direction = camera.ScreenToWorldPoint(new Vector3(screenPoint, 1f)) - origin;
        }
        else
        {
            origin = camera.Transform.Position;
            direction = camera.ScreenToWorldPoint(new Vector3(screenPoint, 1f)) - origin;
        }
        Matrix4x4 m = rect.LocalToWorld;
        Vector3 planePoint = m.Translation;
        Vector3 normal = Vector3.Cross(new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23));
        float denominator = Vector3.Dot(normal, direction);
        if (MathF.Abs(denominator) < 1e-12f) return false;
        float t = Vector3.Dot(normal, planePoint - origin) / denominator;
        if (camera is not null && !camera.Orthographic && t < 0f) return false;
        world = origin + direction * t;
        return true;
    }

    /// <summary>True when the screen point lies inside the rect (minimum edges included, maximum ones not).</summary>
    public static bool ContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPoint(rect, screenPoint, camera, out Vector2 local) && rect.Rect.Contains(local);

    /// <summary>A world point on the screen, for a camera canvas's camera or (null) an overlay.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null || camera.IsDestroyed) return new Vector2(world.X, world.Y);
        Vector3 s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
