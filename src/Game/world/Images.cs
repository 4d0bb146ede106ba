using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A sprite set, so that authored arrays can hold sets of sprites.</summary>
public sealed class Images
{
    public Sprite[] images = Array.Empty<Sprite>();
}
