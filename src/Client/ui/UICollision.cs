using Engine;

/// <summary>Reports the start of 2D trigger contacts and collisions to one script handler each.</summary>
public sealed class UICollision : Behaviour, ITriggerEnter2D, ICollisionEnter2D
{
    private static readonly Action<Collider2D> NoTrigger = static _ => { };
    private static readonly Action<Collision2D> NoCollision = static _ => { };

    public Action<Collider2D>? onTriggerEnter = NoTrigger;
    public Action<Collision2D>? onCollisionEnter = NoCollision;

    public void RegOnTriggerEnter(Action<Collider2D>? cb) => onTriggerEnter = cb;

    public void RegOnCollisionEnter(Action<Collision2D>? cb) => onCollisionEnter = cb;

    public void OnTriggerEnter2D(Collider2D other) => onTriggerEnter?.Invoke(other);

    public void OnCollisionEnter2D(Collision2D collision) => onCollisionEnter?.Invoke(collision);
}
