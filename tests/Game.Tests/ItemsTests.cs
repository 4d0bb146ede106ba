using System.Numerics;
using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;

namespace OutpostZ.Game.Tests;

[Collection(SurvivorStatics.Name)]
public sealed class ItemsTests
{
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

    private static (World World, IngameManager Manager) Scene()
    {
        var world = new World(Services.CreateHeadless(3));
        var manager = world.CreateObject("Manager").AddComponent<IngameManager>();
        StaticVariable.ingameManager = manager;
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
        Assert.NotSame(a.item.stats, b.item.stats);
        Assert.Equal(new[] { 25, 1 }, new[] { a.item.GetStat(0), a.item.GetStat(1) });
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

        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f }, xs.Select(x => MathF.Round(x, 4)));
        Assert.False(World.Exists(pickup.Object));
    }
}
