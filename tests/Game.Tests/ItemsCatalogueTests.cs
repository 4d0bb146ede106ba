/*
 * Holds the item catalogue to what the rest of the game expects of it. One group of cases loads
 * the real content directory and walks the items listed by the GameManager template, comparing
 * their stats with the survivor's arrays and their pictures with one another. The other feeds
 * small YAML texts to the content loader and looks for the error a broken entry must give.
 * Templates are read through their plain stats array, since they are not masked.
 */
using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The authored item catalogue: every pickup knows its own place in the list, has a kind
/// the game acts on and enough stats for that kind.</summary>
public sealed class ItemsCatalogueTests
{
    /// <summary>
    /// Found once, when the class is first used. MaskedTests reads its settings file from here too.
    /// </summary>
    public static readonly string ContentDirectory = FindContent();

    /// <summary>The muzzle points under the survivor's WeaponAim.</summary>
    private const int MuzzlePoints = 4;

    /// <summary>What the catalogue's own rule cannot see: the other templates its slots index.</summary>
    [Fact]
    public void EveryPickupsSlotsNameWhatTheSurvivorHas()
    {
        var (content, world) = Load();
        var survivor = content.GetTemplate("Survivor", world).GetComponent<Player>()!;
        foreach (var item in Catalogue(content, world))
        {
            if (ItemKinds.IsGun(item))
            {
                // A gun is authored fully loaded. Its calibre and muzzle point are used as
                // indexes, so they must stay inside the survivor's arrays.
                Assert.Equal(item.stats[(int)GunStat.Capacity], item.stats[(int)GunStat.Loaded]);
                Assert.InRange(item.stats[(int)GunStat.Calibre], 0, survivor.ammos.Length - 1);
                Assert.InRange(item.stats[(int)GunStat.MuzzlePoint], 0, MuzzlePoints - 1);
            }
            else if (ItemKinds.Is(item, ItemKinds.Throwable))
            {
                // Projectiles 0 and 1 are refused for throwables, though both are valid indexes
                // into the survivor's bullets.
                Assert.InRange(item.stats[(int)ThrowStat.Projectile], 2, survivor.bullets.Length - 1);
            }
            else if (ItemKinds.Is(item, ItemKinds.Armor))
            {
                Assert.InRange(item.stats[(int)PickupStat.ArmorRate], 1, 50);
            }
        }
    }

    /// <summary>The content check holds the catalogue to its ids, kinds and stats.</summary>
    [Theory]
    [InlineData("itemId: 1", "itemId: 7", "has itemId 7: a dropped one would come back as entry 7")]
    [InlineData("kind: \"돈\"", "kind: \"돈돈\"", "which the game does nothing with")]
    [InlineData("stats: [10, 0]", "stats: [10]", "has 1 stats; its kind reads 2")]
    [InlineData("stats: [10, 0]", "stats: [10, 3]", "coin sound 3 is not one of the 1 coin sounds")]
    public void A_catalogue_entry_out_of_its_place_or_kind_is_a_content_error(string written, string broken, string error)
    {
        // A small but complete catalogue: two money items, each at the place its itemId names, and
        // a manager with one coin sound. Coin sound 0 is therefore the only valid one, and 3 must
        // be refused.
        string yaml = """
            - id: Coin
              components:
                - type: DropItem
                  item: { itemId: 0, kind: "돈", stats: [5, 0] }
            - id: Note
              components:
                - type: DropItem
                  item: { itemId: 1, kind: "돈", stats: [10, 0] }
            - id: Manager
              components:
                - type: IngameManager
                  items: ["$Coin", "$Note"]
                  coinSounds: [~]
            """;
        // If the text to be replaced were missing, Replace would change nothing and the case would
        // test unbroken content.
        Assert.Contains(written, yaml);
        // The unbroken text has to load without errors, so that the one found below can be put
        // down to the replacement. Replace changes all matches: the kind row breaks both items,
        // the other rows one.
        var sound = ContentLibrary.Load(new Dictionary<string, string> { ["prototypes/c.yaml"] = yaml }, new[] { typeof(Player).Assembly }, new MemoryLog());
        Assert.Empty(sound.Errors);
        var content = ContentLibrary.Load(new Dictionary<string, string> { ["prototypes/c.yaml"] = yaml.Replace(written, broken) }, new[] { typeof(Player).Assembly }, new MemoryLog());
        Assert.Contains(content.Errors, e => e.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void EveryItemHasItsOwnPictureAndIcon()
    {
        var (content, world) = Load();
        var items = Catalogue(content, world).ToList();
        Assert.All(items, i => Assert.True(i.image != null && i.uiUIImage != null, $"item {i.itemId} lacks its picture or icon"));
        // Counting distinct names catches two items that share a picture; an item with none has
        // already failed above.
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

    /// <summary>
    /// Goes through the manager's list in order. An empty entry, or one without a DropItem, ends in
    /// a null reference and not in a skipped item.
    /// </summary>
    private static IEnumerable<Item> Catalogue(ContentLibrary content, World world) =>
        content.GetTemplate("GameManager", world).GetComponent<IngameManager>()!.items.Select(t => t!.GetComponent<DropItem>()!.item);

    private static (ContentLibrary Content, World World) Load()
    {
        var content = ContentLibrary.Load(ContentDirectory, new[] { typeof(Player).Assembly }, new MemoryLog());
        // Only errors whose text starts with the items file fail here; errors in other content are
        // left to other checks.
        Assert.DoesNotContain(content.Errors, e => e.StartsWith("prototypes/items.yaml", StringComparison.Ordinal));
        return (content, new World(Services.CreateHeadless(content: content)));
    }

    private static string FindContent()
    {
        // Climbs from the build output towards the root until a content directory holding
        // prototypes turns up. Asking for prototypes too keeps the climb from stopping at another
        // directory that happens to be called content.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "prototypes")))
            {
                return candidate;
            }
        }

        // This runs in a static initializer, so it reaches the tests wrapped in a
        // TypeInitializationException.
        throw new DirectoryNotFoundException("content");
    }
}
