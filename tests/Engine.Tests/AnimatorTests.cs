using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Engine.Tests;

public sealed class AnimatorTests
{
    private sealed class Listener : Component
    {
        public List<long> hides = new();
        public int bad;

        public void HideSelf() => hides.Add(World.Frame);

        public void Explode()
        {
            bad++;
            throw new InvalidOperationException("event boom");
        }
    }

    private static readonly Sprite[] Frames =
    {
        new("f0", 1, 1, Vector2.Zero), new("f1", 1, 1, Vector2.Zero), new("f2", 1, 1, Vector2.Zero),
    };

    private static AnimKey Key(float t, params float[] v) => new() { time = t, value = v };

    private static (World W, Animator A, Listener L, SceneObject Fx) Build()
    {
        var w = Fixtures.NewWorld();
        var obj = w.CreateObject("Zombie");
        obj.AddComponent(new SpriteRenderer());
        var fx = w.CreateObject("Fx", obj.Transform);
        fx.AddComponent(new SpriteRenderer());
        var listener = obj.AddComponent<Listener>();
        var anim = new Animator
        {
            defaultState = "Walk",
            states = new[]
            {
                // 3 frames at 10 fps over 0.3 s, looping; an event at 0.2 s every lap.
                new AnimState
                {
                    name = "Walk", length = 0.3f, loop = true,
                    tracks = new[] { new AnimTrack { property = "sprite", frames = Frames, fps = 10f } },
                    events = new[] { new AnimEvent { time = 0.2f, method = "HideSelf" } },
                },
                new AnimState
                {
                    name = "Hit", length = 1f, next = "Walk",
                    tracks = new[]
                    {
                        new AnimTrack { target = "Fx", property = "position", keys = new[] { Key(0f, 0f, 0f), Key(1f, 2f, 4f) } },
                        new AnimTrack { target = "Fx", property = "color", keys = new[] { Key(0f, 1f, 1f, 1f, 1f), Key(1f, 0f, 0f, 0f, 0f) } },
                        new AnimTrack { target = "Fx", property = "active", keys = new[] { Key(0f, 1f), Key(0.5f, 0f) } },
                        new AnimTrack { property = "scale", keys = new[] { Key(0f, 1f, 1f), Key(1f, 3f, 2f) } },
                    },
                    events = new[] { new AnimEvent { time = 0.1f, method = "Explode" } },
                },
            },
            transitions = new[]
            {
                new AnimTransition { from = "*", to = "Hit", parameter = "State", condition = "equals", value = 2 },
            },
        };
        obj.AddComponent(anim);
        return (w, anim, listener, fx);
    }

    [Fact]
    public void Sprite_frames_loop_and_events_fire_once_per_lap()
    {
        var (w, anim, listener, _) = Build();
        var sr = anim.Object.GetComponent<SpriteRenderer>()!;
        Assert.Equal("Walk", anim.CurrentState);
        Assert.Same(Frames[0], sr.sprite);

        // (frames stepped in total, expected sprite) — 1/30 s per frame, 10 fps clip.
        var cases = new (int Frames, string Sprite)[] { (2, "f0"), (3, "f1"), (6, "f2"), (9, "f0"), (12, "f1") };
        int done = 0;
        foreach (var (frames, sprite) in cases)
        {
            w.Step(frames - done);
            done = frames;
            Assert.Equal(sprite, sr.sprite!.Name);
        }

        w.Step(18 - done);
        // 0.2 s into each 0.3 s lap: frames 5, 14 (Update of frame f sees StateTime (f+1)/30).
        Assert.Equal(new long[] { 5, 14 }, listener.hides);
    }

    [Fact]
    public void Transitions_keyed_tracks_next_state_and_faulty_events()
    {
        var (w, anim, listener, fx) = Build();
        w.Step();
        anim.SetInteger("State", 2);
        w.Step();
        Assert.Equal("Hit", anim.CurrentState);
        w.Step(14); // 14 updates into Hit: t = 14/30
        var fxT = fx.Transform;
        Assert.Equal(2f * 14 / 30, fxT.LocalPosition.X, 3);
        Assert.Equal(4f * 14 / 30, fxT.LocalPosition.Y, 3);
        Assert.Equal((byte)MathF.Round(255 * (1 - (14 / 30f))), fx.GetComponent<SpriteRenderer>()!.color.R);
        Assert.True(fx.ActiveSelf);
        w.Step(2);
        Assert.False(fx.ActiveSelf); // held value past 0.5 s
        Assert.Equal(1f + (2f * 16 / 30), anim.Transform.LocalScale.X, 3);

        // The state parameter still says 2, but there is no re-entry from Hit into Hit.
        Assert.Equal(1, listener.bad);
        anim.SetInteger("State", 0);
        w.Step(14);
        Assert.Equal("Walk", anim.CurrentState); // non-looping Hit ended into its next
        Assert.Equal(3f, anim.Transform.LocalScale.X, 3);
        Assert.Single(Fixtures.LogOf(w).Lines, l => l.Contains("Zombie/Listener.event Explode", StringComparison.Ordinal));

        // Play restarts; an unknown state is reported once and playback goes on.
        anim.Play("Hit");
        Assert.Equal(0f, anim.StateTime);
        anim.Play("Nope");
        anim.Play("Nope");
        Assert.Equal("Hit", anim.CurrentState);
        Assert.Single(Fixtures.LogOf(w).Lines, l => l.Contains("no state named 'Nope'", StringComparison.Ordinal));
        w.Step();
        Assert.Equal(1f / 30, anim.StateTime, 4);
    }

