/*
 * Attaches a Bot to a Harness world, lets it play, and checks what its input did to the scene, the
 * survivor and the zombies. Most tests begin with Yard, which loads the Range scene and steps it
 * once, then add targets or walls with Zombie and Wall. Play moves the world on by that many
 * frames, while Act on its own lets the bot decide without a step, so a test can hold the world
 * still between two decisions. The replay test runs the same yard twice, with the bot and then
 * from its recorded input, and compares the two through State.
 */
using System.Numerics;
using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The bot plays through the same input a player gives: out of the camp, at the
/// nearest zombie it can see, reloading, out of reach, over pickups; and its runs replay.</summary>
public sealed class BotTests
{
    /// <summary>
    /// Index of the gun stat that holds the rounds now loaded: firing lowers it, and a reload
    /// brings it back up to stat 2.
    /// </summary>
    private const int LoadedStat = 3;

    /// <summary>The bot's way points lie this far apart: "over" a pickup is nearer than that.</summary>
    private const float BotPathCell = 0.25f;

    [Theory]
    [InlineData(BuildProfile.Desktop)]
    [InlineData(BuildProfile.Phone)]
    public void From_the_title_it_clicks_through_the_loading_screen_into_the_camp(BuildProfile profile)
    {
        var h = new Harness(profile);
        h.World.Scenes.LoadNow(SceneNames.Title);
        var bot = Bot.Attach(h.World);
        var scenes = new List<string>();
        // The loop ends on reaching the camp or after 200 frames; a bot that gets stuck then fails
        // on the scene list instead of hanging the run.
        for (int i = 0; i < 200 && h.World.Scenes.Current != SceneNames.IngameInfinite; i++)
        {
            bot.Play(1);
            // A name is added only when it differs from the last one, so the list holds the order
            // of the scenes, however many frames each lasted.
            if (scenes.LastOrDefault() != h.World.Scenes.Current)
            {
                scenes.Add(h.World.Scenes.Current);
            }
        }

        Assert.Equal(new[] { SceneNames.Title, SceneNames.Loading, SceneNames.IngameInfinite }, scenes);
    }

    [Theory]
    [InlineData(BuildProfile.Desktop)]
    [InlineData(BuildProfile.Phone)]
    public void In_the_camp_it_walks_to_the_open_door(BuildProfile profile)
    {
        var h = new Harness(profile).LoadCamp();
        var bot = Bot.Attach(h.World);
        var door = h.Manager.doorAnimator!.Object;
        // What sits on the door picks the expectation: with a NextAreaDoor the bot must pass
        // through and reach stage 1, without one it must stop in front.
        bool walksIn = door.Components.Any(c => c.GetType().Name == "NextAreaDoor");

        bot.Play(150);
        if (walksIn)
        {
            // Walked in: the door shuts behind the survivor and the first stage begins.
            Assert.Equal("Close", h.Manager.doorAnimator.CurrentState);
            bot.Play(300);
            Assert.Equal(1, h.Manager.GetStage());
            return;
        }

        // In front of the door, against the wall it stands in, and staying there.
        var feet = h.Player.Transform.Position2;
        Assert.InRange(Vector2.Distance(feet, door.Transform.Position2), 0f, 1.2f);
        Assert.Equal("Door", bot.Heading);
        bot.Play(10);
        // feet is a value taken before the ten extra frames, so this compares the old spot with
        // the present one and catches a bot that jitters at the door.
        Assert.InRange(Vector2.Distance(feet, h.Player.Transform.Position2), 0f, 0.01f);
    }

