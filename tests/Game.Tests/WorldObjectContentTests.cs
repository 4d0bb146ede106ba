/*
 * Checks the drop and placeholder data of world objects in two ways. One test loads a small faulty
 * YAML fixture and compares the loader's complaints word for word. The other walks the game's own
 * library, builds a template of each prototype that is not abstract and holds the parallel lists
 * of RandomObject and ObjectBase to what the game code relies on. The tests share no state, so
 * either can run alone.
 */
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

public sealed class WorldObjectContentTests
{
    /// <summary>
    /// The raw string drops the indentation of its closing quotes, so rows and columns in the
    /// expected errors count from the dash of "- id". Adding or moving a line here shifts the
    /// numbers of the errors below it.
    /// </summary>
    private const string Fixture = """
        - id: Loot
          components: []
        - id: Parent
          components:
            - type: ObjectBase
              dropItems: ["$Loot", "$Loot"]
              probability: [100, 200]
        - id: ShortChances
          components:
            - type: ObjectBase
              dropItems: ["$Loot", "$Loot", "$Loot"]
              probability: [100, 200]
        - id: ChancesOnly
          components:
            - type: ObjectBase
              probability: [100]
        - id: ChildOverridesItems
          parent: Parent
          components:
            - type: ObjectBase
              dropItems: ["$Loot"]
        - id: ShortWeights
          components:
            - type: RandomObject
              templates: [~, "$Loot"]
              probability: [1, 2, 3]
        - id: Fine
          parent: Parent
          components:
            - type: RandomObject
              templates: [~, "$Loot"]
              probability: [1, 2]
        """;

    [Fact]
    public void Lists_read_side_by_side_must_match_in_length_and_a_mismatch_is_an_error_at_its_place()
    {
        // Load does not throw on bad content. It gathers the complaints in Errors, so one load can
        // show all four mismatches together.
        var lib = ContentLibrary.Load(new Dictionary<string, string> { ["prototypes/fixture.yaml"] = Fixture }, new[] { typeof(Player).Assembly }, null);

        // The place is that of the item list, as in row 11, column 18, where its bracket opens.
        // ChancesOnly has no such list, so its place is the probability. ChildOverridesItems fails
        // because its one item meets the two chances inherited from Parent, while Fine passes with
        // both pairs equal.
        Assert.Equal(
            new[]
            {
                "prototypes/fixture.yaml(11,18): error ShortChances [ObjectBase]: dropItems has 3 entries but probability has 2; they are read side by side",
                "prototypes/fixture.yaml(16,20): error ChancesOnly [ObjectBase]: dropItems has 0 entries but probability has 1; they are read side by side",
                "prototypes/fixture.yaml(21,18): error ChildOverridesItems [ObjectBase]: dropItems has 1 entries but probability has 2; they are read side by side",
                "prototypes/fixture.yaml(25,18): error ShortWeights [RandomObject]: templates has 2 entries but probability has 3; they are read side by side",
            },
            lib.Errors.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_placeholders_name_world_objects_and_every_drop_table_names_pickups()
    {
        var h = new Harness();
        var lib = GameContent.Library;
        var objects = lib.PrototypeIds.Where(id => !lib.IsAbstract(id)).Select(id => (id, lib.GetTemplate(id, h.World))).ToList();

        var placeholders = objects.Select(o => (o.id, Spot: o.Item2.GetComponent<RandomObject>())).Where(o => o.Spot != null).ToList();
        Assert.Contains(placeholders, p => p.id == "RandomContainer");
        foreach (var (id, spot) in placeholders)
        {
            // Entry 0 stands for leaving the spot empty, so it must be null here, and the real
            // templates start at entry 1.
            Assert.True(spot!.templates[0] == null, $"{id}: entry 0 is the empty spot");
            Assert.All(spot.templates.Skip(1), t => Assert.NotNull(t?.GetComponent<ObjectBase>()));
            Assert.All(spot.probability, w => Assert.True(w > 0, $"{id}: every entry can come up"));
        }

        var tables = objects.Select(o => (o.id, Body: o.Item2.GetComponent<ObjectBase>())).Where(o => o.Body != null).ToList();
        // These two checks keep the loop below from passing on nothing: the library must hold a
        // locked object that drops when broken, and one that breaks on contact.
        Assert.Contains(tables, t => t.Body!.objectLock && t.Body.dropOnDestroy);
        Assert.Contains(tables, t => t.Body!.destroyOnConflict);
        foreach (var (id, body) in tables)
        {
            Assert.All(body!.dropItems, d => Assert.True(d?.GetComponent<DropItem>() != null, $"{id} drops something that is no pickup"));
            Assert.All(body.pieces, p => Assert.True(p?.GetComponent<ObjectPieces>() != null || p?.GetComponent<Bomb>() != null, $"{id} breaks into something that is neither debris nor a blast"));
            // Chances count out of 10000, so 1 is the rarest drop and 10000 a certain one. An
            // entry of 0 could not come up.
            Assert.All(body.probability, c => Assert.InRange(c, 1, 10000));
            Assert.NotNull(body.Object.GetComponent<Rigidbody>());
        }
    }
}
