using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Tall scenery (a tree, a lamp post, a shelf, the camp's TV) that turns see-through
/// while the survivor is behind it. On an object with no picture of its own it fades its
/// parent's: a station keeps its solid collider for being used, so the see-through trigger
/// sits on a child.</summary>
public sealed class ChangeAlpha : Component
{
    public SpriteRenderer? selfSprite;

    public static readonly Color alphaColor = Color.White.WithAlpha(0.25f);
    public static readonly Color solidColor = Color.White;

    public override void Awake() =>
        selfSprite = Object.GetComponent<SpriteRenderer>() ?? Transform.Parent?.Object.GetComponent<SpriteRenderer>();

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