    [Fact]
    public void It_aims_at_the_nearest_zombie_in_sight_and_fires()
    {
        // The survivor stands at (5, -5.5). The hidden zombie is 2 away, the seen one about 3.2
        // and the last one 6, so skipping the first has to yield the second. The wall spans x 4.4
        // to 5.6 at y -4.3, right across the line to the first.
        var yard = Yard();

        // The nearest is behind a wall: a shot would stop on it, so the next one is aimed at.
        Wall(yard.World, new Vector2(5f, -4.3f), new Vector2(1.2f, 0.2f));
        var hidden = Zombie(yard.World, new Vector2(5f, -3.5f));
        var seen = Zombie(yard.World, new Vector2(8f, -6.5f));
        Zombie(yard.World, new Vector2(11f, -5.5f));
        var bot = Bot.Attach(yard.World);
        int loaded = yard.Player.weapon!.GetStat(LoadedStat);

        bot.Play(10);

        Assert.NotNull(hidden);
        Assert.Same(seen, bot.Target);
        var aim = yard.Player.aim!;
        var toZombie = Vector2.Normalize(seen.Transform.Position2 - aim.Position2);
        // The dot product of two unit vectors is the cosine of the angle between them, so a value
        // above cos 2° means the aim is off by less than two degrees. The direction is measured
        // from the aim's own position, not from the feet.
        Assert.True(Vector2.Dot(aim.Up, toZombie) > MathF.Cos(2f * MathF.PI / 180f), $"aim {aim.Up} towards {toZombie}");
        Assert.True(yard.Player.weapon.GetStat(LoadedStat) < loaded, "fired");
        // With no zombie close by, the bot shoots from where it started and does not walk.
        Assert.Equal(yard.Player.Transform.Position2, new Vector2(5f, -5.5f));
    }

    [Theory]
    [InlineData(BuildProfile.Desktop)]
    [InlineData(BuildProfile.Phone)]
    public void An_empty_gun_is_reloaded_with_the_button_and_fires_again(BuildProfile profile)
    {
        var yard = Yard(profile);
        var gun = yard.Player.weapon!;
        gun.SetStat(LoadedStat, 0);
        Zombie(yard.World, new Vector2(9f, -5.5f));
        var bot = Bot.Attach(yard.World);

        // One counter serves both loops: the button must be tapped within 10 frames, and the
        // reload must be over by frame 60 counted from the start. A reload begun on frame 4 has 56
        // frames left.
        int frames = 0;
        while (!yard.Player.reloadState && frames < 10)
        {
            bot.Play(1);
            frames++;
        }

        Assert.True(yard.Player.reloadState, "the reload button was tapped");
        while (yard.Player.reloadState && frames < 60)
        {
            bot.Play(1);
            frames++;
        }

        int capacity = gun.GetStat(2);
        Assert.Equal(capacity, gun.GetStat(LoadedStat));
        bot.Play(10);
        Assert.True(gun.GetStat(LoadedStat) < capacity, "fires again after the reload");
    }

    [Fact]
    public void A_chasing_zombie_is_kept_out_of_reach()
    {
        var yard = Yard();
        // It starts 1.2 to the right of the survivor, with enough health to last through 240
        // frames of fire; if it fell, the chase would end early and prove little.
        var zombie = Zombie(yard.World, new Vector2(6.2f, -5.5f), hp: 100000);
        var bot = Bot.Attach(yard.World);
        var feet = yard.Player.Transform;

        float nearest = float.PositiveInfinity;
        for (int i = 0; i < 240; i++)
        {
            bot.Play(1);
            var d = feet.Position2 - zombie.Transform.Position2;
            // The gap is taken after the bot's frame and before the zombie's next step. The vector
            // d points from the zombie to the survivor, which is why the step below is added along
            // it.
            nearest = MathF.Min(nearest, d.Length());

            // A dogged chaser, a little slower than the survivor as the real ones are.
            zombie.Transform.Position += new Vector3(Vector2.Normalize(d) * 0.035f, 0f);
        }

        Assert.True(nearest > zombie.attackRange + 0.2f, $"came within {nearest}");
    }

