using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The authored item catalogue: every pickup knows its own place in the list, has a kind
/// the game acts on and enough stats for that kind.</summary>
[Collection(SurvivorStatics.Name)]
public sealed class ItemsCatalogueTests
{
    public static readonly string ContentDirectory = FindContent();

    private static readonly string[] Catalogue =
    {
        "ItemBasePistol", "ItemPistol1", "ItemPistol2", "ItemPistol3", "ItemSmg0", "ItemSmg1", "ItemUzi0", "ItemUzi1",
        "ItemAk0", "ItemAk1", "ItemM16_0", "ItemM16_1", "ItemShotgun0", "ItemShotgun1", "ItemGrenade", "ItemMolotov",
        "ItemAmmo9mm", "ItemAmmo556", "ItemAmmo762", "ItemAmmoSlug", "ItemMoneySmall", "ItemMoneyMedium", "ItemMoneyLarge",
        "ItemTvFee", "ItemFoodCan", "ItemFoodBread", "ItemFoodMeat", "ItemMedkitSmall", "ItemMedkitLarge",
        "ItemArmor1", "ItemArmor2", "ItemArmor3",
    };

    [Fact]
    public void EveryPickupSitsAtItsOwnIdWithAKnownKindAndItsStats()
    {
        var content = ContentLibrary.Load(ContentDirectory, new[] { typeof(Player).Assembly }, new MemoryLog());
        Assert.DoesNotContain(content.Errors, e => e.StartsWith("prototypes/items.yaml", StringComparison.Ordinal));
        var world = new World(Services.CreateHeadless(content: content));
        var kinds = typeof(ItemKinds).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToHashSet();

        for (int id = 0; id < Catalogue.Length; id++)
        {
            var item = content.GetTemplate(Catalogue[id], world).GetComponent<DropItem>()!.item;
            Assert.Equal(id, item.itemId);
            Assert.Contains(item.kind!, kinds);
            Assert.NotNull(item.image);
            Assert.NotNull(item.uiUIImage);
            int needed = ItemKinds.IsGun(item) ? 9 : ItemKinds.Is(item, ItemKinds.Throwable) ? 3 : ItemKinds.Is(item, ItemKinds.Money) || ItemKinds.Is(item, ItemKinds.TvFee) ? 2 : 1;
            Assert.True(item.stats.Length >= needed, $"{Catalogue[id]} has {item.stats.Length} stats");
            if (ItemKinds.IsGun(item))
            {
                Assert.Equal(0, 1800 % item.stats[5]);
                Assert.Equal(item.stats[2], item.stats[3]);
            }
        }
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "prototypes")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content");
    }
}
