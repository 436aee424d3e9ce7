namespace Fusebox.Platform;

/// <summary>A source of random draws; tests may script one to force a branch.</summary>
public interface IRandomSource
{
    /// <summary>An integer in [min, max); returns min when max ≤ min.</summary>
    int NextInt(int minInclusive, int maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    float NextFloat(float minInclusive, float maxInclusive);
}

/// <summary>The game's one shared random generator.</summary>
public sealed class GameRandom
{
    private readonly SeededSource seeded;
    private IRandomSource source;

    public GameRandom(int seed = 1)
    {
        seeded = new SeededSource(seed);
        source = seeded;
    }

    /// <summary>Restarts the built-in sequence from a seed and makes it the source again.</summary>
    public void Seed(int seed)
    {
        seeded.Reset(seed);
        source = seeded;
    }

    public void UseSource(IRandomSource scripted) => source = scripted;

    /// <summary>Draws made since the generator was created, whatever their source: two plays that draw alike count alike.</summary>
    public long drawCount { get; private set; }

    /// <summary>A running hash of every value drawn, so two plays can be compared draw for draw.</summary>
    public ulong drawDigest { get; private set; }

    public int Range(int minInclusive, int maxExclusive)
    {
        int v = source.NextInt(minInclusive, maxExclusive);
        Note(v);
        return v;
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        float v = source.NextFloat(minInclusive, maxInclusive);
        Note(BitConverter.SingleToInt32Bits(v));
        return v;
    }

    private void Note(int value)
    {
        drawCount++;
        drawDigest = (drawDigest ^ (uint)value) * 0x100000001B3UL;
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>xoshiro128** seeded through splitmix64: small, fast and the same on every machine.</summary>
    private sealed class SeededSource : IRandomSource
    {
        private uint s0, s1, s2, s3;

        public SeededSource(int seed) => Reset(seed);

        public void Reset(int seed)
        {
            ulong x = unchecked((ulong)(uint)seed + 0x9E3779B97F4A7C15UL);
            ulong a = SplitMix(ref x), b = SplitMix(ref x);
            s0 = (uint)a; s1 = (uint)(a >> 32); s2 = (uint)b; s3 = (uint)(b >> 32);
            if ((s0 | s1 | s2 | s3) == 0)
                s0 = 1;
        }

        private static ulong SplitMix(ref ulong x)
        {
            ulong z = x += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        private uint NextUInt()
        {
            uint result = uint.RotateLeft(s1 * 5, 7) * 9;
            uint t = s1 << 9;
            s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
            s2 ^= t;
            s3 = uint.RotateLeft(s3, 11);
            return result;
        }

        public int NextInt(int minInclusive, int maxExclusive)
        {
            if (maxExclusive <= minInclusive)
                return minInclusive;
            ulong span = (ulong)((long)maxExclusive - minInclusive);
            return (int)(minInclusive + (long)((NextUInt() * span) >> 32));
        }

        public float NextFloat(float minInclusive, float maxInclusive)
        {
            // 24 random bits over 2^24 - 1 steps reach both 0 and 1 exactly.
            float t = (NextUInt() >> 8) / 16777215f;
            return minInclusive + (maxInclusive - minInclusive) * t;
        }
    }
}
