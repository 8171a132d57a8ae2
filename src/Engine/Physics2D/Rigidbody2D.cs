using System.Numerics;

namespace Engine;

/// <summary>How a body moves in the 2D contact step.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by its velocity and gravity.</summary>
    Dynamic,

    /// <summary>Moved by its velocity only.</summary>
    Kinematic,

    /// <summary>Never moves.</summary>
    Static,
}

/// <summary>
/// A 2D body: every fixed step a dynamic body gains gravity times <see cref="GravityScale"/> in
/// velocity, and a dynamic or kinematic body moves its object by its velocity (explicit Euler).
/// The colliders on its object and below belong to it.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    [Field] public RigidbodyType2D BodyType { get; set; }

    /// <summary>World units per second.</summary>
    [Field] public Vector2 Velocity { get; set; }

    [Field] public float GravityScale { get; set; } = 1f;

    public Vector2 Position
    {
        get { Vector3 p = Transform.Position; return new Vector2(p.X, p.Y); }
        set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    /// <summary>Moves the body at once (for kinematic bodies driven by code).</summary>
    public void MovePosition(Vector2 position) => Position = position;

    protected internal override void OnEnabled() => SceneObject.Runtime.Physics2D.Add(this);

    protected internal override void OnDisabled() => SceneObject.Runtime.Physics2D.Remove(this);

    internal void Integrate(float dt, Vector2 gravity)
    {
        if (BodyType == RigidbodyType2D.Static) return;
        if (BodyType == RigidbodyType2D.Dynamic) Velocity += gravity * GravityScale * dt;
        Vector2 v = Velocity;
        if (v != Vector2.Zero && float.IsFinite(v.X) && float.IsFinite(v.Y)) Position += v * dt;
    }
}