    [Fact]
    public void With_nothing_to_fight_it_walks_over_the_nearest_pickup()
    {
        var yard = Yard();
        var feet = yard.Player.Transform;
        // Picked by straight distance before the bot is attached, because the survivor's walk
        // would change which pickup is nearest.
        var nearest = Descendants(yard.Manager.currentArea!.Transform)
            .Where(t => t.Object.GetComponent<DropItem>() != null)
            .MinBy(t => Vector2.Distance(t.Position2, feet.Position2))!.Object;
        var bot = Bot.Attach(yard.World);

        float closest = float.PositiveInfinity;
        for (int i = 0; i < 200; i++)
        {
            bot.Play(1);
            // The smallest distance of the run is kept, since the bot may have moved on from this
            // pickup by the last frame.
            closest = MathF.Min(closest, Vector2.Distance(feet.Position2, nearest.Transform.Position2));
        }

        Assert.True(closest < BotPathCell, $"came within {closest} of {nearest.Transform.Position2}");
        Assert.Equal("Pickup", bot.Heading);
    }

    /// <summary>
    /// The bot gives up a pickup it stands on without looting. This checks that the verdict does
    /// not stick to the object itself, which the world hands out again for a later drop.
    /// </summary>
    [Fact]
    public void A_pickup_given_up_and_swept_does_not_taint_the_new_drop_made_over_from_it()
    {
        var yard = Yard();
        // Made into a list first, so that destroying the pickups below does not disturb the lazy
        // walk over the tree.
        var lying = Descendants(yard.Manager.currentArea!.Transform).Where(t => t.Object.GetComponent<DropItem>() != null).ToList();
        var feet = yard.Player.Transform.Position;
        // The position is copied out before the pickups are destroyed; it marks a place where a
        // pickup has lain, away from the survivor's feet.
        var reachable = lying.MinBy(t => Vector2.Distance(t.Position2, new Vector2(feet.X, feet.Y)))!.Position;
        foreach (var t in lying)
        {
            yard.World.Destroy(t.Object);
        }

        yard.World.Step();
        var template = yard.Manager.items[16]!;
        var bot = Bot.Attach(yard.World);

        // Stood on and still there (no step loots it): given up.
        var first = yard.World.Clone(template, feet);
        bot.Act();
        Assert.Equal("Pickup", bot.Heading);
        bot.Act();
        Assert.NotEqual("Pickup", bot.Heading);

        yard.World.Destroy(first);
        yard.World.Step();
        var next = yard.World.Clone(template, reachable);
        // This guards the test's own premise: the second clone must be the very object given up
        // before, or the last check would pass without testing anything.
        Assert.Same(first, next);
        bot.Act();
        Assert.Equal("Pickup", bot.Heading);
    }

    [Fact]
    public void An_open_reward_panel_has_its_boxes_tapped_one_press_and_release_at_a_time()
    {
        var h = new Harness().LoadCamp();
        var panel = h.World.CreateObject("StageReward", h.Find("Interface").Transform);
        panel.Transform.Position = new Vector3(0f, 0f, -20f);
        // ToArray makes the two boxes once; left lazy, each pass over the sequence would create
        // another pair.
        var boxes = new[] { -1.5f, 1.5f }.Select(x =>
        {
            var box = h.World.CreateObject(SceneNames.RewardItem, panel.Transform);
            box.Transform.Position = new Vector3(x, 0f, -20f);
            box.AddComponent<CircleCollider>().radius = 0.5f;
            return box;
        }).ToArray();
        h.Manager.stageReward = panel;
        var bot = Bot.Attach(h.World);

        var pressed = new List<SceneObject?>();
        for (int i = 0; i < 60; i++)
        {
            bot.Play(1);
            // The target is read in the frame of the press, so the list tells which box each tap
            // landed on.
            if (h.Input.MousePressed)
            {
                pressed.Add(h.Controller.targetObject[0]);
            }

            Assert.False(h.Input.MousePressed && h.Input.MouseReleased, "a tap lasts two frames");
        }

        // The first tap rolls; then each box is tried in turn, the last as often as is left.
        Assert.Equal(new[] { boxes[0], boxes[0], boxes[1], boxes[1], boxes[1], boxes[1] }, pressed);
        Assert.False(h.Input.MouseHeld);
    }

