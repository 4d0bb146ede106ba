using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Owned outfit pieces and their entries in the hair and dress-up menus.</summary>
public sealed partial class Player
{
    private const int HairCount = 0;
    private const int ClothesCount = 1;
    private const int OutfitCount = 2;

    /// <summary>Eight columns by three rows a page; pages lie side by side, the menu pages by
    /// sliding them.</summary>
    public const int OutfitPageSize = 24;

    public void AddCC(int index, int amount) => collectionCounts[index] = collectionCounts[index].Add(amount);

    /// <summary>What an owned entry of a collection holds; 0 is "not owned".</summary>
    public int NewOwnershipMarker() => Progress.Marker(World.Random);

    public void AddHair(int id)
    {
        PlaceOutfitEntry(hairCount, controller?.hairMenu, SceneNames.HairItem, At(hairUIImages, id), id);
        hairCount++;
        AddCC(HairCount, 1);
        AddCC(OutfitCount, 1);
        ReportOutfitTotal();
        Achievements.Of(World).Reach(Ladders.Hair, GetCC(HairCount));
    }

    public void AddHead(int id) => AddClothes(SceneNames.HeadItem, At(headUIImages, id), id);

    public void AddEye(int id) => AddClothes(SceneNames.EyeItem, At(eyeUIImages, id), id);

    public void AddBody(int id) => AddClothes(SceneNames.BodyItem, FirstOf(bodyUIImages, id), id);

    /// <summary>Head gear, eye items and clothes share the dress-up menu's grid and its count.</summary>
    private void AddClothes(string name, Sprite? icon, int id)
    {
        PlaceOutfitEntry(clothesCount, controller?.dressUpMenu, name, icon, id);
        clothesCount++;
        AddCC(ClothesCount, 1);
        AddCC(OutfitCount, 1);
        ReportOutfitTotal();
        Achievements.Of(World).Reach(Ladders.Clothes, GetCC(ClothesCount));
    }

    /// <summary>The total of every kind comes before the kind's own count.</summary>
    private void ReportOutfitTotal() => Achievements.Of(World).Reach(Ladders.Outfit, GetCC(OutfitCount));

    /// <summary>Cell n of the grid, counted along the rows of a page, then page after page.</summary>
    public static Vector2 OutfitCell(int n) =>
        new(((n % 8) * 0.625f) + ((n / 24) * 11f) - 0.855f, ((n / 8 % 3) * -0.75f) + 0.43f);

    private void PlaceOutfitEntry(int n, SceneObject? menu, string name, Sprite? icon, int id)
    {
        var entry = PlaceEntry(clothesItem, menu, OutfitCell(n), name, id);
        var renderer = entry?.GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            renderer.sprite = icon;
        }
    }

    /// <summary>Clones a menu entry into the menu's sliding first child, at its cell counted
    /// from where that child lies unpaged, so an entry added while the menu is paged still lands
    /// on its own page. The entry takes the depth of that child: in front of the menu's backdrop
    /// and behind any menu opened over it.</summary>
    private SceneObject? PlaceEntry(SceneObject? template, SceneObject? menu, Vector2 cell, string name, int id)
    {
        if (template == null || menu == null || menu.Transform.ChildCount == 0)
        {
            return null;
        }

        var items = menu.Transform.GetChild(0);
        var paged = items.Position - menu.Transform.Position;
        var entry = World.Clone(template, new Vector3(cell.X + paged.X, cell.Y + paged.Y, items.Position.Z), 0f, items);
        entry.Name = name;
        var index = entry.GetComponent<Index>();
        if (index != null)
        {
            index.index = id;
        }

        return entry;
    }
}
