using System.Numerics;

namespace Engine;

/// <summary>A shape in world space: a box (centre and two half-axis vectors) or a circle (centre and radius).</summary>
internal readonly record struct Shape2D(Vector2 Center, Vector2 HalfX, Vector2 HalfY, float Radius, bool IsCircle);

/// <summary>
/// Overlap tests of boxes (turned and scaled) and circles. Shapes that only touch overlap; a small
/// tolerance keeps edges that meet exactly from missing through rounding.
/// </summary>
internal static class Overlap2D
{
    private const float Tolerance = 1e-4f;

    public static bool Test(in Shape2D a, in Shape2D b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            float r = a.Radius + b.Radius + Tolerance;
            return Vector2.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.IsCircle) return BoxCircle(b, a);
        if (b.IsCircle) return BoxCircle(a, b);
        return BoxBox(a, b);
    }

    private static bool BoxBox(in Shape2D a, in Shape2D b)
    {
        Vector2 d = b.Center - a.Center;
        return !Separates(Axis(a.HalfX, a.HalfY), a, b, d) && !Separates(Axis(a.HalfY, a.HalfX), a, b, d)
            && !Separates(Axis(b.HalfX, b.HalfY), a, b, d) && !Separates(Axis(b.HalfY, b.HalfX), a, b, d);
    }

    /// <summary>The unit direction of <paramref name="half"/>, or the perpendicular of the other axis when it has no length.</summary>
    private static Vector2 Axis(Vector2 half, Vector2 other)
    {
        float len = half.Length();
        if (len > 1e-12f) return half / len;
        float o = other.Length();
        return o > 1e-12f ? new Vector2(-other.Y, other.X) / o : Vector2.UnitX;
    }

    private static bool Separates(Vector2 n, in Shape2D a, in Shape2D b, Vector2 d)
    {
        float ra = MathF.Abs(Vector2.Dot(a.HalfX, n)) + MathF.Abs(Vector2.Dot(a.HalfY, n));
        float rb = MathF.Abs(Vector2.Dot(b.HalfX, n)) + MathF.Abs(Vector2.Dot(b.HalfY, n));
        return MathF.Abs(Vector2.Dot(d, n)) > ra + rb + Tolerance;
    }

    private static bool BoxCircle(in Shape2D box, in Shape2D circle)
    {
        // The circle's centre in the box's frame, then the nearest point of the box to it.
        Vector2 u = Axis(box.HalfX, box.HalfY), v = Axis(box.HalfY, box.HalfX);
        float hx = box.HalfX.Length(), hy = box.HalfY.Length();
        Vector2 d = circle.Center - box.Center;
        float x = Vector2.Dot(d, u), y = Vector2.Dot(d, v);
        float dx = x - Math.Clamp(x, -hx, hx), dy = y - Math.Clamp(y, -hy, hy);
        float r = circle.Radius + Tolerance;
        return dx * dx + dy * dy <= r * r;
    }
}