    [Fact]
    public void Clones_share_their_clips_until_one_takes_its_own_and_plays_on_in_it()
    {
        var (w, anim, _, _) = Build();
        var template = anim.Object.MarkAsTemplate();
        var a = w.Clone(template, Vector3.Zero).GetComponent<Animator>()!;
        var b = w.Clone(template, Vector3.Zero).GetComponent<Animator>()!;
        Assert.Same(anim.states[0], a.states[0]);
        Assert.Same(a.states[0], b.states[0]);
        w.Step(2);
        Assert.Same(Frames[0], a.Object.GetComponent<SpriteRenderer>()!.sprite);

        a.OwnClips();
        a.states[0].tracks[0].frames = new[] { Frames[2], Frames[2], Frames[2] };
        w.Step();
        Assert.Equal("Walk", a.CurrentState);
        Assert.Same(Frames[2], a.Object.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Same(Frames[1], b.Object.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Same(Frames, anim.states[0].tracks[0].frames);
        Assert.NotSame(anim.states[1].tracks[0].keys[1], a.states[1].tracks[0].keys[1]);
        Assert.Equal(anim.states[1].tracks[0].keys[1].value, a.states[1].tracks[0].keys[1].value);
    }

    /// <summary>A figure whose "On" state holds its part shown and steps the part's sprite,
    /// and whose "Off" state hides it; "State" 1 goes on, 0 goes off.</summary>
    private static (Animator A, SceneObject Part) Figure(SceneObject root)
    {
        var part = new SceneObject("Part");
        part.Transform.SetParent(root.Transform, keepWorld: false);
        part.AddComponent(new SpriteRenderer());
        part.SetActive(false);
        var anim = new Animator
        {
            defaultState = "Off",
            states = new[]
            {
                new AnimState
                {
                    name = "On", length = 0.3f, loop = true,
                    tracks = new[]
                    {
                        new AnimTrack { target = "Part", property = "active", keys = new[] { Key(0f, 1f) } },
                        new AnimTrack { target = "Part", property = "sprite", frames = Frames, fps = 10f },
                    },
                },
                new AnimState
                {
                    name = "Off", length = 0.3f, loop = true,
                    tracks = new[] { new AnimTrack { target = "Part", property = "active", keys = new[] { Key(0f, 0f) } } },
                },
            },
            transitions = new[]
            {
                new AnimTransition { from = "Off", to = "On", parameter = "State", condition = "equals", value = 1 },
                new AnimTransition { from = "On", to = "Off", parameter = "State", condition = "equals", value = 0 },
            },
        };
        root.AddComponent(anim);
        return (anim, part);
    }

    [Fact]
    public void Tracks_keep_driving_what_their_path_names_whatever_else_changes_it()
    {
        var w = Fixtures.NewWorld();
        var (anim, part) = Figure(w.CreateObject("Zombie"));
        anim.SetInteger("State", 1);
        w.Step(2);
        Assert.True(part.ActiveSelf);

        // Other code hides the part and gives it another picture: the next frame puts both back.
        part.SetActive(false);
        var sr = part.GetComponent<SpriteRenderer>()!;
        sr.sprite = Frames[2];
        w.Step();
        Assert.True(part.ActiveSelf);
        Assert.Same(Frames[0], sr.sprite);

        // Its sprite swapped for another: the new one takes the frames.
        w.Destroy(sr);
        var second = part.AddComponent<SpriteRenderer>();
        w.Step(2);
        Assert.Same(Frames[1], second.sprite);

        // The part gone and another of its name in its place, hidden: that one is driven now.
        w.Destroy(part);
        w.Step();
        var next = w.CreateObject("Part", anim.Transform);
        var nextSr = next.AddComponent<SpriteRenderer>();
        next.SetActive(false);
        w.Step();
        Assert.True(next.ActiveSelf);
        Assert.NotNull(nextSr.sprite);
    }

    [Fact]
    public void A_beat_of_frame_objects_shows_each_in_its_turn_and_puts_back_what_others_change()
    {
        // Two frame objects taking turns on a 0.35 s lap (A for its first 0.15 s), a third kept
        // hidden: the way a figure walks. No key falls on a frame's time.
        var w = Fixtures.NewWorld();
        var root = w.CreateObject("Zombie");
        var parts = new[] { "A", "B", "C" }.Select(n => w.CreateObject(n, root.Transform)).ToArray();
        AnimTrack Beat(string target, params AnimKey[] keys) => new() { target = target, property = "active", keys = keys };
        var anim = (Animator)root.AddComponent(new Animator
        {
            defaultState = "Walk",
            states = new[]
            {
                new AnimState
                {
                    name = "Walk", length = 0.35f, loop = true,
                    tracks = new[] { Beat("A", Key(0f, 1f), Key(0.15f, 0f)), Beat("B", Key(0f, 0f), Key(0.15f, 1f)), Beat("C", Key(0f, 0f)) },
                },
            },
        });

        // (frame, what other code does to a part just before it)
        var meddling = new Dictionary<int, Action>
        {
            [2] = () => parts[0].SetActive(false),
            [7] = () => parts[2].SetActive(true),
            [8] = () => { parts[1].SetActive(false); parts[1].SetActive(true); },
            [13] = () => parts[1].SetActive(true),
        };
        for (int frame = 1; frame <= 20; frame++)
        {
            if (meddling.TryGetValue(frame, out var meddle))
            {
                meddle();
            }

            w.Step();
            bool first = anim.StateTime % 0.35 < 0.15;
            Assert.True(first == parts[0].ActiveSelf, $"A at frame {frame}");
            Assert.True(first != parts[1].ActiveSelf, $"B at frame {frame}");
            Assert.False(parts[2].ActiveSelf, $"C at frame {frame}");
        }
    }

    [Fact]
    public void Transitions_follow_the_values_a_frame_ends_with_and_the_state_played()
    {
        var w = Fixtures.NewWorld();
        var (anim, part) = Figure(w.CreateObject("Zombie"));
        w.Step();

        // (values set between two frames, the state after the next frame)
        var cases = new (int[] Values, string State)[]
        {
            (new[] { 1, 0 }, "Off"), // on and back within the frame: nothing to do
            (new[] { 0 }, "Off"),
            (new[] { 1 }, "On"),
            (new[] { 0, 1 }, "On"),
            (new[] { 0 }, "Off"),
        };
        foreach (var (values, state) in cases)
        {
            foreach (int v in values)
            {
                anim.SetInteger("State", v);
            }

            w.Step();
            Assert.Equal(state, anim.CurrentState);
            Assert.Equal(state == "On", part.ActiveSelf);
        }

        // Played into "On" with "State" still 0, after a quiet frame: the way back out is
        // taken on the next frame.
        w.Step();
        anim.Play("On");
        Assert.True(part.ActiveSelf);
        w.Step();
        Assert.Equal("Off", anim.CurrentState);
        Assert.False(part.ActiveSelf);

        // A bool parameter of the same name is another parameter.
        anim.SetBool("State", true);
        w.Step();
        Assert.Equal("Off", anim.CurrentState);
        Assert.True(anim.GetBool("State"));
        Assert.Equal(0, anim.GetInteger("State"));
    }

    [Fact]
    public void A_made_over_clone_drives_its_parts_afresh()
    {
        var w = Fixtures.NewWorld();
        var template = new SceneObject("Zombie") { Recycle = true };
        var (templateAnim, _) = Figure(template);
        templateAnim.defaultState = "On";
        template.MarkAsTemplate();

        var first = w.Clone(template, Vector3.Zero);
        var part = first.Transform.Find("Part")!.Object;
        var firstAnim = first.GetComponent<Animator>()!;
        firstAnim.SetInteger("State", 1);
        w.Step(2);
        Assert.True(part.ActiveSelf);
        firstAnim.SetInteger("State", 0);
        w.Step();
        Assert.False(part.ActiveSelf);

        w.Destroy(first);
        w.Step();
        var again = w.Clone(template, Vector3.Zero);
        Assert.Same(first, again);

        // The remade part starts hidden, as the template's, and its track shows it once more;
        // then the new life's states drive it (its "State" is unset again: 0, so "Off").
        Assert.True(part.ActiveSelf);
        w.Step();
        Assert.Equal("Off", again.GetComponent<Animator>()!.CurrentState);
        Assert.False(part.ActiveSelf);
        part.SetActive(true);
        w.Step();
        Assert.False(part.ActiveSelf);
    }
}
