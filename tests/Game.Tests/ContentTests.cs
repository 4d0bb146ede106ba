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
