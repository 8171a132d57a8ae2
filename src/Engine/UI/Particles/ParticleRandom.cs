namespace Engine;

/// <summary>
/// A small xorshift generator kept by value, so a particle system can reseed it on every play
/// without allocating.
/// </summary>
internal struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A value in [0, 1).</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>A value between the two ends of a range given as (min, max).</summary>
    public float Range(System.Numerics.Vector2 range) => range.X + (range.Y - range.X) * Next();
}
