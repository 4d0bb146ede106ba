using System.Numerics;
using System.Reflection;

namespace OutpostZ.Engine;

/// <summary>How an Animator plays: time, tracks, events and transitions.</summary>
public sealed partial class Animator
{
    private static readonly Dictionary<(Type, string), MethodInfo?> EventMethods = new();
    private static readonly Action<Component, MethodInfo> InvokeEvent = static (c, m) => m.Invoke(c, null);

    /// <summary>The step an event's fault is filed under, made once per method name: events
    /// fire by the hundred a second.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> EventSteps = new(StringComparer.Ordinal);

    private static string StepOf(string method) =>
        EventSteps.TryGetValue(method, out var step) ? step : EventSteps.GetOrAdd(method, "event " + method);

    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Transform?> targets = new(StringComparer.Ordinal);
    private AnimState? current;
    private int stateFrames;
    private bool ownClips;

    /// <summary>Gives this animator a copy of its clips of its own, for code that changes them
    /// at run time: clips are shared with the template and every other clone of it. Once is
    /// enough; the playing state carries on in the copy.</summary>
    public void OwnClips()
    {
        if (ownClips)
        {
            return;
        }

        ownClips = true;
        var copies = new AnimState[states.Length];
        for (int i = 0; i < states.Length; i++)
        {
            copies[i] = states[i].Copy();
        }

        int playing = current == null ? -1 : Array.IndexOf(states, current);
        states = copies;
        current = playing >= 0 ? copies[playing] : null;
    }

    public override void Awake()
    {
        if (!string.IsNullOrEmpty(defaultState))
        {
            Play(defaultState);
        }
    }

    public override void Update()
    {
        if (current == null && !string.IsNullOrEmpty(CurrentState))
        {
            current = FindState(CurrentState);
        }

        if (EvaluateTransitions())
        {
            Apply(current!, 0f);
            return;
        }

        if (current == null)
        {
            return;
        }

        float before = StateTime;
        stateFrames++;
        StateTime = stateFrames * World.DeltaTime;
        var state = current;
        float length = state.length;
        if (!state.loop && length > 0f && StateTime >= length)
        {
            FireEvents(state, ClipTimeOf(state, before), length, wrapped: false);
            Apply(state, length);
            if (current == state && !string.IsNullOrEmpty(state.next))
            {
                Play(state.next);
            }

            return;
        }

        float from = ClipTimeOf(state, before);
        float to = ClipTimeOf(state, StateTime);
        FireEvents(state, from, to, wrapped: state.loop && length > 0f && to < from);
        if (current == state)
        {
            Apply(state, to);
        }
    }

    // The clip time last worked out: a frame's start is the last frame's end, and a float
    // remainder is a library call.
    private AnimState? clipState;
    private float clipLength;
    private bool clipLoop;
    private int clipAt;
    private float clipTime;

    private float ClipTimeOf(AnimState s, float t)
    {
        int at = BitConverter.SingleToInt32Bits(t);
        if (ReferenceEquals(s, clipState) && at == clipAt && s.length == clipLength && s.loop == clipLoop)
        {
            return clipTime;
        }

        float v = ClipTime(s, t);
        (clipState, clipLength, clipLoop, clipAt, clipTime) = (s, s.length, s.loop, at, v);
        return v;
    }

    private static float ClipTime(AnimState s, float t) =>
        s.loop && s.length > 0f ? t % s.length : (s.length > 0f ? Math.Min(t, s.length) : t);

    private void Enter(AnimState state)
    {
        current = state;
        CurrentState = state.name;
        StateTime = 0f;
        stateFrames = 0;
        FireEventsAt(state, 0f);
        if (current == state)
        {
            Apply(state, 0f);
        }
    }

    private AnimState? FindState(string name)
    {
        foreach (var s in states)
        {
            if (s.name == name)
            {
                return s;
            }
        }

        return null;
    }

    private void WarnUnknown(string state)
    {
        if (warned.Add(state) && Object?.World != null)
        {
            World.Log.Warn($"{Object.Name}/Animator: no state named '{state}'");
        }
    }

