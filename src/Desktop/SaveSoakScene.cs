using OutpostZ.Game;

namespace OutpostZ.Desktop;

/// <summary>A developer scene of one bare survivor that saves on every frame with a growing
/// wallet (<c>--scene SaveSoak</c>), for killing runs mid-save.</summary>
public static class SaveSoakScene
{
    public const string Name = "SaveSoak";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static IReadOnlyList<SceneObject> Build(World world)
    {
        var survivor = new SceneObject("Survivor");
        // The bare survivor still takes up a base weapon at its first frame; any stats will do.
        var player = new Player { baseWeapon = new Item { stats = Enumerable.Repeat(1, 16).ToArray() } };
        survivor.AddComponent(player);
        survivor.AddComponent<SaveSoak>();
        return new[] { survivor };
    }
}
