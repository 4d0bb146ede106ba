namespace OutpostZ.Engine;

/// <summary>Draw order: sorting layer first, then order, then (within equals) scene order.</summary>
public static class SortingLayers
{
    public const int Floor = 0;
    public const int FloorDecal = 10;
    public const int Objects = 20;
    public const int Figures = 30;
    public const int Effects = 40;
    public const int Roof = 50;
    public const int Interface = 100;
    public const int InterfaceTop = 110;
}

public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    public int sortingLayer = SortingLayers.Objects;
    public int order;
    public bool visible = true;

    /// <summary>With y-sorting, figures lower on the screen draw in front (top-down view).</summary>
    public bool ySort;
}

/// <summary>A grid of tiles drawn from the bottom-left cell at the object's position.
/// <c>rows</c> are text, top row first; each character picks a sprite from the legend.</summary>
public sealed class TileLayer : Component
{
    public string[] rows = Array.Empty<string>();
    public string legend = string.Empty;
    public Sprite?[] tiles = Array.Empty<Sprite?>();
    public float tileSize = 1f;
    public Color color = Color.White;
    public int sortingLayer = SortingLayers.Floor;
    public int order;

    /// <summary>The sprite of the tile at column x, row y counted from the top, or null.</summary>
    public Sprite? TileAt(int x, int y)
    {
        if (y < 0 || y >= rows.Length || x < 0 || x >= rows[y].Length)
        {
            return null;
        }

        int i = legend.IndexOf(rows[y][x], StringComparison.Ordinal);
        return i >= 0 && i < tiles.Length ? tiles[i] : null;
    }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line (or lines) of text in our bitmap font. <c>scale</c> is screen pixels per
/// font pixel: a whole number keeps it crisp.</summary>
public sealed class TextLabel : Component
{
    public string text = string.Empty;
    public Color color = Color.White;
    public int scale = 2;
    public TextAlign align = TextAlign.Center;
    public int sortingLayer = SortingLayers.Interface;
    public int order;
    public bool visible = true;

    /// <summary>Draw a one-pixel dark outline so the text reads on any background.</summary>
    public bool outline = true;
}
