namespace OutpostZ.Engine;

/// <summary>
/// Plays named states: clips of sprite frames and simple tweens of position, scale, tint and
/// visibility on the object or its descendants. Holds int and bool parameters; transitions fire
/// on them, and events call a named public method on the object's components at a clip time.
/// </summary>
public sealed partial class Animator : Component
{
    public AnimState[] states = Array.Empty<AnimState>();
    public AnimTransition[] transitions = Array.Empty<AnimTransition>();
    [AnimatorState]
    public string defaultState = string.Empty;

    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, bool> bools = new();

    public string CurrentState { get; private set; } = string.Empty;

    /// <summary>Seconds since the current state began.</summary>
    public float StateTime { get; private set; }

    /// <summary>Restarts the named state. An unknown name is reported once and the current
    /// state carries on; an empty name stops playback.</summary>
    public void Play(string state)
    {
        if (string.IsNullOrEmpty(state))
        {
            CurrentState = string.Empty;
            current = null;
            StateTime = 0f;
            stateFrames = 0;
            return;
        }

        var found = FindState(state);
        if (found == null)
        {
            WarnUnknown(state);
            return;
        }

        Enter(found);
    }

    public bool IsInState(string state) => CurrentState == state;

    public void SetInteger(string name, int value)
    {
        if (!ints.TryGetValue(name, out int was) || was != value)
        {
            ints[name] = value;
            parameterChanges++;
        }
    }

    public int GetInteger(string name) => ints.TryGetValue(name, out int v) ? v : 0;

    public void SetBool(string name, bool value)
    {
        if (!bools.TryGetValue(name, out bool was) || was != value)
        {
            bools[name] = value;
            parameterChanges++;
        }
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out bool v) && v;
}

/// <summary>One state: its tracks play together for <c>length</c> seconds.</summary>
public sealed class AnimState
{
    public string name = string.Empty;
    public float length;
    public bool loop;

    /// <summary>State to enter when a non-looping state ends; empty stays on the last pose.</summary>
    [AnimatorState]
    public string next = string.Empty;
    public AnimTrack[] tracks = Array.Empty<AnimTrack>();
    public AnimEvent[] events = Array.Empty<AnimEvent>();

    internal AnimState Copy() => new()
    {
        name = name,
        length = length,
        loop = loop,
        next = next,
        tracks = Array.ConvertAll(tracks, static t => new AnimTrack
        {
            target = t.target,
            property = t.property,
            frames = (Sprite[])t.frames.Clone(),
            fps = t.fps,
            keys = Array.ConvertAll(t.keys, static k => new AnimKey { time = k.time, value = (float[])k.value.Clone() }),
        }),
        events = Array.ConvertAll(events, static e => new AnimEvent { time = e.time, method = e.method }),
    };
}

/// <summary>What a track drives: "sprite" (frames at fps), or keyed "position", "scale",
/// "color" (r g b a in 0..1) and "active" (0 or 1) values, held or linearly blended.</summary>
public sealed class AnimTrack
{
    /// <summary>Path of the driven object from the animator's object; empty is the object itself.</summary>
    [ObjectPath]
    public string target = string.Empty;
    [OneOf("sprite", "position", "scale", "color", "active")]
    public string property = "sprite";
    public Sprite[] frames = Array.Empty<Sprite>();
    public float fps = 8f;
    public AnimKey[] keys = Array.Empty<AnimKey>();
}

public sealed class AnimKey
{
    public float time;
    public float[] value = Array.Empty<float>();
}

public sealed class AnimEvent
{
    public float time;
    [EventMethod]
    public string method = string.Empty;
}

/// <summary>Moves from <c>from</c> ("*" for any state) to <c>to</c> when the parameter meets
/// the condition: "equals", "notEquals", "greater", "less" (ints) or "true", "false" (bools).</summary>
public sealed class AnimTransition
{
    [AnimatorState(Wildcard = "*")]
    public string from = "*";
    [AnimatorState]
    public string to = string.Empty;
    [AnimatorParameter]
    public string parameter = string.Empty;
    [OneOf("equals", "notEquals", "greater", "less", "true", "false")]
    public string condition = "equals";
    public int value;
}
