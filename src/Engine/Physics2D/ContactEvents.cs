using System.Numerics;

namespace Engine;

/// <summary>Behaviours on a collider's object (or its body's object) hear when a trigger contact begins.</summary>
public interface ITriggerEnter2D
{
    void OnTriggerEnter2D(Collider2D other);
}

/// <summary>… and when it ends (the shapes parted, or one of them was disabled or destroyed).</summary>
public interface ITriggerExit2D
{
    void OnTriggerExit2D(Collider2D other);
}

public interface ICollisionEnter2D
{
    void OnCollisionEnter2D(Collision2D collision);
}

public interface ICollisionExit2D
{
    void OnCollisionExit2D(Collision2D collision);
}

/// <summary>A collision as seen from one side: <see cref="Collider"/> is the other side's collider, <see cref="OtherCollider"/> this side's.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider hit.</summary>
    public Collider2D Collider { get; }

    /// <summary>The receiving side's own collider.</summary>
    public Collider2D OtherCollider { get; }

    /// <summary>The body of the collider hit (its own or the nearest above it), or null.</summary>
    public Rigidbody2D? Rigidbody => Collider.IsDestroyed ? null : Collider.AttachedRigidbody;

    /// <summary>The object of the collider hit.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other body's velocity minus this side's, when the contact was found.</summary>
    public Vector2 RelativeVelocity { get; }
}
