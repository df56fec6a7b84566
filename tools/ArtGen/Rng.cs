namespace ArtGen;

/// <summary>Seeded generator (SplitMix64) so every run paints the same pixels.</summary>
public sealed class Rng(ulong seed)
{
    ulong s = seed * 0x9E3779B97F4A7C15UL + 0x1234567UL;

    public ulong Next()
    {
        ulong z = s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, n).</summary>
    public int Int(int n) => (int)(Next() % (ulong)n);
    public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));
    public bool Chance(double p) => Unit() < p;

    /// <summary>Stateless hash of a cell, for noise that tiles cleanly.</summary>
    public static double Hash(int x, int y, int seed)
    {
        ulong h = (ulong)(uint)x * 0x27D4EB2FUL ^ (ulong)(uint)y * 0x165667B1UL ^ (ulong)(uint)seed * 0x9E3779B1UL;
        h ^= h >> 15; h *= 0x85EBCA77UL; h ^= h >> 13; h *= 0xC2B2AE3DUL; h ^= h >> 16;
        return (h & 0xFFFFFF) / (double)0x1000000;
    }
}
