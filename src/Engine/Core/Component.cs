namespace OutpostZ.Engine;

/// <summary>
/// Behaviour attached to a scene object. Public fields are authored values: the content loader
/// fills them and cloning copies them. Everything else is run-time state.
/// </summary>
public abstract class Component
{
    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public World World => Object.World;

    public string Name => Object.Name;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>Whether its Start has run (its first frame has begun).</summary>
    public bool HasStarted => Started;

    internal bool Removed { get; set; }

    // The draw list's: the walk its place was given in (0: none), the place, and where it
    // stands among the shown (-1: not shown).
    internal int DrawEpoch;
    internal long DrawOrder;
    internal int DrawShownAt = -1;

    protected Component() => traits = TraitsOf(GetType());

    private readonly int traits;

    /// <summary>Which contact callbacks its type overrides (bits in the order of
    /// <see cref="ContactCallback"/>): a crowd's contacts are many, and most of an object's
    /// components listen to none of them.</summary>
    internal int ContactCallbacks => traits & ContactCallback.All;

    /// <summary>Its type has a frame step of its own. Most of a crowd's components (the sprites
    /// of every figure's frames, its colliders) have none, so the frame loop never visits them.</summary>
    internal bool HasUpdate => (traits & OwnUpdate) != 0;

    /// <summary>It takes a paused frame's step (<see cref="IRunsWhilePaused"/>).</summary>
    internal bool RunsWhilePaused => (traits & PausedStep) != 0;

    /// <summary>It has either step: the frame loop's list holds only these.</summary>
    internal bool Steps => (traits & (OwnUpdate | PausedStep)) != 0;

    // Which of the other steps its type has: the rest would do nothing, and a crowd's parts are
    // switched on and off, made and let go by the hundred a frame.
    internal bool HasAwake => (traits & OwnAwake) != 0;

    internal bool HasStart => (traits & OwnStart) != 0;

    internal bool HasOnEnable => (traits & OwnEnable) != 0;

    internal bool HasOnDisable => (traits & OwnDisable) != 0;

    internal bool HasOnDestroy => (traits & OwnDestroy) != 0;

    private const int OwnUpdate = 1 << 6, PausedStep = 1 << 7, OwnAwake = 1 << 8, OwnStart = 1 << 9,
        OwnEnable = 1 << 10, OwnDisable = 1 << 11, OwnDestroy = 1 << 12;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> TraitsByType = new();

    private static int TraitsOf(Type type) => TraitsByType.GetOrAdd(type, static t =>
    {
        int mask = 0;
        string[] names = { nameof(OnTriggerEnter), nameof(OnTriggerStay), nameof(OnTriggerExit), nameof(OnCollisionEnter), nameof(OnCollisionStay), nameof(OnCollisionExit) };
        for (int i = 0; i < names.Length; i++)
        {
            var m = t.GetMethod(names[i], new[] { typeof(Collider) });
            if (m != null && m.DeclaringType != typeof(Component))
            {
                mask |= 1 << i;
            }
        }

        (string Name, int Bit)[] steps =
        {
            (nameof(Update), OwnUpdate), (nameof(Awake), OwnAwake), (nameof(Start), OwnStart),
            (nameof(OnEnable), OwnEnable), (nameof(OnDisable), OwnDisable), (nameof(OnDestroy), OwnDestroy),
        };
        foreach (var (name, bit) in steps)
        {
            var m = t.GetMethod(name, Type.EmptyTypes);
            if (m != null && m.DeclaringType != typeof(Component))
            {
                mask |= bit;
            }
        }

        if (typeof(IRunsWhilePaused).IsAssignableFrom(t))
        {
            mask |= PausedStep;
        }

        return mask;
    });

    /// <summary>Early set-up: runs once when the object first becomes live and active
    /// (for a clone, inside the clone call; for a loaded scene, before any Start).</summary>
    public virtual void Awake()
    {
    }

    /// <summary>First-frame set-up, before the first Update.</summary>
    public virtual void Start()
    {
    }

    /// <summary>The frame step.</summary>
    public virtual void Update()
    {
    }

    /// <summary>Runs when the object becomes active in the hierarchy (after Awake the first time).</summary>
    public virtual void OnEnable()
    {
    }

    public virtual void OnDisable()
    {
    }

    /// <summary>Runs when the object leaves the scene at the end of the frame it was destroyed in.</summary>
    public virtual void OnDestroy()
    {
    }

    public virtual void OnTriggerEnter(Collider other)
    {
    }

    public virtual void OnTriggerStay(Collider other)
    {
    }

    public virtual void OnTriggerExit(Collider other)
    {
    }

    public virtual void OnCollisionEnter(Collider other)
    {
    }

    public virtual void OnCollisionStay(Collider other)
    {
    }

    public virtual void OnCollisionExit(Collider other)
    {
    }

    /// <summary>Runs the routine at once up to its first wait, then resumes it each time its wait
    /// is over. It ends when it finishes, is stopped, or this component's object leaves.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => World.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle? handle) => World?.Routines.Stop(handle);

    public override string ToString() => $"{Object?.Name ?? "?"}/{GetType().Name}";
}

/// <summary>The contact callbacks, as bits of <see cref="Component.ContactCallbacks"/>.</summary>
internal static class ContactCallback
{
    public const int TriggerEnter = 1, TriggerStay = 2, TriggerExit = 4, CollisionEnter = 8, CollisionStay = 16, CollisionExit = 32;
    public const int All = 63;
}
