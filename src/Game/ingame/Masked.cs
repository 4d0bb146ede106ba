namespace OutpostZ.Game;

/// <summary>
/// The masked counter: a stored value is never the plain value but the plain value XOR
/// <see cref="StaticVariable.KeyValue"/>. Every Get/Set/Add accessor goes through here, so the
/// XOR is written once.
/// </summary>
public static class Masked
{
    public static int Hide(int plain) => plain ^ StaticVariable.KeyValue;

    public static int Reveal(int stored) => stored ^ StaticVariable.KeyValue;

    /// <summary>Adds to a stored value in place and returns the new plain value.</summary>
    public static int Add(ref int stored, int amount)
    {
        int plain = Reveal(stored) + amount;
        stored = Hide(plain);
        return plain;
    }

    /// <summary>Masks every element of an array of authored plain values, in place.</summary>
    public static void HideAll(int[] values)
    {
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = Hide(values[i]);
        }
    }
}
