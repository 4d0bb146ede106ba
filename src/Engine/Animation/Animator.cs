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

    // A handful each, set every frame by their owners: looked through in place. Each keeps the
    // value the transitions last found nothing to do with (see EvaluateTransitions).
    private readonly List<Parameter> ints = new();
    private readonly List<Parameter> bools = new();

    // How many parameters differ from their quiet value.
    private int unquiet;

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

    public void SetInteger(string name, int value) => Set(ints, name, value);

    public int GetInteger(string name) => Get(ints, name);

    public void SetBool(string name, bool value) => Set(bools, name, value ? 1 : 0);

    public bool GetBool(string name) => Get(bools, name) != 0;

    private struct Parameter
    {
        public string Name;
        public int Value;
        public int Quiet;
    }

    private static int IndexOf(List<Parameter> list, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
        {
            var n = span[i].Name;
            if (ReferenceEquals(n, name) || string.Equals(n, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private static int Get(List<Parameter> list, string name)
    {
        int i = IndexOf(list, name);
        return i < 0 ? 0 : list[i].Value;
    }

    private void Set(List<Parameter> list, string name, int value)
    {
        int i = IndexOf(list, name);
        if (i < 0)
        {
            // Unset, it read as 0 (false): that is its quiet value too.
            list.Add(new Parameter { Name = name, Value = value });
            if (value != 0)
            {
                unquiet++;
            }

            return;
        }

        ref var p = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)[i];
        if (p.Value == value)
        {
            return;
        }

        unquiet += (value != p.Quiet ? 1 : 0) - (p.Value != p.Quiet ? 1 : 0);
        p.Value = value;
    }

    private void QuietNow()
    {
        foreach (ref var p in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(ints))
        {
            p.Quiet = p.Value;
        }

        foreach (ref var p in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bools))
        {
            p.Quiet = p.Value;
        }

        unquiet = 0;
    }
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
