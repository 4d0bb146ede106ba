/*
 * Follows a pickup from clone to looting, and the masked stats of the item it carries.
 * PickupTemplate makes a template outside the world and Scene a world with a manager, an area and
 * a survivor's position; cloning the template puts a live pickup there. Masking happens once, on
 * the clone, while the template stays plain. Stepping the world then settles the pickup or, after
 * LootEffect, flies it to the survivor and removes it.
 */
using System.Numerics;
using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;

namespace OutpostZ.Game.Tests;

public sealed class ItemsTests
{
    /// <summary>
    /// Carries the parts that settling and looting take away: a body, a solid box, a trigger circle
    /// and an animator. The given numbers become the item's plain stats.
    /// </summary>
    private static SceneObject PickupTemplate(params int[] stats)
    {
        var template = new SceneObject("Pickup");
        template.AddComponent<Rigidbody>();
        template.AddComponent<BoxCollider>();
        template.AddComponent<CircleCollider>().isTrigger = true;
        template.AddComponent<Animator>();
        template.AddComponent<DropItem>().item = new Item { itemId = 3, kind = ItemKinds.Food, description = "a can of beans", stats = stats };
        return template;
    }

    /// <summary>
    /// Sets the two things a pickup takes from the manager: the area it settles under and the
    /// position it flies to. The survivor is a bare object here, so nothing loots by contact and a
    /// case has to call LootEffect itself.
    /// </summary>
    private static (World World, IngameManager Manager) Scene()
    {
        var world = new World(Services.CreateHeadless(3));
        var manager = world.CreateObject("Manager").AddComponent<IngameManager>();
        manager.currentArea = world.CreateObject("Area");
        manager.playerPosition = world.CreateObject("Survivor").Transform;
        return (world, manager);
    }

    [Fact]
    public void EveryCloneMasksItsOwnStatsOnceAndTheTemplateStaysPlain()
    {
        var (world, _) = Scene();
        var template = PickupTemplate(25, 1);

        var a = world.Clone(template, Vector3.Zero).GetComponent<DropItem>()!;
        var b = world.Clone(template, Vector3.Zero).GetComponent<DropItem>()!;

        Assert.NotSame(a.item, b.item);
        // 25 - 5 gives 20 in the first clone alone; a stats array shared between clones would show
        // 20 in the second as well.
        a.item.AddStat(0, -5);
        Assert.Equal(new[] { 20, 1 }, new[] { a.item.GetStat(0), a.item.GetStat(1) });
        Assert.Equal(new[] { 25, 1 }, new[] { b.item.GetStat(0), b.item.GetStat(1) });
        Assert.Equal(new[] { 25, 1 }, template.GetComponent<DropItem>()!.item.stats);
        Assert.Null(a.item.description);
        Assert.Equal(SceneNames.Item, a.Name);
        Assert.Equal("Pickup", template.Name);
    }

    [Fact]
    public void APickupIsLootableAtOnceSettlesUnderItsAreaAndStaysLootable()
    {
        var (world, manager) = Scene();
        var pickup = world.Clone(template: PickupTemplate(5), Vector3.Zero).GetComponent<DropItem>()!;
        Assert.True(pickup.drop);

        world.Step(1);
        Assert.Same(manager.currentArea!.Transform, pickup.Transform.Parent);
        // The time left after one step lies between 29 and 59, so the 61 steps below outlast even
        // the longest.
        Assert.InRange(pickup.remainTime, 29, 59);

        world.Step(61);
        Assert.False(pickup.power);
        Assert.Equal(BodyType.Static, pickup.selfRigidbody!.Type);
        Assert.Null(pickup.Object.GetComponent<BoxCollider>()); // no longer blocks anything
        Assert.True(pickup.drop);
        Assert.True(pickup.Object.GetComponent<CircleCollider>()!.Enabled);
    }

