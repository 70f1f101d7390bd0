/*
 * Supplies repeatable randomness in two forms: Rng is a stream whose state moves on with each
 * draw, while Hash and Noise compute a value from their arguments alone. Rng.Fork uses Hash to
 * turn a name into a new stream, and Noise uses Hash.Unit for the values at its lattice points.
 * The constants and the number of draws per call are part of the behaviour: changing either
 * changes all output generated from a given seed.
 */
namespace Quillon.DevServer.Generator;

/// <summary>
/// A small seeded generator (SplitMix64). Our own, so the catalogue does not change when the
/// runtime's Random does. Fork gives an independent stream per name, so results do not depend on
/// the order work runs in.
/// </summary>
internal sealed class Rng
{
    ulong state;

    public Rng(ulong seed) => state = seed;

    /// <summary>
    /// Reads the state without advancing it, so forking leaves the parent's sequence alone. The
    /// child depends on the state at that moment: fork before drawing from the parent if the child
    /// must not depend on how many draws came first.
    /// </summary>
    public Rng Fork(string name) => new(Hash.Mix(state ^ Hash.Of(name)));

    public ulong NextULong()
    {
        // The state only steps by a constant and the mixing is done on a copy, so the sequence
        // visits all 2^64 states before repeating and any seed works, zero included.
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>In [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>
    /// Narrowing to float can round the largest doubles up to 1, so unlike NextDouble the upper end
    /// is reachable.
    /// </summary>
    public float Float() => (float)NextDouble();

    public float Range(float min, float max) => min + (max - min) * Float();

    /// <summary>In [min, maxExclusive).</summary>
    public int Int(int min, int maxExclusive) => min + (int)(NextULong() % (ulong)Math.Max(1, maxExclusive - min));

    public bool Chance(double p) => NextDouble() < p;

    /// <summary>
    /// An empty list gives index 0, so the indexer throws.
    /// </summary>
    public T Pick<T>(IReadOnlyList<T> list) => list[Int(0, list.Count)];

    public void Shuffle<T>(IList<T> list)
    {
        // Fisher-Yates from the end: j may equal i, which lets an element stay in place and keeps
        // the orders evenly likely. It takes Count - 1 draws, and none for a list of zero or one.
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Int(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}

internal static class Hash
{
    /// <summary>
    /// The same mixing as in NextULong without the step, so it is a one-to-one mapping in which
    /// zero stays zero.
    /// </summary>
    public static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>FNV-1a over the UTF-16 units: stable across runs, unlike string.GetHashCode.</summary>
    public static ulong Of(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in text)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return Mix(h);
    }

    public static uint Int3(int x, int y, int z, uint seed)
    {
        // Each coordinate is folded in after the previous one has been rotated and multiplied, so
        // (1, 2, 0) and (2, 1, 0) hash differently. Negative coordinates wrap to uint, and the
        // last line spreads the high bits into the low ones.
        uint h = seed ^ 0x9E3779B9u;
        h ^= (uint)x * 0x85EBCA6Bu; h = (h << 13) | (h >> 19); h *= 5; h += 0xE6546B64u;
        h ^= (uint)y * 0xC2B2AE35u; h = (h << 13) | (h >> 19); h *= 5; h += 0xE6546B64u;
        h ^= (uint)z * 0x27D4EB2Fu; h = (h << 13) | (h >> 19); h *= 5; h += 0xE6546B64u;
        h ^= h >> 16; h *= 0x85EBCA6Bu; h ^= h >> 13; h *= 0xC2B2AE35u; h ^= h >> 16;
        return h;
    }

    /// <summary>In [0, 1).</summary>
    public static float Unit(int x, int y, int z, uint seed) => (Int3(x, y, z, seed) >> 8) * (1f / (1 << 24));
}

/// <summary>Value noise and fractal sums, pure functions of position and seed.</summary>
internal static class Noise
{
    /// <summary>
    /// The slope is zero at 0 and 1, so neighbouring cells meet without a crease. For example 0.25
    /// becomes 0.156 and 0.5 stays 0.5.
    /// </summary>
    static float Smooth(float t) => t * t * (3 - 2 * t);

    public static float Value2(float x, float y, uint seed)
    {
        // Floor rather than a plain cast, which would round towards zero: -0.3 belongs to cell -1
        // with fraction 0.7.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = Smooth(x - xi), fy = Smooth(y - yi);
        float a = Hash.Unit(xi, yi, 0, seed), b = Hash.Unit(xi + 1, yi, 0, seed);
        float c = Hash.Unit(xi, yi + 1, 0, seed), d = Hash.Unit(xi + 1, yi + 1, 0, seed);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    public static float Value3(float x, float y, float z, uint seed)
    {
        // Blends the eight corners of the cell along x, then y, then z. At z = 0 this equals
        // Value2 with the same seed.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y), zi = (int)MathF.Floor(z);
        float fx = Smooth(x - xi), fy = Smooth(y - yi), fz = Smooth(z - zi);
        float c000 = Hash.Unit(xi, yi, zi, seed), c100 = Hash.Unit(xi + 1, yi, zi, seed);
        float c010 = Hash.Unit(xi, yi + 1, zi, seed), c110 = Hash.Unit(xi + 1, yi + 1, zi, seed);
        float c001 = Hash.Unit(xi, yi, zi + 1, seed), c101 = Hash.Unit(xi + 1, yi, zi + 1, seed);
        float c011 = Hash.Unit(xi, yi + 1, zi + 1, seed), c111 = Hash.Unit(xi + 1, yi + 1, zi + 1, seed);
        float x00 = Lerp(c000, c100, fx), x10 = Lerp(c010, c110, fx), x01 = Lerp(c001, c101, fx), x11 = Lerp(c011, c111, fx);
        return Lerp(Lerp(x00, x10, fy), Lerp(x01, x11, fy), fz);
    }

    /// <summary>Fractal sum in about [0, 1].</summary>
    public static float Fbm2(float x, float y, uint seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            // Each octave has its own seed and a scale factor slightly off 2, so that the lattices
            // do not line up and show as a grid.
            sum += amp * Value2(x, y, seed + (uint)i * 1013);
            norm += amp;
            x *= 2.03f; y *= 2.03f; amp *= 0.5f;
        }
        // Four octaves weigh 0.5 + 0.25 + 0.125 + 0.0625 = 0.9375; dividing by that sum keeps the
        // range the same for any count. At least one octave is needed, as zero gives 0 / 0.
        return sum / norm;
    }

    public static float Fbm3(float x, float y, float z, uint seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += amp * Value3(x, y, z, seed + (uint)i * 1013);
            norm += amp;
            x *= 2.03f; y *= 2.03f; z *= 2.03f; amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>
    /// Does not clamp t, so values outside 0 to 1 extrapolate.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
