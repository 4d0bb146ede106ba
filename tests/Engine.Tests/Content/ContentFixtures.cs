/*
 * Holds the component types, content texts and helpers that the content tests share. `Load` merges
 * a test's own files over a small palette, sprite and sound set and lets the loader find component
 * types in this assembly; `NewWorld` then makes a headless world to build the result in. The YAML
 * in the tests refers to these types and fields by name, so renaming one here changes what that
 * YAML means.
 */
using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Engine.Tests.Content;

/// <summary>
/// The member names appear in an expected error text in declaration order (`one of Small, Large`),
/// so adding or reordering them breaks that case.
/// </summary>
public enum ProbeKind
{
    Small,
    Large,
}

/// <summary>A component with one field of every authorable kind.</summary>
public sealed class Probe : Component
{
    public int hp;
    public float speed;
    public bool flag;
    public string? label;
    public ProbeKind kind;
    public Mode mode;
    public Vector2 size;
    public Vector3 offset;
    public Color tint;
    public Sprite? image;
    public Sound? clip;
    public SceneObject? target;
    public Transform? muzzle;
    /// <summary>
    /// Authored as an object path like `target`, but it receives the `Marker` found on that object;
    /// an object without one is an error.
    /// </summary>
    public Marker? marker;
    /// <summary>
    /// Authored as `$Id`, which refers to a prototype instead of a path in the tree.
    /// </summary>
    public SceneObject? template;
    public SceneObject?[] targets = Array.Empty<SceneObject?>();
    public Loot[] loot = Array.Empty<Loot>();

    /// <summary>
    /// Nested, unlike `ProbeKind`, so that enums declared inside a component are covered too.
    /// </summary>
    public enum Mode
    {
        Off,
        Auto,
    }
}

public sealed class Marker : Component
{
    public int index;

    /// <summary>
    /// Counts the calls of `Awake`, which lets tests tell a template (0) from a live object (1). It
    /// has a private setter and is not meant for YAML.
    /// </summary>
    public int Awakes { get; private set; }

    public override void Awake() => Awakes++;
}

/// <summary>
/// A plain class rather than a component: it is filled as an element of `Probe.loot` and as a row
/// of a table.
/// </summary>
public sealed class Loot
{
    public int id;
    public string? kind;
    [SoundName]
    public string? sound;
    public Sprite? image;
    public int[] stats = Array.Empty<int>();
}

internal static class ContentFixtures
{
    public const string Palette = """
        colors:
          k: "#000000"
          r: "#ff0000"
          b: "#0000ff"
        """;

    /// <summary>
    /// `dot_blue` and `bar_red` derive from another sprite by swapping palette characters: `{r: b}`
    /// turns the red pixels of `dot` blue and leaves the black ones.
    /// </summary>
    public const string Sprites = """
        dot:
          pixels: |
            kr
            rk
        dot_blue:
          from: dot
          swap: {r: b}
        bar:
          pixels: |
            kkkk
          pivot: [0, 1]
          ppu: 24
        bar_red:
          from: bar
          swap: {k: r}
        """;

    public const string Sounds = """
        blip:
          duration: 0.05
          layers:
            - wave: square
              freq: [800, 1200]
        """;

    /// <summary>The fixture files plus the given extra ones (path → text).</summary>
    public static Dictionary<string, string> Files(params (string Path, string Text)[] extra)
    {
        var files = new Dictionary<string, string>
        {
            ["palette.yaml"] = Palette,
            ["sprites/test.yaml"] = Sprites,
            ["sounds.yaml"] = Sounds,
        };
        foreach (var (p, t) in extra)
        {
            // Assigning by key lets a test replace a fixture file by giving the same path, where
            // `Add` would throw.
            files[p] = t;
        }

        return files;
    }

    public static ContentLibrary Load(params (string Path, string Text)[] extra) =>
        ContentLibrary.Load(Files(extra), new[] { typeof(Probe).Assembly }, null);

    /// <summary>
    /// Each call gives a separate world, which matters because templates are kept per world.
    /// </summary>
    public static World NewWorld(ContentLibrary lib) => new(Services.CreateHeadless(content: lib));

    /// <summary>The repository's content folder, found from the test's output directory.</summary>
    public static string RealContentDirectory()
    {
        // Walks up from the output directory until the solution file is found. The returned path
        // is not checked for existence, and reaching the root without a match throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "OutpostZ.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("No OutpostZ.slnx above the test directory.");
    }
}


/// <summary>A number kept in another form than it was authored in, like a masked counter.</summary>
public readonly struct Doubled : IAuthoredNumber<Doubled>
{
    /// <summary>
    /// Holds the converted form, so a loader that wrote the authored number straight into the field
    /// would show up as 21 instead of 42.
    /// </summary>
    public readonly int Stored;

    /// <summary>
    /// Private, which leaves `FromAuthored` as the way to make a value from a plain number.
    /// </summary>
    private Doubled(int stored) => Stored = stored;

    public static Doubled FromAuthored(int plain) => new(plain * 2);
}

public sealed class Counter : Component
{
    public Doubled value;
    public Doubled[] values = Array.Empty<Doubled>();
}

/// <summary>Code that drives its own object's animator and a door's, and names a sound and a
/// scene in text.</summary>
[DrivesAnimator("Lit", States = new[] { "On" })]
public sealed class Lamp : Component
{
    [SoundName]
    public string hum = string.Empty;
    [SceneName]
    public string next = string.Empty;
    // The attribute on a field is about the animator it refers to: that one needs a transition on
    // `Open`, while the attribute on the class speaks of the lamp's own animator.
    [DrivesAnimator("Open")]
    public Animator? door;

    // Called by name from an animation event in YAML, so it has to stay public and without
    // parameters; the body does not matter to the check.
    public void Flicker()
    {
    }
}
