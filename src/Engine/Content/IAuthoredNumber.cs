namespace OutpostZ.Engine;

/// <summary>A value type that content authors write as a plain whole number but that the game
/// keeps in another form (a masked counter, for one). The loader parses the number and hands it
/// to <see cref="FromAuthored"/>, so no component ever sees the authored form.</summary>
public interface IAuthoredNumber<TSelf>
    where TSelf : struct, IAuthoredNumber<TSelf>
{
    static abstract TSelf FromAuthored(int plain);
}
