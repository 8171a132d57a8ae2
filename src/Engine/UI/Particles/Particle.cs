using System.Numerics;

namespace Engine;

/// <summary>One live particle, in the local space of its system (canvas units, relative to the pivot).</summary>
internal struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
}
