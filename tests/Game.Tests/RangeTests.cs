/*
 * Loads the Range scene headless and checks it in two ways. The first test reads the content
 * errors and counts the pieces of the area after one step. The second moves the survivor into the
 * fire and then onto the first-aid mat, following hit points, the burning buff and the queued heal
 * from frame to frame.
 */
using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The practice range loads from the real content and its pieces are wired.</summary>
public sealed class RangeTests
{
    [Fact]
    public void TheRangeLoadsWithItsRackAndBurningGround()
    {
        var content = ContentLibrary.Load(ItemsCatalogueTests.ContentDirectory, new[] { typeof(Player).Assembly }, new MemoryLog());
        var mine = content.Errors.Where(e => e.StartsWith("scenes/Range.yaml", StringComparison.Ordinal) || e.StartsWith("prototypes/items.yaml", StringComparison.Ordinal) || e.StartsWith("prototypes/projectiles.yaml", StringComparison.Ordinal));
        Assert.Empty(mine);

        var world = new World(Services.CreateHeadless(content: content));
        world.Scenes.LoadNow("Range");
        world.Step(1);

        var player = world.FindComponent<Player>()!;
        var manager = world.FindComponent<IngameManager>()!;
        Assert.Same(manager, StaticVariable.ingameManager);
        Assert.Same(player.baseWeapon, player.weapon);
        // Items still on the rack and items lying directly in the area are added up, so the total
        // of 12 holds however the first step divides them.
        Assert.Equal(12, manager.currentArea!.Transform.Find("Rack")!.ChildCount + manager.currentArea.Transform.Children.Count(c => c.Object.Name == SceneNames.Item));
        Assert.Equal(2, manager.currentArea.Transform.Children.Count(c => c.Object.Name == SceneNames.MolotovEffect));
        Assert.Equal(5, player.bullets.Length);
    }

    [Fact]
    public void TheFireBurnsTheSurvivorAndTheFirstAidMatHealsItBack()
    {
        var world = new World(Services.CreateHeadless(content: GameContent.Library));
        world.Scenes.LoadNow("Range");
        world.Step(1);
        var player = world.FindComponent<Player>()!;
        var area = world.Registered<IngameManager>()!.currentArea!;

        void WalkTo(string name)
        {
            var at = area.Transform.Find(name) ?? world.FindAnywhere(name)!.Transform;
            // The target is set again before each of the six steps, which keeps the survivor on
            // the spot for several frames.
            for (int i = 0; i < 6; i++)
            {
                player.playerRigidbody!.MovePosition(at.Position2);
                world.Step(1);
            }
        }

        WalkTo(SceneNames.MolotovEffect);
        world.Step(60);
        int burnt = player.GetHp();
        Assert.InRange(burnt, 1, 90);
        Assert.True(player.GetBuff(0) > 0, "burning while in the fire");

        WalkTo("FirstAidMat");
        Assert.True(player.GetRemainHeal() > 0, "the mat queues a heal");

        // The flames go on for a few more hits after the fire; the pool flows in at 2 a half second.
        int lowest = player.GetHp();
        for (int i = 0; i < 300; i++)
        {
            world.Step(1);
            lowest = Math.Min(lowest, player.GetHp());
        }

        // Compared with the lowest point and not with the value read in the fire, since burning
        // goes on after leaving it: 80 there, 74 at the lowest and 78 at the end still counts as
        // healed.
        Assert.True(player.GetHp() > lowest, $"healed from {lowest} to {player.GetHp()}");
        Assert.False(player.dead);
    }
}
