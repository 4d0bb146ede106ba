/*
 * Lets out the Horde scene's crowd in a headless world at two sizes, none and 300, and checks
 * where the zombies stand, how many there are and which kinds they are. The count is set after the
 * scene loads and before the first step, because the crowd comes out on that step.
 */
using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The Horde scene lets out its crowd at its first frame.</summary>
public sealed class HordeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    public void TheCrowdComesOutInTheOpenAwayFromTheSurvivorAndIsCounted(int count)
    {
        var world = new World(Services.CreateHeadless(content: GameContent.Library));
        world.Scenes.LoadNow("Horde");
        var horde = world.FindComponent<Horde>()!;
        horde.count = count;
        world.Step(1);

        var survivor = world.FindComponent<Player>()!.Transform.Position2;
        var zombies = world.Roots.Select(r => r.GetComponent<Monster>()).OfType<Monster>().ToList();
        Assert.Equal(count, zombies.Count);
        Assert.Equal(count, world.Registered<IngameManager>()!.GetGoal(0));
        foreach (var z in zombies)
        {
            var at = z.Transform.Position2;
            Assert.True(System.Numerics.Vector2.Distance(at, survivor) >= horde.clearance, $"a zombie at {at} is let out beside the survivor");
            // Trigger colliders are passed over, so a zombie may stand inside one; a solid
            // collider with either of these two names may not cover its spot.
            Assert.DoesNotContain(world.Physics.OverlapPoint(at), c => !c.isTrigger && c.Object.Name is SceneNames.Walls or SceneNames.Object);
        }

        // An empty crowd holds no kinds, so the check below would fail for count 0.
        if (count > 0)
        {
            var kinds = horde.zombies.Select(t => t!.GetComponent<Monster>()!.GetType()).Distinct();
            Assert.All(kinds, k => Assert.Contains(zombies, z => z.GetType() == k));
        }
    }
}
