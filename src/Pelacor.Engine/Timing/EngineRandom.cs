namespace Pelacor.Engine;

/// <summary>
/// The engine's random generator (xorshift128). Seed it in tests for repeatable runs.
/// Thread-safe, though logic only draws on the main thread.
/// </summary>
public sealed class EngineRandom
{
    private readonly object _gate = new();
    private uint _x, _y, _z, _w;

    public EngineRandom() : this(System.Random.Shared.Next()) { }

    public EngineRandom(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        lock (_gate)
        {
            // Spread the seed through the four words (same scheme as a Mersenne initialiser).
            _x = (uint)seed;
            _y = _x * 1812433253u + 1;
            _z = _y * 1812433253u + 1;
            _w = _z * 1812433253u + 1;
            if ((_x | _y | _z | _w) == 0) _w = 1;
        }
    }

    private uint NextUInt()
    {
        lock (_gate)
        {
            uint t = _x ^ (_x << 11);
            _x = _y; _y = _z; _z = _w;
            _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
            return _w;
        }
    }

    /// <summary>Uniform in [min, max); returns min when max &lt;= min.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(NextUInt() % span));
    }

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * Value;

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>Uniform in [0, 1), 1 excluded.</summary>
    public double NextUnit() => (NextUInt() >> 5) * (1.0 / (1u << 27));
}
