using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The authored item catalogue: every pickup knows its own place in the list, has a kind
/// the game acts on and enough stats for that kind.</summary>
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

    /// <summary>The muzzle points under the survivor's WeaponAim.</summary>
    private const int MuzzlePoints = 4;

    [Fact]
    public void EveryPickupSitsAtItsOwnIdWithAKnownKindAndItsStats()
    {
        var (content, world) = Load();
        var manager = content.GetTemplate("GameManager", world).GetComponent<IngameManager>()!;
        var survivor = content.GetTemplate("Survivor", world).GetComponent<Player>()!;
        var kinds = typeof(ItemKinds).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToHashSet();

        // A dropped item is re-made from the manager's list by its id, so the list is the catalogue.
        Assert.Equal(Catalogue.Select(n => content.GetTemplate(n, world)), manager.items);

        for (int id = 0; id < Catalogue.Length; id++)
        {
            string name = Catalogue[id];
            var item = content.GetTemplate(name, world).GetComponent<DropItem>()!.item;
            Assert.Equal(id, item.itemId);
            Assert.Contains(item.kind!, kinds);
            Assert.NotNull(item.image);
            Assert.NotNull(item.uiUIImage);
            int needed = ItemKinds.IsGun(item) ? 9 : ItemKinds.Is(item, ItemKinds.Throwable) ? 3 : ItemKinds.Is(item, ItemKinds.Money) || ItemKinds.Is(item, ItemKinds.TvFee) ? 2 : 1;
            Assert.True(item.stats.Length >= needed, $"{name} has {item.stats.Length} stats");
            Assert.True(item.stats[0] > 0, $"{name}: slot 0 must be positive");
            if (ItemKinds.IsGun(item))
            {
                Assert.True(item.stats[5] > 0 && 1800 % item.stats[5] == 0, $"{name}: a shot every whole number of frames");
                Assert.Equal(item.stats[2], item.stats[3]);
                Assert.InRange(item.stats[6], 0, survivor.ammos.Length - 1);
                Assert.InRange(item.stats[7], 0, manager.gunSounds.Length - 1);
                Assert.InRange(item.stats[8], 0, MuzzlePoints - 1);
            }
            else if (ItemKinds.Is(item, ItemKinds.Throwable))
            {
                Assert.InRange(item.stats[2], 2, survivor.bullets.Length - 1);
            }
            else if (ItemKinds.Is(item, ItemKinds.Money) || ItemKinds.Is(item, ItemKinds.TvFee))
            {
                Assert.InRange(item.stats[1], 0, manager.coinSounds.Length - 1);
            }
            else if (ItemKinds.Is(item, ItemKinds.Armor))
            {
                Assert.InRange(item.stats[0], 1, 50);
            }
        }
    }

    [Fact]
    public void EveryItemHasItsOwnPictureAndIcon()
    {
        var (content, world) = Load();
        var items = Catalogue.Select(n => content.GetTemplate(n, world).GetComponent<DropItem>()!.item).ToList();
        Assert.Equal(items.Count, items.Select(i => i.image!.Name).Distinct().Count());
        Assert.Equal(items.Count, items.Select(i => i.uiUIImage!.Name).Distinct().Count());
    }

    /// <summary>The grenade is the projectile zombies run after, and the one the survivor keeps as its grenade.</summary>
    [Fact]
    public void TheGrenadeThrowsTheProjectileZombiesChase()
    {
        var (content, world) = Load();
        Assert.Equal(4, content.GetTemplate("ItemGrenade", world).GetComponent<DropItem>()!.item.stats[2]);
        Assert.NotEqual(4, content.GetTemplate("ItemMolotov", world).GetComponent<DropItem>()!.item.stats[2]);
    }

    private static (ContentLibrary Content, World World) Load()
    {
        var content = ContentLibrary.Load(ContentDirectory, new[] { typeof(Player).Assembly }, new MemoryLog());
        Assert.DoesNotContain(content.Errors, e => e.StartsWith("prototypes/items.yaml", StringComparison.Ordinal));
        return (content, new World(Services.CreateHeadless(content: content)));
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
