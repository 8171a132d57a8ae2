using Engine;

/// <summary>Reports the start of 2D trigger contacts and collisions to one script handler each.</summary>
public sealed class UICollision : Behaviour, ITriggerEnter2D, ICollisionEnter2D
{
    private static readonly Action<Collider2D> NoTrigger = static _ => { };
    private static readonly Action<Collision2D> NoCollision = static _ => { };

    /// <summary>The handler of a trigger contact that began, called with the other collider; nil for none.</summary>
    public Action<Collider2D>? onTriggerEnter = NoTrigger;
    /// <summary>The handler of a collision that began, called with the collision; nil for none.</summary>
    public Action<Collision2D>? onCollisionEnter = NoCollision;

    /// <summary>Sets the trigger handler (nil: none), replacing the one before.</summary>
    public void RegOnTriggerEnter(Action<Collider2D>? cb) => onTriggerEnter = cb;

    /// <summary>Sets the collision handler (nil: none), replacing the one before.</summary>
    public void RegOnCollisionEnter(Action<Collision2D>? cb) => onCollisionEnter = cb;

    /// <summary>The contact step calls it when a trigger contact begins; it calls <see cref="onTriggerEnter"/>. Scripts need not call it.</summary>
    public void OnTriggerEnter2D(Collider2D other) => onTriggerEnter?.Invoke(other);

    /// <summary>The contact step calls it when a collision begins; it calls <see cref="onCollisionEnter"/>. Scripts need not call it.</summary>
    public void OnCollisionEnter2D(Collision2D collision) => onCollisionEnter?.Invoke(collision);
}
