namespace OutpostZ.Engine;

/// <summary>Builds a scene's objects by name (authored content, or code in tests).</summary>
public interface ISceneSource
{
    bool HasScene(string name);

    /// <summary>Creates the scene's root objects, detached and not yet awakened.</summary>
    IReadOnlyList<SceneObject> BuildScene(string name, World world);
}

/// <summary>A scene being loaded in the background: ready (Progress 0.9) and held until
/// activation is allowed, then switched in at the end of a frame.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => Name = name;

    public string Name { get; }

    /// <summary>Reaches 0.9 when the scene is ready and held; 1 once it is in.</summary>
    public float Progress { get; internal set; }

    public bool AllowActivation { get; set; }

    public bool IsDone { get; internal set; }
}

public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, Func<World, IReadOnlyList<SceneObject>>> registered = new();
    private string? pending;
    private SceneLoad? background;
    private int backgroundFrames;

    internal SceneManager(World world) => this.world = world;

    /// <summary>Name of the scene in play, or empty before the first load.</summary>
    public string Current { get; private set; } = string.Empty;

    public int LoadCount { get; private set; }

    /// <summary>Frame ends a background load takes to be ready. Building a scene is quick, so
    /// the few frames only keep the progress honest; tests set a slow load here.</summary>
    public int BackgroundLoadFrames { get; set; } = 3;

    /// <summary>Registers a scene built by code (tests, benchmarks).</summary>
    public void Register(string name, Func<World, IReadOnlyList<SceneObject>> build) => registered[name] = build;

    public bool Has(string name) => registered.ContainsKey(name) || (world.Services.Content?.HasScene(name) ?? false);

    /// <summary>Replaces the scene at the end of this frame.</summary>
    public void Load(string name)
    {
        EnsureKnown(name);
        pending = name;
    }

    /// <summary>Loads now, outside a frame (start-up and tests).</summary>
    public void LoadNow(string name)
    {
        EnsureKnown(name);
        Switch(name);
    }

    /// <summary>Starts loading a scene that replaces this one only once its handle allows it.
    /// The load is made ready by frames, not by the clock: it reports ready on the third frame
    /// end after the request on every machine, so a run through a loading screen replays exactly.
    /// Any other scene change drops it.</summary>
    public SceneLoad LoadInBackground(string name)
    {
        EnsureKnown(name);
        background = new SceneLoad(name);
        backgroundFrames = 0;
        return background;
    }

    internal void EndOfFrame()
    {
        if (background is { IsDone: false } bg)
        {
            // Counted in frames, never in time, so the frame it is ready on is the same on a slow
            // machine, a fast one and in a test.
            backgroundFrames++;
            bg.Progress = backgroundFrames >= BackgroundLoadFrames ? 0.9f : 0.9f * backgroundFrames / Math.Max(1, BackgroundLoadFrames);
            if (bg.Progress >= 0.9f && bg.AllowActivation)
            {
                background = null;
                pending = null;
                Switch(bg.Name);
                bg.Progress = 1f;
                bg.IsDone = true;
                return;
            }
        }

        if (pending != null)
        {
            string name = pending;
            pending = null;
            Switch(name);
        }
    }

    private void EnsureKnown(string name)
    {
        if (!Has(name))
        {
            throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        }
    }

    private void Switch(string name)
    {
        // A load held for the scene being left belongs to it: it must not switch in later.
        background = null;
        world.ClearScene();
        world.Input.Reset();
        var objects = registered.TryGetValue(name, out var build)
            ? build(world)
            : world.Services.Content!.BuildScene(name, world);
        Current = name;
        LoadCount++;

        // Attach every root first, then awaken them all together, so that every Awake of the
        // scene runs before any Start.
        var all = new List<SceneObject>(objects);
        foreach (var o in all)
        {
            o.World = world;
        }

        world.AttachScene(all);
    }
}
