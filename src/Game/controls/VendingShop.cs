using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The camp's vending machine: a few things a run lives on, each for its price. What is
/// bought comes out of the machine onto the floor in front of it as the pickup the game already
/// has, so the belt takes it as any other find, and leaves it lying when full.</summary>
public sealed class VendingShop : Component
{
    /// <summary>Catalogue ids of what is sold, and the price of each.</summary>
    public int[] itemIds = Array.Empty<int>();
    public int[] prices = Array.Empty<int>();

    /// <summary>Per entry: its picture, its name and its price, written from the catalogue.</summary>
    public SpriteRenderer?[] icons = Array.Empty<SpriteRenderer?>();
    public TextLabel?[] names = Array.Empty<TextLabel?>();
    public TextLabel?[] priceTexts = Array.Empty<TextLabel?>();

    /// <summary>Where a purchase lands, from the machine the survivor stands at.</summary>
    public Vector3 dropOffset = new(0f, -0.7f, 0f);

    public override void Start()
    {
        var manager = World.Registered<IngameManager>();
        for (int i = 0; i < itemIds.Length; i++)
        {
            var item = Template(manager, i)?.GetComponent<DropItem>()?.item;
            if (item == null)
            {
                continue;
            }

            if (i < icons.Length && icons[i] is { } icon)
            {
                icon.sprite = item.uiUIImage;
            }

            if (i < names.Length && names[i] is { } name)
            {
                var (word, figure) = RewardNames.Of(item);
                name.text = item.kind == ItemKinds.Throwable || item.kind == ItemKinds.Medical ? word : word + " " + figure;
            }

            if (i < priceTexts.Length && priceTexts[i] is { } price && i < prices.Length)
            {
                price.text = Player.FormatMoney(prices[i]);
            }
        }
    }

    /// <summary>True when the entry was paid for and came out of the machine.</summary>
    public bool Buy(int index, Player player)
    {
        var manager = player.ingameManager;
        var template = Template(manager, index);
        if (template == null || index >= prices.Length)
        {
            return false;
        }

        int price = prices[index];
        if (player.GetMoney() < price)
        {
            manager?.failSound?.Play();
            Notices.Say(this, Notices.NotEnoughMoney);
            return false;
        }

        player.AddMoney(-price);
        player.SpendingPopup(Player.FormatMoney(price));
        var machine = World.Exists(player.currentLootObject) ? player.currentLootObject!.Transform.Position : player.Transform.Position;
        World.Clone(template, machine + dropOffset, 0f);
        manager?.buySound?.Play();
        player.Save();
        return true;
    }

    private SceneObject? Template(IngameManager? manager, int index) =>
        manager != null && index >= 0 && index < itemIds.Length && itemIds[index] >= 0 && itemIds[index] < manager.items.Length
            ? manager.items[itemIds[index]]
            : null;
}
