namespace OutpostZ.Engine;

/// <summary>All authored content, loaded once: sprites in their atlas, the font, sounds,
/// prototypes and scenes.</summary>
public sealed class ContentLibrary : ISceneSource
{
    public Dictionary<string, Sprite> Sprites { get; } = new();

    public Dictionary<string, Sound> Sounds { get; } = new();

    public SpriteAtlas? Atlas { get; set; }

    public BitmapFont? Font { get; set; }

    public bool HasScene(string name) => false;

    public IReadOnlyList<SceneObject> BuildScene(string name, World world) => Array.Empty<SceneObject>();
}
