using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>An authored number on an interface object: a slot, a box, a piece, a skin or a colour.</summary>
public sealed class Index : Component
{
    public int index;
}
