using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;

namespace LaneNinja.Engine;

/// <summary>
/// The one seeded random source of a run, so that a seed and an input script replay a run exactly.
/// </summary>
/// <remarks>
/// xoshiro256** whose state is filled from the seed by SplitMix64: the mixing step makes neighbouring seeds start
/// unrelated worlds, and the whole generator is integer arithmetic (floats are made from its bits), so a seed draws
/// the same values on every system and runtime.
/// </remarks>
public sealed class Rng
{
    private ulong s0, s1, s2, s3;

    public Rng(int seed) => Reseed(seed);

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        ulong x = unchecked((ulong)(long)seed);
        s0 = SplitMix64(ref x);
        s1 = SplitMix64(ref x);
        s2 = SplitMix64(ref x);
        s3 = SplitMix64(ref x);
        // SplitMix64 is a bijection of its counter, so four successive outputs are never all zero, the one state
        // xoshiro cannot leave.
    }

    /// <summary>Integer in [min, maxExclusive); min when the range is empty. Every value is equally likely.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        uint span = unchecked((uint)(maxExclusive - min));
        // Lemire's multiply-and-reject: the high half of a 32 x 32 bit product is uniform once the few low
        // halves that would favour some values are drawn again.
        ulong product = (Next() >> 32) * span;
        if ((uint)product < span)
        {
            uint threshold = unchecked(0u - span) % span;
            while ((uint)product < threshold) product = (Next() >> 32) * span;
        }
        return unchecked(min + (int)(uint)(product >> 32));
    }

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + Value * (max - min);

    /// <summary>Float in [0, 1): 24 random bits, every one a float exactly.</summary>
    public float Value => (Next() >> 40) * (1f / (1 << 24));

    /// <summary>
    /// A seed drawn from this source: a new source made with it goes its own way, and a replay of this source draws
    /// the same seed again.
    /// </summary>
    public int NextSeed() => unchecked((int)(uint)(Next() >> 32));

    /// <summary>A seed from the operating system's entropy, for a game no one asked to replay.</summary>
    public static int FreshSeed()
    {
        Span<byte> bytes = stackalloc byte[sizeof(int)];
        RandomNumberGenerator.Fill(bytes);
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    private ulong Next()
    {
        ulong result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        ulong t = s1 << 17;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 45);
        return result;
    }

    private static ulong SplitMix64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
