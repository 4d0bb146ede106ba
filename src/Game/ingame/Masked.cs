using System.Globalization;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>
/// A masked counter: it holds only the plain value XOR <see cref="StaticVariable.KeyValue"/>,
/// never the plain value itself, and there is no implicit conversion either way, so a plain
/// number can't be stored where a masked one belongs or the other way round. Content authors
/// write plain numbers; the loader masks them on the way in.
/// </summary>
public readonly struct Masked : IAuthoredNumber<Masked>, IEquatable<Masked>
{
    private readonly int raw;

    private Masked(int raw) => this.raw = raw;

    /// <summary>The masked form as stored, which is what a save file holds.</summary>
    public int Raw => raw;

    public int Plain => raw ^ StaticVariable.KeyValue;

    public static Masked Of(int plain) => new(plain ^ StaticVariable.KeyValue);

    /// <summary>Takes back a masked form read from a save; it is not masked again.</summary>
    public static Masked FromRaw(int raw) => new(raw);

    static Masked IAuthoredNumber<Masked>.FromAuthored(int plain) => Of(plain);

    public static bool operator ==(Masked a, Masked b) => a.raw == b.raw;

    public static bool operator !=(Masked a, Masked b) => a.raw != b.raw;

    /// <summary>No bounds: the sum wraps like any int.</summary>
    public Masked Add(int amount) => Of(unchecked(Plain + amount));

    public bool Equals(Masked other) => raw == other.raw;

    public override bool Equals(object? obj) => obj is Masked other && Equals(other);

    public override int GetHashCode() => raw;

    public override string ToString() => Plain.ToString(CultureInfo.InvariantCulture) + " (masked)";
}