    // What the transitions last found nothing to do for: they are asked every frame, and
    // their answer changes only with the state, a parameter's value or the lists themselves
    // (clips and transitions are shared assets, never changed in place). A parameter set to
    // another value and back within the frame leaves the answer as it was.
    private string? quietState;
    private AnimTransition[]? quietTransitions;
    private AnimState[]? quietStates;

    /// <summary>True when a transition switched the state.</summary>
    private bool EvaluateTransitions()
    {
        var state = CurrentState;
        if (unquiet == 0 && quietTransitions != null && ReferenceEquals(quietState, state)
            && ReferenceEquals(quietTransitions, transitions) && ReferenceEquals(quietStates, states))
        {
            return false;
        }

        if (Switched())
        {
            return true;
        }

        quietState = state;
        quietTransitions = transitions;
        quietStates = states;
        QuietNow();
        return false;
    }

    private bool Switched()
    {
        foreach (var t in transitions)
        {
            if (t.from != "*" && t.from != CurrentState)
            {
                continue;
            }

            if (t.to == CurrentState || !Holds(t))
            {
                continue;
            }

            var target = FindState(t.to);
            if (target == null)
            {
                WarnUnknown(t.to);
                continue;
            }

            Enter(target);
            return true;
        }

        return false;
    }

    private bool Holds(AnimTransition t) => t.condition switch
    {
        "equals" => GetInteger(t.parameter) == t.value,
        "notEquals" => GetInteger(t.parameter) != t.value,
        "greater" => GetInteger(t.parameter) > t.value,
        "less" => GetInteger(t.parameter) < t.value,
        "true" => GetBool(t.parameter),
        "false" => !GetBool(t.parameter),
        _ => false,
    };

    /// <summary>Events whose time lies in (from, to]; across a loop's end, the rest of the lap
    /// and the start of the next.</summary>
    private void FireEvents(AnimState state, float from, float to, bool wrapped)
    {
        foreach (var e in state.events)
        {
            // Frame times are sums of 1/30: allow for rounding so an event on a frame boundary
            // fires on that frame, once.
            const float eps = 1e-4f;
            bool due = wrapped
                ? e.time > from + eps || e.time <= to + eps
                : e.time > from + eps && e.time <= to + eps;
            if (due && e.time > 0f)
            {
                Call(e.method);
            }

            if (current != state)
            {
                return;
            }
        }

        if (wrapped)
        {
            FireEventsAt(state, 0f);
        }
    }

    private void FireEventsAt(AnimState state, float time)
    {
        foreach (var e in state.events)
        {
            if (e.time == time)
            {
                Call(e.method);
            }

            if (current != state)
            {
                return;
            }
        }
    }

    /// <summary>Calls the named public method on the components of this object; each call goes
    /// through the world's guard, so a faulty event cannot stop the animation or the game.</summary>
    private void Call(string method)
    {
        if (string.IsNullOrEmpty(method))
        {
            return;
        }

        var comps = Object.Components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            var m = MethodOf(c.GetType(), method);
            if (m == null)
            {
                continue;
            }

            any = true;
            World.Guard(c, StepOf(method), InvokeEvent, m);
        }

