using System.Numerics;

namespace Engine;

/// <summary>
/// The 2D bodies and colliders of one runtime. After the fixed updates of each fixed step it moves the
/// bodies, tests every pair of enabled colliders and tells both sides of each contact that began or
/// ended: triggers (one side a trigger, at least one side on a moving body) and collisions (neither a
/// trigger, at least one side on a dynamic body). Colliders on one body never touch each other.
/// </summary>
public sealed class Physics2DWorld
{
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Rigidbody2D> _bodies = new();
    private HashSet<Pair> _contacts = new();
    private HashSet<Pair> _current = new();
    private readonly List<Pair> _ended = new();
    private readonly List<Pair> _began = new();
    private readonly List<Component> _receivers = new();
    private Shape2D[] _shapes = new Shape2D[16];
    private Rigidbody2D?[] _bodiesOf = new Rigidbody2D?[16];

    /// <summary>A pair of colliders, the one enabled first as A.</summary>
    private readonly record struct Pair(Collider2D A, Collider2D B, bool Trigger);

    /// <summary>World units per second squared; dynamic bodies gain it times their gravity scale.</summary>
    /// <summary>World units per second squared; dynamic bodies gain it times their gravity scale.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Contacts (trigger and collision pairs) found in the last fixed step.</summary>
    public int ContactCount => _contacts.Count;

    internal void Add(Collider2D collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    internal void Remove(Collider2D collider) => _colliders.Remove(collider);

    internal void Add(Rigidbody2D body)
    {
        if (!_bodies.Contains(body)) _bodies.Add(body);
    }

    internal void Remove(Rigidbody2D body) => _bodies.Remove(body);

    internal void Step(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody2D body = _bodies[i];
            if (body.IsDestroyed || !body.IsActiveAndEnabled) continue;
            try { body.Integrate(dt, Gravity); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        FindContacts();
        Report();
    }

    private void FindContacts()
    {
        _current.Clear();
        int n = _colliders.Count;
        if (_shapes.Length < n) { _shapes = new Shape2D[n * 2]; _bodiesOf = new Rigidbody2D?[n * 2]; }
        Shape2D[] shapes = _shapes;
        Rigidbody2D?[] bodies = _bodiesOf;
        for (int i = 0; i < n; i++)
        {
            shapes[i] = _colliders[i].Shape();
            bodies[i] = _colliders[i].AttachedRigidbody;
        }
        for (int i = 0; i < n; i++)
        {
            Collider2D a = _colliders[i];
            for (int j = i + 1; j < n; j++)
            {
                Collider2D b = _colliders[j];
                Rigidbody2D? ba = bodies[i], bb = bodies[j];
                if (ba is not null && ReferenceEquals(ba, bb)) continue;
                bool trigger = a.IsTrigger || b.IsTrigger;
                bool reports = trigger
                    ? Moves(ba) || Moves(bb)
                    : ba is { BodyType: RigidbodyType2D.Dynamic } || bb is { BodyType: RigidbodyType2D.Dynamic };
                if (!reports || !Overlap2D.Test(shapes[i], shapes[j])) continue;
                _current.Add(new Pair(a, b, trigger));
            }
        }
    }

    private static bool Moves(Rigidbody2D? body) => body is { IsActiveAndEnabled: true, BodyType: not RigidbodyType2D.Static };

    private void Report()
    {
        _ended.Clear();
        _began.Clear();
        foreach (Pair p in _contacts)
            if (!_current.Contains(p)) _ended.Add(p);
        // Begun contacts in collider order, so events come in the same order every run.
        foreach (Pair p in _current)
            if (!_contacts.Contains(p)) _began.Add(p);
        if (_began.Count > 1) _began.Sort(ByColliderOrder);
        (_contacts, _current) = (_current, _contacts);
        foreach (Pair p in _ended) Notify(p, begin: false);
        foreach (Pair p in _began) Notify(p, begin: true);
    }

    private int ByColliderOrder(Pair x, Pair y)
    {
        int c = _colliders.IndexOf(x.A).CompareTo(_colliders.IndexOf(y.A));
        return c != 0 ? c : _colliders.IndexOf(x.B).CompareTo(_colliders.IndexOf(y.B));
    }

    private void Notify(Pair p, bool begin)
    {
        Vector2 va = p.A.IsDestroyed ? Vector2.Zero : p.A.AttachedRigidbody?.Velocity ?? Vector2.Zero;
        Vector2 vb = p.B.IsDestroyed ? Vector2.Zero : p.B.AttachedRigidbody?.Velocity ?? Vector2.Zero;
        Send(p.A, p.B, p.Trigger, begin, vb - va);
        Send(p.B, p.A, p.Trigger, begin, va - vb);
    }

    /// <summary>Tells the behaviours of <paramref name="self"/>'s object (and of its body's object) about the contact with <paramref name="other"/>.</summary>
    private void Send(Collider2D self, Collider2D other, bool trigger, bool begin, Vector2 relativeVelocity)
    {
        if (self.IsDestroyed || self.OwnerOrNull is not { } owner || owner.IsDestroyed) return;
        _receivers.Clear();
        _receivers.AddRange(owner.ComponentList);
        if (self.AttachedRigidbody is { } body && body.SceneObject != owner) _receivers.AddRange(body.SceneObject.ComponentList);
        Collision2D? collision = trigger ? null : new Collision2D(other, self, relativeVelocity);
        foreach (Component c in _receivers.ToArray())
        {
            if (c is not Behaviour { Live: true } b) continue;
            try
            {
                if (trigger && begin && b is ITriggerEnter2D te) te.OnTriggerEnter2D(other);
                else if (trigger && !begin && b is ITriggerExit2D tx) tx.OnTriggerExit2D(other);
                else if (!trigger && begin && b is ICollisionEnter2D ce) ce.OnCollisionEnter2D(collision!);
                else if (!trigger && !begin && b is ICollisionExit2D cx) cx.OnCollisionExit2D(collision!);
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
