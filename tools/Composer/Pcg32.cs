namespace Composer;

/// <summary>
/// PCG32 (XSH-RR). Used instead of System.Random so a seed gives the same song on every machine and
/// runtime version; every part of a song draws from its own forked stream, so changing one part's
/// choices leaves the others as they were.
/// </summary>
internal sealed class Pcg32
{
    private const ulong Multiplier = 6364136223846793005UL;
    private ulong _state;
    private readonly ulong _increment;

    public Pcg32(ulong seed, ulong stream = 0x14057B7EF767814FUL)
    {
        _increment = (stream << 1) | 1UL;
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    /// <summary>A new generator whose sequence depends on this seed and the salt but not on draws made so far.</summary>
    public static Pcg32 For(ulong seed, string salt) => new(seed ^ Fnv1A(salt), Fnv1A(salt) * 0x9E3779B97F4A7C15UL);

    public uint NextUInt()
    {
        var old = _state;
        _state = unchecked(old * Multiplier + _increment);
        var xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        var rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << ((-rot) & 31));
    }

    /// <summary>Uniform integer in [0, maxExclusive), without modulo bias.</summary>
    public int Next(int maxExclusive)
    {
        if (maxExclusive <= 1) return 0;
        var bound = (uint)maxExclusive;
        var threshold = (uint)(-bound) % bound;
        while (true)
        {
            var r = NextUInt();
            if (r >= threshold) return (int)(r % bound);
        }
    }

    public int Next(int minInclusive, int maxExclusive) => minInclusive + Next(maxExclusive - minInclusive);

    /// <summary>Uniform double in [0, 1) with 53 random bits.</summary>
    public double NextDouble()
    {
        var hi = (ulong)(NextUInt() >> 5);
        var lo = (ulong)(NextUInt() >> 6);
        return ((hi << 26) | lo) * (1.0 / 9007199254740992.0);
    }

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];

    /// <summary>Index drawn with probability proportional to its weight.</summary>
    public int PickWeighted(ReadOnlySpan<double> weights)
    {
        var total = 0.0;
        foreach (var w in weights) total += w;
        var x = NextDouble() * total;
        for (var i = 0; i < weights.Length; i++)
        {
            x -= weights[i];
            if (x < 0) return i;
        }
        return weights.Length - 1;
    }

    internal static ulong Fnv1A(string text)
    {
        var h = 14695981039346656037UL;
        foreach (var c in text)
        {
            h ^= c;
            h = unchecked(h * 1099511628211UL);
        }
        return h;
    }
}
