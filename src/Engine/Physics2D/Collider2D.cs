using System.Numerics;

namespace Engine;

/// <summary>
/// A 2D shape on its object, in the object's local x/y plane moved by <see cref="Offset"/>. While
/// enabled it takes part in the 2D contact test of every fixed step. A trigger reports contacts only
/// (<see cref="ITriggerEnter2D"/>); a solid collider reports collisions (<see cref="ICollisionEnter2D"/>)
/// when a dynamic <see cref="Rigidbody2D"/> is involved. Contacts are detected, not resolved.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>The shape's centre in the object's local x/y plane.</summary>
    [Field] public Vector2 Offset { get; set; }

    /// <summary>Whether the collider only reports contacts (a trigger) instead of collisions.</summary>
    [Field] public bool IsTrigger { get; set; }

    /// <summary>The body on this object or the nearest one above it; without one the collider is static.</summary>
    public Rigidbody2D? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody2D>();

    /// <summary>True when this collider and <paramref name="other"/> overlap now (touching edges count).</summary>
    public bool Overlaps(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return Overlap2D.Test(Shape(), other.Shape());
    }

    /// <summary>True when the world point lies in the shape (edges included).</summary>
    public bool OverlapPoint(Vector2 point) => Overlap2D.Test(Shape(), new Shape2D(point, Vector2.Zero, Vector2.Zero, 0f, IsCircle: true));

    /// <summary>The shape in world space.</summary>
    internal abstract Shape2D Shape();

    protected internal override void OnEnabled() => SceneObject.Runtime.Physics2D.Add(this);

    protected internal override void OnDisabled() => SceneObject.Runtime.Physics2D.Remove(this);
}

/// <summary>A box of <see cref="Size"/> (local units), centred on the offset; it turns and scales with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>The box's width and height in local units.</summary>
    [Field] public Vector2 Size { get; set; } = Vector2.One;

    internal override Shape2D Shape()
    {
        Matrix4x4 m = Transform.LocalToWorld;
        Vector3 c = Vector3.Transform(new Vector3(Offset, 0f), m);
        Vector3 ax = Vector3.TransformNormal(new Vector3(Size.X * 0.5f, 0f, 0f), m);
        Vector3 ay = Vector3.TransformNormal(new Vector3(0f, Size.Y * 0.5f, 0f), m);
        return new Shape2D(new Vector2(c.X, c.Y), new Vector2(ax.X, ax.Y), new Vector2(ay.X, ay.Y), 0f, IsCircle: false);
    }
}

/// <summary>A circle of <see cref="Radius"/> (local units) around the offset; it grows with the larger of its object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>The circle's radius in local units.</summary>
    [Field] public float Radius { get; set; } = 0.5f;

    internal override Shape2D Shape()
    {
        Matrix4x4 m = Transform.LocalToWorld;
        Vector3 c = Vector3.Transform(new Vector3(Offset, 0f), m);
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        return new Shape2D(new Vector2(c.X, c.Y), Vector2.Zero, Vector2.Zero, MathF.Abs(Radius) * MathF.Max(sx, sy), IsCircle: true);
    }
}
