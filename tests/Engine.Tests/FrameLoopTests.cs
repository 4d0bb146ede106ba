/*
 * Pins down what one step of a World does and in which order: start, update, routines,
 * destruction, activation, scene changes, pauses, failures and the registry of components. A
 * typical test builds a small scene with Fixtures, steps it a counted number of times and compares
 * a journal of callbacks or a list of frame numbers with the exact sequence expected. Frames count
 * from 0 and thirty make a second. Destroy and a scene Load only ask for a change; it takes hold
 * when the frame then running, or the next one, ends. Small nested components act inside the frame
 * where a test needs that.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Engine.Tests;

public sealed class FrameLoopTests
{
    private sealed class Spawner : Component
    {
        public SceneObject? template;
        public List<string> journal = new();
        public SceneObject? made;

        public override void Update()
        {
            // Clones once, in the first update, and hands the clone's recorder this journal so
            // that both write into one sequence.
            if (made == null)
            {
                made = World.Clone(template!, Vector3.Zero);
                var r = made.GetComponent<Recorder>()!;
                r.journal = journal;
                journal.Add($"cloned@{World.Frame}");
            }
        }
    }

    [Fact]
    public void Start_runs_before_first_update_and_clones_made_in_update_start_next_frame()
    {
        var w = Fixtures.NewWorld();
        var template = new SceneObject("T").MarkAsTemplate();
        template.AddComponent(new Recorder { tag = "clone" });
        var spawner = new Spawner { template = template };
        Fixtures.Make(w, "S", Vector2.Zero, spawner);

        // Two steps are frames 0 and 1: the clone is made in frame 0 and neither starts nor
        // updates until frame 1.
        w.Step(2);

        // The clone's journal was swapped in after its Awake (which ran inside Clone).
        Assert.Equal(new[] { "cloned@0", "clone.Start@1", "clone.Update@1" }, spawner.journal);
    }

    private sealed class Looper : Component
    {
        public List<long> resumed = new();
        public int limit = 3;

        public IEnumerator<Wait> Run(Wait wait)
        {
            for (int i = 0; i < limit; i++)
            {
                // The wait comes before the record, so resumed holds the frames in which a wait
                // ended, not the frame in which the routine began.
                yield return wait;
                resumed.Add(World.Frame);
            }
        }
    }

    [Theory]
    [InlineData(0.5f, new long[] { 15, 30, 45 })]
    [InlineData(0.1f, new long[] { 3, 6, 9 })]
    [InlineData(0f, new long[] { 1, 2, 3 })]
    public void Routine_waits_are_whole_frames(float seconds, long[] expected)
    {
        var w = Fixtures.NewWorld();
        var l = new Looper();
        Fixtures.Make(w, "L", Vector2.Zero, l);
        w.Step(); // frame 0 runs; the routine starts in frame 1's Update-time
        l.StartRoutine(l.Run(Wait.Seconds(seconds)));
        w.Step(60);
        // The expected waits are counted from frame 1, where the routine first runs, hence the +
        // 1: half a second is 15 frames, so it resumes in 16, 31 and 46. Zero seconds still waits
        // one frame, giving 2, 3 and 4.
        Assert.Equal(expected.Select(f => f + 1), l.resumed);
        Assert.Equal(15, Wait.Seconds(0.5f).Frames);
    }

    [Fact]
    public void Routines_stop_by_handle_and_end_with_their_object()
    {
        var w = Fixtures.NewWorld();
        var a = new Looper { limit = 100 };
        var b = new Looper { limit = 100 };
        var oa = Fixtures.Make(w, "A", Vector2.Zero, a);
        Fixtures.Make(w, "B", Vector2.Zero, b);
        // Started before any step, the routines first run in frame 0 and reach their first wait
        // there, so three steps resume them in frames 1 and 2 only.
        var ha = a.StartRoutine(a.Run(Wait.Frame));
        var hb = b.StartRoutine(b.Run(Wait.Frame));
        w.Step(3);
        b.StopRoutine(hb);
        w.Destroy(oa);
        w.Step(3);
        Assert.Equal(new long[] { 1, 2, 3 }, a.resumed); // frame 3 still runs; it leaves at that frame's end
        Assert.Equal(new long[] { 1, 2 }, b.resumed);
        Assert.False(ha.Running);
        Assert.False(hb.Running);
        // Neither loop had come near its limit of 100, so a count of zero shows that they were
        // removed, not that they finished.
        Assert.Equal(0, w.Routines.Count);
    }

    private sealed class Killer : Component
    {
        public SceneObject? victim;
        public bool seenDuringFrame;

        public override void Update()
        {
            // Acts in frame 1 alone, and looks the victim up straight after Destroy, while the
            // frame is still running.
            if (victim != null && World.Frame == 1)
            {
                World.Destroy(victim);
                seenDuringFrame = World.Exists(victim) && World.Find(victim.Name) == victim;
            }
        }
    }

    [Fact]
    public void Destruction_takes_effect_at_end_of_frame()
    {
        var w = Fixtures.NewWorld();
        var journal = new List<string>();
        var victim = Fixtures.Make(w, "Victim", Vector2.Zero, new Recorder { journal = journal, tag = "v" });
        var child = w.CreateObject("Child", victim.Transform);
        var k = new Killer { victim = victim };
        Fixtures.Make(w, "K", Vector2.Zero, k);
        w.Step(3);
        Assert.True(k.seenDuringFrame);
        Assert.False(World.Exists(victim));
        Assert.False(World.Exists(child));
        // A null reference counts as not existing rather than throwing.
        Assert.False(World.Exists((SceneObject?)null));
        Assert.DoesNotContain(victim, w.Roots);
        Assert.Equal(1, journal.Count(e => e == "v.OnDestroy"));
        // With the update second from last, only one entry can follow it, the OnDestroy: no
        // OnDisable is recorded and no update of frame 2.
        Assert.Equal("v.Update@1", journal[^2]);
    }

    [Fact]
    public void A_destroyed_component_leaves_at_end_of_frame_and_its_object_stays()
    {
        var w = Fixtures.NewWorld();
        var journal = new List<string>();
        var recorder = new Recorder { journal = journal, tag = "r" };
        var body = new Rigidbody();
        var ring = new CircleCollider { radius = 0.5f };
        var obj = Fixtures.Make(w, "Crate", Vector2.Zero, body, ring, recorder);
        w.Step();

        w.Destroy(recorder);
        w.Destroy(body);
        Assert.True(World.Exists(recorder)); // still there for the rest of this frame
        w.Step();

        Assert.False(World.Exists(recorder));
        Assert.True(World.Exists(obj));
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.Null(obj.GetComponent<Rigidbody>());
        // One more frame, to show that OnDestroy does not come a second time.
        w.Step();
        Assert.Equal(1, journal.Count(e => e == "r.OnDestroy"));
        Assert.Equal("r.OnDestroy", journal[^1]);

        // The collider that lost its body is a static one now, still found where it is.
        Assert.Contains(ring, w.Physics.OverlapPoint(Vector2.Zero));

        // A body and its collider leaving together leave nothing behind.
        var crate = Fixtures.Make(w, "Crate", new Vector2(3f, 0f), new Rigidbody(), new BoxCollider());
        w.Step();
        w.Destroy(crate.GetComponent<Rigidbody>());
        w.Destroy(crate.GetComponent<BoxCollider>());
        w.Step();
        Assert.Empty(w.Physics.OverlapPoint(new Vector2(3f, 0f)));
        // Callbacks that throw are caught and counted in FailingSteps rather than reaching the
        // test, so this is where a hidden failure would show.
        Assert.Empty(w.FailingSteps);
    }

    [Theory]
    [InlineData("routine", 0, 1)]
    [InlineData("with its object", 0, 1)]
    [InlineData("twice", 0, 1)]
    [InlineData("template", 1, 0)]
    public void Destroying_one_component_ends_its_routines_and_runs_OnDestroy_once(string how, int routinesLeft, int destroys)
    {
        var w = Fixtures.NewWorld();
        var journal = new List<string>();
        // A limit of 100 outlasts the three steps, so the routine cannot end here by running out.
        var looper = new Looper { limit = 100 };
        var obj = Fixtures.Make(w, "L", Vector2.Zero, looper, new Recorder { journal = journal, tag = "r" });
        var victim = obj.GetComponent<Recorder>()!;
        var template = new SceneObject("T").MarkAsTemplate();
        var held = new Recorder { journal = journal, tag = "t" };
        template.AddComponent(held);
        var h = looper.StartRoutine(looper.Run(Wait.Frame));
        w.Step();

        switch (how)
        {
            case "routine":
                w.Destroy(looper);
                w.Destroy(victim);
                break;
            case "with its object":
                w.Destroy(looper);
                w.Destroy(victim);
                w.Destroy(obj);
                break;
            case "twice":
                w.Destroy(looper);
                w.Destroy(victim);
                w.Destroy(victim);
                break;
            case "template":
                // Destroying a template's component does nothing, and the looper is left alone
                // here, which is why this row expects one routine and no OnDestroy.
                w.Destroy(held);
                break;
        }

        w.Step(2);
        Assert.Equal(routinesLeft, w.Routines.Count);
        Assert.Equal(routinesLeft == 1, h.Running);
        Assert.Equal(destroys, journal.Count(e => e == "r.OnDestroy"));
        Assert.Same(held, template.GetComponent<Recorder>()); // a template's parts are never destroyed
        Assert.Equal(how != "with its object", World.Exists(obj));
    }

    [Fact]
    public void Activation_calls_enable_and_disable_only_where_state_changes()
    {
        var w = Fixtures.NewWorld();
        var journal = new List<string>();
        var parent = Fixtures.Make(w, "P", Vector2.Zero, new Recorder { journal = journal, tag = "p" });
        var off = w.CreateObject("Off", parent.Transform);
        // Switched off before the component joins, so its Awake is held back until the object is
        // first active; that is why off is absent from the journal below.
        off.SetActive(false);
        off.AddComponent(new Recorder { journal = journal, tag = "off" });
        var on = w.CreateObject("On", parent.Transform);
        on.AddComponent(new Recorder { journal = journal, tag = "on" });
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "on.Awake", "on.OnEnable" }, journal);

        journal.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        // The object Off has its own flag down, so switching the parent changes nothing for it,
        // and Awake is not repeated for the others.
        Assert.Equal(new[] { "p.OnDisable", "on.OnDisable", "p.OnEnable", "on.OnEnable" }, journal);

        journal.Clear();
        off.SetActive(true);
        Assert.Equal(new[] { "off.Awake", "off.OnEnable" }, journal);

        // Moving under an inactive parent disables; moving out enables again.
        journal.Clear();
        var sleeping = w.CreateObject("Sleeping");
        sleeping.SetActive(false);
        on.Transform.SetParent(sleeping.Transform);
        on.Transform.SetParent(null);
        Assert.Equal(new[] { "on.OnDisable", "on.OnEnable" }, journal);
        Assert.Contains(on, w.Roots);
        // Contains accepts duplicates; Single also rules out that coming back to the roots listed
        // the object twice.
        Assert.Single(w.Roots, r => r == on);
    }

    [Fact]
    public void Scene_load_awakens_everything_before_any_start()
    {
        var w = Fixtures.NewWorld();
        var journal = new List<string>();
        w.Scenes.Register("One", world =>
        {
            var a = new SceneObject("A");
            a.AddComponent(new Recorder { journal = journal, tag = "a" });
            var b = new SceneObject("B");
            b.AddComponent(new Recorder { journal = journal, tag = "b" });
            var c = new SceneObject("C");
            c.Transform.SetParent(b.Transform);
            c.AddComponent(new Recorder { journal = journal, tag = "c" });
            // Only roots are returned; c comes along as b's child and still gets its callbacks.
            return new[] { a, b };
        });
        w.Scenes.Register("Two", _ => new[] { new SceneObject("Z") });
        w.Scenes.LoadNow("One");
        w.Step();
        // Each phase runs through the whole scene before the next begins, so a Start can count on
        // the Awake of its neighbours being done. The updates of frame 0 come after these nine
        // entries.
        Assert.Equal(
            new[] { "a.Awake", "b.Awake", "c.Awake", "a.OnEnable", "b.OnEnable", "c.OnEnable", "a.Start@0", "b.Start@0", "c.Start@0" },
            journal.Take(9));
        Assert.Equal(2, w.Roots.Count);

        journal.Clear();
        // Load only asks for the change: Current stays One, frame 1 still updates the old scene,
        // and the switch comes with the end of that step.
        w.Scenes.Load("Two");
        Assert.Equal("One", w.Scenes.Current);
        w.Step();
        Assert.Equal("Two", w.Scenes.Current);
        Assert.Contains("a.Update@1", journal);
        Assert.Equal(3, journal.Count(e => e.EndsWith(".OnDestroy", StringComparison.Ordinal)));
        Assert.Single(w.Roots);
    }

    [Fact]
    public void Background_load_holds_at_point_nine_until_allowed()
    {
        var w = Fixtures.NewWorld();
        w.Scenes.Register("Start", _ => new[] { new SceneObject("Old") });
        w.Scenes.Register("Next", _ => new[] { new SceneObject("New") });
        w.Scenes.LoadNow("Start");
        var load = w.Scenes.LoadInBackground("Next");
        // Ten steps are more than this load needs, yet progress stops at 0.9 because activation
        // has not been allowed.
        w.Step(10);
        Assert.Equal(0.9f, load.Progress, 3);
        Assert.False(load.IsDone);
        Assert.Equal("Start", w.Scenes.Current);
        load.AllowActivation = true;
        w.Step();
        Assert.Equal(1f, load.Progress);
        Assert.True(load.IsDone);
        Assert.Equal("Next", w.Scenes.Current);
        Assert.NotNull(w.Find("New"));
        Assert.Null(w.Find("Old"));
    }

    [Fact]
    public void Background_load_is_ready_on_a_counted_frame_and_dies_with_the_scene_that_asked()
    {
        var w = Fixtures.NewWorld();
        w.Scenes.Register("Start", _ => new[] { new SceneObject("Old") });
        w.Scenes.Register("Next", _ => new[] { new SceneObject("New") });
        w.Scenes.Register("Other", _ => new[] { new SceneObject("Elsewhere") });
        // Fixes the load's length, so that four steps fall one short and the fifth both finishes
        // and switches, as activation is already allowed.
        w.Scenes.BackgroundLoadFrames = 5;
        w.Scenes.LoadNow("Start");
        var load = w.Scenes.LoadInBackground("Next");
        load.AllowActivation = true;
        w.Step(4);
        Assert.True(load.Progress < 0.9f);
        Assert.Equal("Start", w.Scenes.Current);
        w.Step();
        Assert.Equal("Next", w.Scenes.Current);

        // A load left behind by a scene change must never switch in later.
        w.Scenes.LoadNow("Start");
        var dropped = w.Scenes.LoadInBackground("Next");
        dropped.AllowActivation = true;
        w.Scenes.Load("Other");
        // Ten steps are twice the five the dropped load would need, so it would have switched by
        // now if it were still counting.
        w.Step(10);
        Assert.Equal("Other", w.Scenes.Current);
        Assert.False(dropped.IsDone);
    }

    private sealed class Faulty : Component
    {
        public int updates;

        public override void Update()
        {
            // Counted before the throw, so the test can tell that the update is still called in
            // each frame after failing.
            updates++;
            throw new InvalidOperationException("boom");
        }

        public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("contact boom");

        public IEnumerator<Wait> Bad()
        {
            // Yields first, so the exception comes when the routine is resumed, not when it
            // starts.
            yield return Wait.Frame;
            throw new InvalidOperationException("routine boom");
        }
    }

    [Fact]
    public void A_failing_step_is_logged_once_and_the_game_goes_on()
    {
        var w = Fixtures.NewWorld();
        var journal = new List<string>();
        var bad = new Faulty();
        // Both objects stand at the same point, so the trigger fires on the two sides, and Good
        // must still be told although Bad's handler throws.
        var badObj = Fixtures.Make(w, "Bad", Vector2.Zero, bad, new CircleCollider { isTrigger = true }, new Rigidbody { bodyType = BodyType.Kinematic });
        var good = new Recorder { journal = journal, tag = "good" };
        Fixtures.Make(w, "Good", Vector2.Zero, good, new CircleCollider(), new Rigidbody());
        bad.StartRoutine(bad.Bad());
        w.Step(5);

        Assert.Equal(5, bad.updates);
        Assert.Equal(5, journal.Count(e => e.StartsWith("good.Update", StringComparison.Ordinal)));
        Assert.Contains("good.TriggerEnter:Bad", journal);
        var errors = Fixtures.LogOf(w).Lines.Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToList();
        // Update alone throws five times, but a failure is logged once per object, component and
        // step, which makes three lines here; FailingSteps below keeps the full count under the
        // same name.
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains("Bad/Faulty.Update", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("Bad/Faulty.OnTriggerEnter", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("Bad/Faulty.routine", StringComparison.Ordinal));
        Assert.Equal(5, w.FailingSteps["Bad/Faulty.Update"]);
        Assert.True(World.Exists(badObj));
    }

    private class Stepper : Component
    {
        public List<string> journal = new();

        public override void Start() => journal.Add($"{Name}.Start");

        public override void Update() => journal.Add($"{Name}.Update");
    }

    /// <summary>
    /// Has both kinds of step: Update runs in full frames and PausedUpdate in paused ones, not both
    /// in one frame.
    /// </summary>
    private sealed class PausedStepper : Stepper, IRunsWhilePaused
    {
        public void PausedUpdate() => journal.Add($"{Name}.Paused");
    }

    /// <summary>Runs while paused and has no frame step of its own.</summary>
    private sealed class PausedOnly : Component, IRunsWhilePaused
    {
        public List<string> journal = new();

        public void PausedUpdate() => journal.Add($"{Name}.Paused");
    }

    [Fact]
    public void Full_and_paused_frames_step_their_components_in_the_order_they_awoke()
    {
        var w = Fixtures.NewWorld();
        var journal = new List<string>();
        // C, A and B awake in this order, which differs from the order of their names, so sorting
        // by name could not pass.
        var c = Fixtures.Make(w, "C", Vector2.Zero, new Stepper { journal = journal }, new SpriteRenderer());
        var a = Fixtures.Make(w, "A", Vector2.Zero, new PausedStepper { journal = journal });
        Fixtures.Make(w, "B", Vector2.Zero, new PausedOnly { journal = journal }, new CircleCollider());

        // (what a frame is, what the next frame steps)
        var frames = new (Action Before, bool Paused, string[] Steps)[]
        {
            (() => { }, true, new[] { "A.Start", "A.Paused", "B.Paused" }),
            (() => { }, false, new[] { "C.Start", "C.Update", "A.Update" }),
            (() => c.SetActive(false), false, new[] { "A.Update" }),
            (() => c.SetActive(true), false, new[] { "C.Update", "A.Update" }),
            (() => w.Destroy(a), false, new[] { "C.Update", "A.Update" }),
            (() => { }, false, new[] { "C.Update" }),
            (() => { }, true, new[] { "B.Paused" }),
        };
        // The rows are one continuing run. C does not run while paused, so its Start waits for the
        // second frame; A has started by then and only updates. Switched off and on, C keeps its
        // place ahead of A without a second Start, and the destroyed A still updates in the frame
        // that removes it.
        foreach (var (before, paused, steps) in frames)
        {
            before();
            journal.Clear();
            if (paused)
            {
                w.StepPaused();
            }
            else
            {
                w.Step();
            }

            Assert.Equal(steps, journal);
        }
    }

    [Fact]
    public void Active_in_hierarchy_follows_flags_and_parents_as_they_change()
    {
        var w = Fixtures.NewWorld();
        var r = w.CreateObject("R");
        var a = w.CreateObject("A", r.Transform);
        var b = w.CreateObject("B", a.Transform);
        var c = w.CreateObject("C");

        // (a change, then whether A and B are active in the hierarchy)
        var steps = new (Action Change, bool A, bool B)[]
        {
            (() => r.SetActive(false), false, false),
            (() => b.Transform.SetParent(c.Transform), false, true),
            (() => b.Transform.SetParent(a.Transform), false, false),
            (() => a.SetActive(false), false, false),
            (() => r.SetActive(true), false, false),
            (() => a.SetActive(true), true, true),
            (() => c.SetActive(false), true, true),
            (() => a.Transform.SetParent(c.Transform), false, false),
            (() => a.Transform.SetParent(null), true, true),
        };
        // Each change acts on the tree the last one left. When R comes back on, A is still off by
        // its own flag, so both stay inactive; only once A is on too do both show true. Turning C
        // off then touches neither, until A moves under it.
        foreach (var (change, inA, inB) in steps)
        {
            change();
            Assert.Equal((inA, inB), (a.ActiveInHierarchy, b.ActiveInHierarchy));
        }

        // A clone of a tree with a hidden middle keeps what is under it hidden; destroyed,
        // a part leaves its parent and is as its own flag says.
        var template = new SceneObject("T");
        var mid = new SceneObject("Mid");
        mid.Transform.SetParent(template.Transform);
        new SceneObject("Leaf").Transform.SetParent(mid.Transform);
        mid.SetActive(false);
        var copy = w.Clone(template.MarkAsTemplate(), Vector3.Zero);
        var leaf = copy.Transform.Find("Mid/Leaf")!.Object;
        Assert.False(leaf.ActiveInHierarchy);
        w.Destroy(leaf);
        w.Step();
        Assert.True(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void Random_ranges_exclude_int_max_and_reach_both_float_ends()
    {
        var r = new SeededRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            // The upper bound is left out for ints, so the results are -2, -1, 0, 1 and 2, the
            // five values counted below; for floats both ends are allowed.
            int v = r.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            seen.Add(v);
            float f = r.Range(1f, 2f);
            Assert.InRange(f, 1f, 2f);
            Assert.InRange(r.Value, 0f, 1f);
        }

        Assert.Equal(5, seen.Count);
        // An empty or reversed int range returns its first argument instead of throwing.
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(4, r.Range(4, 1));

        // Value is k / (2^24 - 1) for a 24-bit draw, so both 0 and 1 are possible outcomes.
        Assert.Equal(0f, SeededRandom.FromBits(0));
        Assert.Equal(1f, SeededRandom.FromBits((1 << 24) - 1));
    }

    private sealed class Keeper : Component
    {
        /// <summary>
        /// Registered in Awake, so a keeper can be found as soon as Make returns. Leaving passes
        /// this, which lets the world tell a stale leave from the current holder's.
        /// </summary>
        public override void Awake() => World.Register(this);

        public override void OnDestroy() => World.Unregister(this);
    }

    /// <summary>Reads the registry the way a game static does: through the thread's world.</summary>
    private sealed class Seeker : Component
    {
        public Keeper? seen;

        public override void Update() => seen = World.Current?.Registered<Keeper>();
    }

    [Fact]
    public void Registry_holds_what_registers_until_it_leaves_and_a_stale_leave_keeps_the_newer()
    {
        var w = Fixtures.NewWorld();
        var first = Fixtures.Make(w, "First", Vector2.Zero, new Keeper());
        Assert.Same(first.GetComponent<Keeper>(), w.Registered<Keeper>());

        // The newer registers before the older leaves at the end of the frame.
        w.Destroy(first);
        var second = Fixtures.Make(w, "Second", Vector2.Zero, new Keeper());
        w.Step();
        // The late Unregister named the first keeper, so it must not clear the entry the second
        // now holds.
        Assert.Same(second.GetComponent<Keeper>(), w.Registered<Keeper>());

        w.Destroy(second);
        w.Step();
        Assert.Null(w.Registered<Keeper>());
    }

    [Fact]
    public void Worlds_stepping_side_by_side_each_see_only_their_own_registry()
    {
        const int Worlds = 4;
        // Holds the threads until all four have built their worlds, so that their steps can
        // overlap and a registry shared between threads would show.
        using var ready = new Barrier(Worlds);
        var results = new (Keeper Mine, List<Keeper?> Seen)[Worlds];
        var threads = Enumerable.Range(0, Worlds).Select(i => new Thread(() =>
        {
            var w = Fixtures.NewWorld();
            var keeper = new Keeper();
            var seeker = new Seeker();
            Fixtures.Make(w, "K", Vector2.Zero, keeper, seeker);
            var seen = new List<Keeper?>();
            ready.SignalAndWait();
            for (int f = 0; f < 50; f++)
            {
                w.Step();
                seen.Add(seeker.seen);
            }

            // Each thread writes only its own slot, and Join comes before the reading, so no lock
            // is needed. The assertions wait until then because an exception thrown in a bare
            // thread would end the test process.
            results[i] = (keeper, seen);
        })).ToList();

        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        foreach (var (mine, seen) in results)
        {
            Assert.All(seen, s => Assert.Same(mine, s));
        }
    }

    [Fact]
    public void A_world_run_inside_another_hands_the_thread_back()
    {
        var outer = Fixtures.NewWorld();
        var inner = Fixtures.NewWorld();
        World? during = null;
        // Runs in the middle of outer's frame: stepping inner makes inner the thread's current
        // world for a while, and outer must be current again once that step returns.
        var spy = new Spy(() =>
        {
            inner.Step();
            during = World.Current;
        });
        Fixtures.Make(outer, "Spy", Vector2.Zero, spy);

        outer.Step();
        Assert.Same(outer, during);
        Assert.Same(outer, World.Current); // the last world run here
    }

    private sealed class Spy : Component
    {
        private readonly Action onUpdate;

        public Spy(Action onUpdate) => this.onUpdate = onUpdate;

        public override void Update() => onUpdate();
    }
}
