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
    /// <summary>How the body moves: dynamic (velocity and gravity), kinematic (velocity only) or static.</summary>
    [Field] public RigidbodyType2D BodyType { get; set; }

    /// <summary>World units per second.</summary>
    [Field] public Vector2 Velocity { get; set; }

    /// <summary>The share of gravity a dynamic body gains each step (1 unless set).</summary>
    [Field] public float GravityScale { get; set; } = 1f;

    /// <summary>The body's object's world x and y; setting it moves the object there, keeping its z.</summary>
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
