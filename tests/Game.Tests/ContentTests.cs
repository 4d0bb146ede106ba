using Xunit;

namespace OutpostZ.Game.Tests;

public class ContentTests
{
    [Fact]
    public void The_base_camp_and_its_prototypes_load_without_errors()
    {
        var lib = GameContent.Library;
        var mine = lib.Errors.Where(e => e.Contains("IngameInfinite") || e.Contains("prototypes/")).ToList();
        Assert.True(mine.Count == 0, string.Join("\n", mine));
        Assert.True(lib.HasScene(SceneNames.IngameInfinite));
    }
}

public class EveryPrototypeClonesTests
{
    [Fact]
    public void Every_placeable_prototype_can_be_cloned()
    {
        var h = new Harness();
        var lib = GameContent.Library;
        var failures = new List<string>();
        foreach (var id in lib.PrototypeIds.Where(id => !lib.IsAbstract(id)))
        {
            try
            {
                h.World.Clone(lib.GetTemplate(id, h.World), System.Numerics.Vector3.Zero);
            }
            catch (InvalidOperationException e)
            {
                failures.Add($"{id}: {e.Message}");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
