using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The practice range loads from the real content and its pieces are wired.</summary>
[Collection(SurvivorStatics.Name)]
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
        Assert.Equal(12, manager.currentArea!.Transform.Find("Rack")!.ChildCount + manager.currentArea.Transform.Children.Count(c => c.Object.Name == SceneNames.Item));
        Assert.Equal(2, manager.currentArea.Transform.Children.Count(c => c.Object.Name == SceneNames.MolotovEffect));
        Assert.Equal(5, player.bullets.Length);
    }
}
