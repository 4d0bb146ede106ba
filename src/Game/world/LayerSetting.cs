using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Puts the object's renderer in a sorting layer named by the author.</summary>
public sealed class LayerSetting : Component
{
    [OneOf("Default", "Floor", "FloorDecal", "Objects", "Figures", "Effects", "Roof", "Interface", "InterfaceTop")]
    public string layerName = "Default";
    public int layerOrder;

    /// <summary>The sorting layers by name; "Default" is where a renderer draws unless told
    /// otherwise.</summary>
    public static int LayerOf(string name) => name switch
    {
        "Floor" => SortingLayers.Floor,
        "FloorDecal" => SortingLayers.FloorDecal,
        "Figures" => SortingLayers.Figures,
        "Effects" => SortingLayers.Effects,
        "Roof" => SortingLayers.Roof,
        "Interface" => SortingLayers.Interface,
        "InterfaceTop" => SortingLayers.InterfaceTop,
        _ => SortingLayers.Objects,
    };

    public override void Awake()
    {
        int layer = LayerOf(layerName);
        if (Object.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.sortingLayer = layer;
            sprite.order = layerOrder;
        }
        else if (Object.GetComponent<TileLayer>() is { } tiles)
        {
            tiles.sortingLayer = layer;
            tiles.order = layerOrder;
        }
    }
}
