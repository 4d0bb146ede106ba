using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Dresses a figure at random when it is made: one body set for all its parts, so the
/// parts always match, and a head of its own.</summary>
public sealed class RandomImage : Component
{
    public SpriteRenderer? headRenderer;
    public SpriteRenderer?[] bodyRenderers = Array.Empty<SpriteRenderer?>();
    public Sprite?[] headImages = Array.Empty<Sprite?>();
    public Images[] bodyImages = Array.Empty<Images>();

    public override void Awake()
    {
        int k = World.Random.Range(0, bodyImages.Length);
        for (int i = 0; i < bodyRenderers.Length; i++)
        {
            var part = bodyRenderers[i];
            var set = k < bodyImages.Length ? bodyImages[k].images : Array.Empty<Sprite>();
            if (part != null && i < set.Length)
            {
                part.sprite = set[i];
            }
        }

        if (headRenderer != null && headImages.Length > 0)
        {
            headRenderer.sprite = headImages[World.Random.Range(0, headImages.Length)];
        }
    }
}