    [Fact]
    public void ALootedPickupFliesFiveFramesIntoTheSurvivorAndCannotBeLootedAgain()
    {
        var (world, manager) = Scene();
        manager.playerPosition!.Position = new Vector3(2f, 0f, 0f);
        var pickup = world.Clone(PickupTemplate(5), Vector3.Zero).GetComponent<DropItem>()!;

        // Looted on its very first frame: contacts come before its first-frame set-up.
        pickup.LootEffect(0.1f);
        // The flag drops at once, within the call and before any step, which is what keeps a
        // second contact from looting the pickup again.
        Assert.False(pickup.drop);

        var xs = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            world.Step(1);
            xs.Add(pickup.Transform.Position.X);
            if (i == 0)
            {
                // What looting took away is gone from the pickup after that frame.
                Assert.Null(pickup.Object.GetComponent<CircleCollider>());
                Assert.Null(pickup.Object.GetComponent<BoxCollider>());
                Assert.Null(pickup.Object.GetComponent<Rigidbody>());
                Assert.Null(pickup.Object.GetComponent<Animator>());
            }
        }

        // The pickup moves 0.1 a frame and is removed after five, at 0.5 of the 2 units to the
        // survivor: frames end the flight, not arrival. Rounding hides the float error of repeated
        // adding.
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f }, xs.Select(x => MathF.Round(x, 4)));
        Assert.False(World.Exists(pickup.Object));
    }

    [Fact]
    public void ASettledPickupLootedLaterStillFliesFiveFramesAndGoes()
    {
        var (world, manager) = Scene();
        manager.playerPosition!.Position = new Vector3(0f, 3f, 0f);
        var pickup = world.Clone(PickupTemplate(5), Vector3.Zero).GetComponent<DropItem>()!;
        // One step to start and 61 to settle. By now the body is static and the box is gone, and
        // the flight has to work without them.
        world.Step(62);
        Assert.False(pickup.power);
        float gap = Vector3.Distance(pickup.Transform.Position, manager.playerPosition.Position);

        pickup.LootEffect(0.1f);
        // Four frames close the gap by 0.4 with the pickup still there; the fifth removes it.
        world.Step(4);
        Assert.True(World.Exists(pickup.Object));
        Assert.Equal(gap - 0.4f, Vector3.Distance(pickup.Transform.Position, manager.playerPosition.Position), 4);
        world.Step(1);
        Assert.False(World.Exists(pickup.Object));
    }

    /// <summary>
    /// Covers a plain sum, a result below zero (5 - 9 = -4) and the largest int, which must come
    /// through the mask unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 7, 7)]
    [InlineData(5, -9, -4)]              // no floor
    [InlineData(int.MaxValue, 0, int.MaxValue)]
    public void StatsReadBackThroughTheMask(int start, int added, int expected)
    {
        var item = SurvivorRig.Live(new Item { stats = new[] { 3, 0 } });
        item.SetStat(1, start);
        item.AddStat(1, added);
        Assert.Equal(expected, item.GetStat(1));
        // Writing slot 1 must leave its neighbour alone.
        Assert.Equal(3, item.GetStat(0));
    }

    [Fact]
    public void ATemplateIsReadPlainAndIsMaskedOnlyOnce()
    {
        var template = new Item { itemId = 7, stats = new[] { 5 } };

        // Reading a template through the mask would give nonsense; it refuses instead.
        Assert.Throws<InvalidOperationException>(() => template.GetStat(0));
        Assert.Throws<InvalidOperationException>(() => template.SetStat(0, 1));
        template.MaskStats();
        Assert.Equal(5, template.GetStat(0));
        // Masking twice would leave a value that no longer reads back, so the second call throws,
        // and the 5 read afterwards shows that it changed nothing.
        Assert.Throws<InvalidOperationException>(template.MaskStats);
        Assert.Equal(5, template.GetStat(0));
    }

    [Fact]
    public void AnEmptyItemIsNoKindAtAll()
    {
        // What a slot receives when its item is dropped.
        var empty = new Item();
        // Takes the kinds from the public constants by reflection, so a kind added later is
        // covered without touching this case. The cast needs those constants to be strings.
        var kinds = typeof(ItemKinds).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!);

        Assert.Equal(0, empty.itemId);
        Assert.Empty(empty.stats);
        Assert.All(kinds, k => Assert.False(ItemKinds.Is(empty, k)));
        Assert.False(ItemKinds.IsGun(empty));
        Assert.False(ItemKinds.Is(null, ItemKinds.Food));
    }
}