        if (!any && warned.Add("event:" + method))
        {
            World.Log.Warn($"{Object.Name}/Animator: no component has a public method '{method}'");
        }
    }

    private static MethodInfo? MethodOf(Type type, string name)
    {
        lock (EventMethods)
        {
            if (!EventMethods.TryGetValue((type, name), out var m))
            {
                m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
                EventMethods[(type, name)] = m;
            }

            return m;
        }
    }

    private enum TrackKind : byte
    {
        Unknown,
        Sprite,
        Position,
        Scale,
        Color,
        Active,
    }

    /// <summary>What this animator worked out for one track: what its property is, whom it
    /// drives and, for frames, that object's sprite. Each is known again from the track
    /// whenever the track's text or the object's life says it may have changed. An "active"
    /// track that set its object's flag holds it: while the object keeps the flag as the track
    /// left it (it says when not, see <see cref="SceneObject.HoldActive"/>), setting the same
    /// value again would do nothing, so the object is not even looked at.</summary>
    private struct TrackSlot
    {
        public string? Property;
        public TrackKind Kind;
        public bool Holding;
        public bool HeldOn;
        public string? Path;
        public Transform? Target;
        public SpriteRenderer? Renderer;

        /// <summary>On a run's first slot: the tracks the run is for.</summary>
        public AnimTrack[]? Run;
    }

    // The slots of every list of tracks played, one run of them a list, the first slotCount in
    // use; a run's first slot names its tracks (states with the same tracks may share it). A
    // whole crowd applies its clips each frame, and looking a target up by its path every time
    // was most of the cost. The array outlives a made-over clone's life, as its room only: the
    // new life starts with none in use and fills each slot afresh.
    [KeptWhenRemade]
    private TrackSlot[] slots = Array.Empty<TrackSlot>();
    private int slotCount;
    private AnimTrack[]? slotTracks;
    private int slotStart;

    // Counts the times the runs were all let go, so an apply that called out can tell its
    // slots are still its own.
    private int slotResets;

    // A run of one track (a state that only steps a sprite, as most figures' do) lives in the
    // animator itself, at slot -1: the array is then not even looked at. Kept as room over a
    // made-over clone's lives, and in use only once filled in the present one.
    [KeptWhenRemade]
    private TrackSlot single;
    private bool singleInUse;

    private ref TrackSlot SlotAt(int at) => ref at < 0 ? ref single : ref slots[at];

    private int SlotsOf(AnimTrack[] tracks)
    {
        if (ReferenceEquals(tracks, slotTracks))
        {
            return slotStart;
        }

        if (tracks.Length == 1)
        {
            if (!singleInUse || !ReferenceEquals(single.Run, tracks))
            {
                single = default;
                single.Run = tracks;
                singleInUse = true;
                slotResets++;
                stillRun = null;
            }

            slotTracks = tracks;
            slotStart = -1;
            return -1;
        }

        int start = 0;
        while (start < slotCount && !ReferenceEquals(slots[start].Run, tracks))
        {
            start += slots[start].Run!.Length;
        }

        if (start >= slotCount)
        {
            int all = 0;
            foreach (var s in states)
            {
                all += s.tracks.Length;
            }

            if (slotCount + tracks.Length > Math.Max(all, tracks.Length) * 2)
            {
                // Tracks swapped again and again leave runs no state plays: start over.
                Array.Clear(slots, 0, slotCount);
                slotCount = 0;
                slotResets++;
                stillRun = null;
            }

            start = slotCount;
            slotCount += tracks.Length;
            if (slotCount > slots.Length)
            {
                // Room for every state at once: most animators play all of theirs.
                Array.Resize(ref slots, Math.Max(slotCount, Math.Max(all, slots.Length * 2)));
            }

            Array.Clear(slots, start, tracks.Length);
            slots[start].Run = tracks;
        }

        slotTracks = tracks;
        slotStart = start;
        return start;
    }

    /// <summary>The object this slot's track set no longer keeps the flag as it was set.</summary>
    internal void LetGo(int slot)
    {
        stillRun = null;
        if (slot < 0)
        {
            single.Holding = false;
        }
        else if (slot < slotCount)
        {
            slots[slot].Holding = false;
        }
    }

    private static TrackKind KindOf(string property) => property switch
    {
        "sprite" => TrackKind.Sprite,
        "position" => TrackKind.Position,
        "scale" => TrackKind.Scale,
        "color" => TrackKind.Color,
        "active" => TrackKind.Active,
        _ => TrackKind.Unknown,
    };

    // A run whose every track holds its object's flag, and the clip times around the last
    // apply between which none of its keys falls: applied again in there, each track would
    // find its flag as it left it. A figure's clips are mostly such runs (frame objects shown
    // and hidden on the beat), so most frames of a crowd need not look at a single track. Let
    // go with any hold, and never kept for clips of its own, which code may change in place.
    private AnimTrack[]? stillRun;
    private float stillFrom;
    private float stillUntil;

    private void Apply(AnimState state, float time)
    {
        var tracks = state.tracks;
        if (tracks.Length == 0)
        {
            return;
        }

        if (ReferenceEquals(tracks, stillRun) && time >= stillFrom && time < stillUntil)
        {
            return;
        }

        stillRun = null;
        int resets = slotResets;
        bool still = !ownClips;
        float from = float.NegativeInfinity, until = float.PositiveInfinity;
        int start = SlotsOf(tracks);
        for (int i = 0; i < tracks.Length; i++)
        {
            var track = tracks[i];
            int at = start + i;

            // Read and written back before anything is applied: what is applied may call code
            // (an enable step) that plays this animator again.
            ref readonly var seen = ref SlotAt(at);
            if (ReferenceEquals(seen.Property, track.property) && ReferenceEquals(seen.Path, track.target))
            {
                if (seen.Holding)
                {
                    if (HeldSpan(track, time, out float value, ref from, ref until) && (value >= 0.5f) == seen.HeldOn)
                    {
                        continue;
                    }
                }
                else if (seen.Kind == TrackKind.Sprite && seen.Renderer is { Removed: false } drawn && track.frames.Length > 0)
                {
                    // A sprite still on its object means the object is still there: it would be
                    // found again, and that sprite on it. Written only when it differs, which
                    // leaves the renderer's line clean on the frames between two pictures.
                    var picture = track.frames[FrameAt(state, track, time)];
                    if (!ReferenceEquals(drawn.sprite, picture))
                    {
                        drawn.sprite = picture;
                    }

                    still = false;
                    continue;
                }
            }

            var slot = seen;
            bool changed = slot.Holding;
            slot.Holding = false;
            if (!ReferenceEquals(slot.Property, track.property))
            {
                slot.Property = track.property;
                slot.Kind = KindOf(track.property);
                changed = true;
            }

            var target = slot.Target;
            if (target == null || target.Object.IsGone || !ReferenceEquals(slot.Path, track.target))
            {
                target = TargetOf(track.target);
                slot.Path = track.target;
                slot.Target = target;
                slot.Renderer = null;
                changed = true;
            }

            if (target == null)
            {
                if (changed)
                {
                    SlotAt(at) = slot;
                }

                still = false;
                continue;
            }

            SpriteRenderer? renderer = null;
            if (slot.Kind == TrackKind.Sprite && track.frames.Length > 0)
            {
                // The object's first sprite stays its first while it stays on it.
                renderer = slot.Renderer;
                if (renderer == null || renderer.Removed)
                {
                    renderer = target.Object.GetComponent<SpriteRenderer>();
                    slot.Renderer = renderer;
                    changed = true;
                }
            }

            if (changed)
            {
                SlotAt(at) = slot;
            }

            still &= slot.Kind == TrackKind.Active;
            switch (slot.Kind)
            {
                case TrackKind.Sprite:
                    if (renderer != null)
                    {
                        renderer.sprite = track.frames[FrameAt(state, track, time)];
                    }

                    break;
                case TrackKind.Position:
                    if (Sample(track, time, out var p, out int n))
                    {
                        var lp = target.LocalPosition;
                        target.LocalPosition = new Vector3(p.X, p.Y, n > 2 ? p.Z : lp.Z);
                    }

                    break;
                case TrackKind.Scale:
                    if (Sample(track, time, out var sc, out int ns))
                    {
                        target.LocalScale = new Vector3(sc.X, ns > 1 ? sc.Y : sc.X, ns > 2 ? sc.Z : 1f);
                    }

                    break;
                case TrackKind.Color:
                    if (Sample(track, time, out var rgba, out _))
                    {
                        ApplyColor(target.Object, rgba);
                    }

                    break;
                case TrackKind.Active:
                    if (HeldSpan(track, time, out float on, ref from, ref until))
                    {
                        SetActiveHeld(target.Object, on >= 0.5f, at);
                    }
                    else
                    {
                        still = false;
                    }

                    break;
            }
        }

        // Still only if every track holds now, as it was left: what a flag set called may have
        // let go of another or played this animator elsewhere.
        if (still && resets == slotResets && ReferenceEquals(slotTracks, tracks) && AllHeld(start, tracks.Length))
        {
            stillRun = tracks;
            stillFrom = from;
            stillUntil = until;
        }
    }

    private bool AllHeld(int start, int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (!SlotAt(start + i).Holding)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Sets the flag and, when it stays as set through what that called, holds it.</summary>
    private void SetActiveHeld(SceneObject obj, bool value, int at)
    {
        int resets = slotResets;
        obj.SetActive(value);
        if (obj.ActiveSelf != value || resets != slotResets)
        {
            return;
        }

        ref var slot = ref SlotAt(at);
        if (slot.Target?.Object != obj)
        {
            return;
        }

        slot.Holding = true;
        slot.HeldOn = value;
        obj.HoldActive(this, at);
    }

    private static int FrameAt(AnimState state, AnimTrack track, float time)
    {
        int frame = (int)MathF.Floor((time * track.fps) + 1e-4f);
        return state.loop ? frame % track.frames.Length : Math.Min(frame, track.frames.Length - 1);
    }

    private static void ApplyColor(SceneObject obj, Vector4 rgba)
    {
        var color = new Color(ToByte(rgba.X), ToByte(rgba.Y), ToByte(rgba.Z), ToByte(rgba.W));
        var sr = obj.GetComponent<SpriteRenderer>();
        if (sr != null)
        {
            sr.color = color;
        }

        var label = obj.GetComponent<TextLabel>();
        if (label != null)
        {
            label.color = color;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>Linear blend between the keys around the time; before the first key its value,
    /// after the last the last value.</summary>
    private static bool Sample(AnimTrack track, float time, out Vector4 value, out int count)
    {
        value = default;
        count = 0;
        var keys = track.keys;
        if (keys.Length == 0)
        {
            return false;
        }

        int i = 0;
        while (i < keys.Length && keys[i].time <= time)
        {
            i++;
        }

        AnimKey a = keys[Math.Max(0, i - 1)];
        AnimKey b = keys[Math.Min(i, keys.Length - 1)];
        float t = b.time > a.time ? Math.Clamp((time - a.time) / (b.time - a.time), 0f, 1f) : 0f;
        if (i == 0)
        {
            a = b;
        }

        count = a.value.Length;
        value = Vector4.Lerp(ToVec(a.value), ToVec(b.value), t);
        return true;
    }

    /// <summary>The held value, and the span around the time narrowed to the keys either
    /// side of it: within it the value stays the same.</summary>
    private static bool HeldSpan(AnimTrack track, float time, out float value, ref float from, ref float until)
    {
        value = 0f;
        var keys = track.keys;
        if (keys.Length == 0)
        {
            return false;
        }

        var k = keys[0];
        foreach (var key in keys)
        {
            float t = key.time;
            if (t <= time)
            {
                k = key;
                from = Math.Max(from, t);
            }
            else if (t < until)
            {
                until = t;
            }
        }

        value = k.value.Length > 0 ? k.value[0] : 0f;
        return true;
    }

    private static Vector4 ToVec(float[] v) => new(
        v.Length > 0 ? v[0] : 0f,
        v.Length > 1 ? v[1] : 0f,
        v.Length > 2 ? v[2] : 0f,
        v.Length > 3 ? v[3] : 1f);

    private Transform? TargetOf(string path)
    {
        if (string.IsNullOrEmpty(path) || path == ".")
        {
            return Transform;
        }

        if (!targets.TryGetValue(path, out var t) || t == null || t.Object.IsGone)
        {
            t = Transform.Find(path);
            targets[path] = t;
        }

        return t;
    }
}
