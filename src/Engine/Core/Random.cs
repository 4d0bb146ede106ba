namespace OutpostZ.Engine;

/// <summary>The one random source of a world. Integer draws are [min, max) (min itself when
/// max ≤ min); float draws are [min, max] with both ends reachable.</summary>
public interface IRandom
{
    int Range(int min, int max);

    float Range(float min, float max);

    /// <summary>A float in [0, 1].</summary>
    float Value { get; }
}

/// <summary>A small, fast, seedable generator (xorshift*), so a seed reproduces a run exactly
/// whatever the runtime's own Random does.</summary>
public sealed class SeededRandom : IRandom
{
    private ulong state;

    public SeededRandom(long seed) => state = ((ulong)seed * 0x9E3779B97F4A7C15UL) ^ 0xD1B54A32D192ED03UL | 1UL;

    public float Value => FromBits(Next24());

    /// <summary>Maps a 24-bit draw onto [0, 1]: 0 and 2^24 − 1 give exactly 0 and 1.</summary>
    internal static float FromBits(uint bits) => bits / (float)((1 << 24) - 1);

    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextULong() % span));
    }

    public float Range(float min, float max) => min + ((max - min) * Value);

    private uint Next24() => (uint)(NextULong() >> 40);

    private ulong NextULong()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }
}