    [Theory]
    [InlineData(BuildProfile.Desktop, false)]
    [InlineData(BuildProfile.Phone, false)]
    [InlineData(BuildProfile.Desktop, true)]
    public void What_it_plays_is_recorded_and_replays_to_the_same_world(BuildProfile profile, bool fight)
    {
        var played = Yard(profile, seed: 5);
        var recorded = new List<InputEvent>();
        played.World.Input.Recorder = recorded.Add;
        if (fight)
        {
            Zombie(played.World, new Vector2(8f, -5.5f));
            Zombie(played.World, new Vector2(10f, -7f));
        }

        // The recorder is already set when the bot is attached, so its input is captured from the
        // first frame.
        Bot.Attach(played.World).Play(240);
        Assert.NotEmpty(recorded);

        // Through the text form, as --record writes and --replay reads it.
        var script = InputScript.Parse(InputScript.Write(recorded));
        // The second yard needs the same profile, seed and zombies, placed in the same order, but
        // gets no bot: the script alone drives it.
        var replayed = Yard(profile, seed: 5);
        if (fight)
        {
            Zombie(replayed.World, new Vector2(8f, -5.5f));
            Zombie(replayed.World, new Vector2(10f, -7f));
        }

        int next = 0;
        for (int i = 0; i < 240; i++)
        {
            // Several events can share a frame, so all that are due are queued before the step
            // that consumes them.
            while (next < script.Count && script[next].Frame <= replayed.World.Frame)
            {
                replayed.World.Input.Enqueue(script[next++]);
            }

            replayed.World.Step();
        }

        Assert.Equal(State(played), State(replayed));
    }

    /// <summary>
    /// Packs the compared state into one string, with zombie health in root order. Floats print
    /// with enough digits to tell any two values apart, so equal text means equal numbers and not
    /// merely close ones.
    /// </summary>
    private static string State(YardRun y)
    {
        var p = y.Player;
        var zombies = string.Join(";", y.World.Roots.Where(r => r.Name == SceneNames.Monster).Select(r => r.GetComponent<Monster>()!.GetHp()));
        return $"{p.Transform.Position2} {p.aim!.Rotation} {p.weapon!.GetStat(LoadedStat)} {p.reloadState} {y.World.CountObjects()} {zombies}";
    }

    /// <summary>The practice yard, started, with nothing of the bot's yet.</summary>
    private static YardRun Yard(BuildProfile profile = BuildProfile.Desktop, long seed = 1)
    {
        var h = new Harness(profile, seed);
        h.World.Scenes.LoadNow("Range");
        h.World.Step();
        return new YardRun(h.World, h.Manager, h.Player);
    }

    /// <summary>A zombie that stands where it is put: a named body the shots can hit.</summary>
    private static Monster Zombie(World world, Vector2 at, int hp = 30)
    {
        // The name matters: State finds the zombies among the roots by it.
        var o = world.CreateObject(SceneNames.Monster);
        o.Transform.Position = new Vector3(at, 0f);
        o.AddComponent<Rigidbody>().bodyType = BodyType.Kinematic;
        o.AddComponent<CircleCollider>().radius = 0.15f;
        var m = o.AddComponent<Monster>();
        m.maxHp = hp;
        m.SetHp(hp);
        return m;
    }

    private static void Wall(World world, Vector2 at, Vector2 size)
    {
        var o = world.CreateObject(SceneNames.Walls);
        o.Transform.Position = new Vector3(at, 0f);
        o.AddComponent<Rigidbody>().bodyType = BodyType.Static;
        o.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>
    /// Walks depth first, each child ahead of its own children, and leaves out the starting
    /// transform. It is lazy, so a caller that changes the tree has to copy the result first.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform t) => t.Children.SelectMany(c => Descendants(c).Prepend(c));

    private sealed record YardRun(World World, IngameManager Manager, Player Player);
}
