using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Everything the survivor can carry, hold, eat, spend or fire. Shared by reference:
/// looting, equipping and dropping move the same object around.</summary>
public sealed class Item
{
    /// <summary>Index of this item's pickup template in the catalogue; 0 is "no item".</summary>
    public int itemId;
    public string? kind;
    public string? description;
    public Sprite? image;
    public Sprite? uiUIImage;

    /// <summary>Per-kind parameters; masked once the item is live.</summary>
    public int[] stats = Array.Empty<int>();

    public int GetStat(int index) => Masked.Reveal(stats[index]);

    public void SetStat(int index, int amount) => stats[index] = Masked.Hide(amount);

    public void AddStat(int index, int amount) => Masked.Add(ref stats[index], amount);
}
