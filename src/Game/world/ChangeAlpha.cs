using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Tall scenery (a tree, a lamp post) that turns see-through while the survivor is
/// behind it.</summary>
public sealed class ChangeAlpha : Component
{
    public SpriteRenderer? selfSprite;

    public static readonly Color alphaColor = Color.White.WithAlpha(0.25f);
    public static readonly Color solidColor = Color.White;

    public override void Awake() => selfSprite = Object.GetComponent<SpriteRenderer>();

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Name == SceneNames.Player && selfSprite != null)
        {
            selfSprite.color = alphaColor;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.Name == SceneNames.Player && selfSprite != null)
        {
            selfSprite.color = solidColor;
        }
    }
}
