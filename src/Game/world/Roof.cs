using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A roof over part of an area: while the survivor is under it, the whole roof turns
/// see-through so the fight below stays visible.</summary>
public sealed class Roof : Component
{
    public TileLayer? roofTilemap;

    public static readonly Color alphaColor = Color.White.WithAlpha(0.25f);
    public static readonly Color solidColor = Color.White;

    public override void Awake() => roofTilemap = Object.GetComponent<TileLayer>();

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Name == SceneNames.Player && roofTilemap != null)
        {
            roofTilemap.color = alphaColor;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.Name == SceneNames.Player && roofTilemap != null)
        {
            roofTilemap.color = solidColor;
        }
    }
}
