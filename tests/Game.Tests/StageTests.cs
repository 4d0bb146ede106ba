/*
 * Steps the real scene through whole stages at 30 frames to the second. StepOntoThreshold sends
 * the survivor through the current door, and InStageOne and AtCountDown then step a fixed number
 * of frames, so each test starts at a known moment. The manager holds the shared state: goal 0
 * counts the living zombies, goal 2 is the score, and doorAnimator, spawnPositions and the bounds
 * are replaced with every area. The door opens once spawning has ended and no zombie is left, and
 * walking through it starts the next change of area.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The stage cycle in the real scene: the camp door, the area change, the introduction,
/// the countdown, the door opening and the way home.</summary>
public class StageTests
{
    /// <summary>Fade to black, then the frozen arrival.</summary>
    private const int AreaChangeFrames = 90 + 90;

    /// <summary>From the walk through a door to the reward panel and the countdown's start.</summary>
    private const int ToCountDownFrames = AreaChangeFrames + 150 + 90 + 90;

    /// <summary>Sets the survivor down; the step its controller already asked for goes there too.</summary>
    private static void Place(Harness h, Vector2 at)
    {
        h.Player.Transform.Position = new Vector3(at, 0f);
        h.Player.Object.GetComponent<Rigidbody>()!.MovePosition(at);
    }

    /// <summary>Puts the survivor on the threshold of the current area's door.</summary>
    private static void StepOntoThreshold(Harness h)
    {
        // Read again on each call, because the manager's door belongs to the current area and
        // changes with it.
        var door = h.Manager.doorAnimator!.Transform.Position;
        // 0.8 below the door is closer than a shut door lets the survivor come, which is about
        // 1.1, so this spot lies within the doorway.
        Place(h, new Vector2(door.X + 0.5f, door.Y - 0.8f));
        h.Step();
    }

    /// <summary>The achievement reports the local game services have stored.</summary>
    private static string[] Achievements(Harness h)
    {
        // With nothing stored the bytes are null and the result is an empty array. Other kinds of
        // report in the same file are filtered out by their first word.
        h.Services.Files.Read(Path.Combine(h.Services.Files.DataDirectory, "game-services.txt"), out var bytes);
        string text = bytes == null ? string.Empty : System.Text.Encoding.UTF8.GetString(bytes);
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("achievement", StringComparison.Ordinal)).ToArray();
    }

    /// <summary>
    /// Ends as the survivor is released in the first area, with the stage number at 1 and the
    /// introduction still to come.
    /// </summary>
    private static Harness InStageOne(BuildProfile profile = BuildProfile.Desktop, long seed = 1)
    {
        var h = new Harness(profile, seed).LoadCamp();
        StepOntoThreshold(h);
        h.Step(AreaChangeFrames);
        return h;
    }

    /// <summary>
    /// One step through the door and 180 + 150 + 90 + 90 = 510 more lead to the start of the
    /// countdown. The assertion makes a change in those timings fail here, and not as a puzzling
    /// error later in a test.
    /// </summary>
    internal static Harness AtCountDown(long seed = 1)
    {
        var h = new Harness(seed: seed).LoadCamp();
        StepOntoThreshold(h);
        h.Step(ToCountDownFrames);
        Assert.True(h.Manager.countDownObject!.ActiveSelf);
        return h;
    }

    [Fact]
    public void Walking_up_through_the_open_camp_door_starts_one_area_change_however_often_it_is_entered()
    {
        var h = new Harness().LoadCamp();
        var m = h.Manager;
        var campDoor = m.doorAnimator!;
        var camp = m.currentArea!;
        Assert.False(m.ingameUI!.ActiveSelf);

        h.Input.Key(Key.W, true);
        int frames = 0;
        // Ends as soon as the door reacts, or after 200 frames if the survivor never gets there,
        // which the next assertion then reports.
        while (campDoor.CurrentState == "Open" && frames++ < 200)
        {
            h.Step();
        }

        Assert.Equal("Close", campDoor.CurrentState);
        Assert.Equal("FadeIn", m.fadeEffect!.CurrentState);

        // Back out and in again while the screen goes black: the door has been used.
        h.Input.Key(Key.W, false);
        Place(h, h.Player.Transform.Position2 - new Vector2(0f, 1f));
        h.Step(5);
        // A second entry during the fade. Had it started another change, the area would be swapped
        // twice and the checks on the stage below could not hold.
        StepOntoThreshold(h);
        h.Step(AreaChangeFrames + 10);

        Assert.Equal(1, m.GetStage());
        Assert.Equal(1, m.GetGoal(1));
        Assert.False(World.Exists(camp));
        Assert.True(m.ingameUI.ActiveSelf);
        Assert.Equal("FadeOut", m.fadeEffect.CurrentState);
        // Compared by name, because the area standing in the world is a different object from the
        // entry it was made from.
        Assert.Contains(m.areas, a => a!.Name == m.currentArea!.Name);
    }

    [Fact]
    public void A_new_area_takes_its_spawn_group_door_and_bounds_and_the_survivor_stands_frozen_at_the_entry()
    {
        var h = new Harness().LoadCamp();
        var m = h.Manager;
        StepOntoThreshold(h);
        // The 90 frames of the fade: the new area is in place, but the 90 frames of frozen arrival
        // have only begun.
        h.Step(90);

        var area = m.currentArea!.Transform;
        // An area's children are found by position: 0 the spawn group, 1 the door, 2 the bounds.
        // The bounds in turn are ordered top, bottom, right, left, so reordering any of these in
        // the scene breaks the game without a compile error.
        Assert.Equal(area.GetChild(0), m.spawnPositions);
        Assert.Same(area.GetChild(1).Object.GetComponent<Animator>(), m.doorAnimator);
        Assert.Equal("Close", m.doorAnimator!.CurrentState);
        var bounds = area.GetChild(2);
        Assert.Equal(
            (bounds.GetChild(0).Position.Y, bounds.GetChild(1).Position.Y, bounds.GetChild(2).Position.X, bounds.GetChild(3).Position.X),
            (m.maxY, m.minY, m.maxX, m.minX));

        // The stick is held all through the arrival: the survivor does not move for 3 s.
        var entry = m.spawnPositions!.Position2;
        h.Input.Key(Key.D, true);
        // Stops a few frames short of the 90 of the arrival, so he must still be frozen and the
        // stage not yet counted. The ten frames that follow cross that point.
        h.Step(85);
        Assert.True(h.Player.stop);
        Assert.True(Vector2.Distance(entry, h.Player.Transform.Position2) < 0.01f);
        Assert.Equal(0, m.GetStage());

        h.Step(10);
        Assert.False(h.Player.stop);
        // The stage number rises when the freeze ends, not when the area is swapped.
        Assert.Equal(1, m.GetStage());
        Assert.True(h.Player.Transform.Position.X > entry.X + 0.05f);
    }

    [Fact]
    public void The_introduction_shows_the_notices_in_turn_then_the_reward_panel_and_the_countdown()
    {
        var h = InStageOne();
        var m = h.Manager;
        bool[] Notices() => m.noticeText.Select(n => n!.ActiveSelf).ToArray();

        // The three waits here, 150, 90 and 90, are the ones that ToCountDownFrames adds to the
        // change of area.
        h.Step(150);
        Assert.Equal(new[] { true, false, false }, Notices());
        h.Step(90);
        Assert.Equal(new[] { false, true, false }, Notices());
        Assert.False(m.countDownObject!.ActiveSelf);
        h.Step(90);
        Assert.Equal(new[] { false, false, false }, Notices());
        Assert.True(m.countDownObject.ActiveSelf);
        Assert.False(m.rewardOpen);
    }

    [Fact]
    public void The_countdown_reads_30_for_its_first_second_and_0_when_the_zombies_come()
    {
        var h = AtCountDown();
        var m = h.Manager;
        var text = m.countDownText!;
        Assert.Equal("30", text.text);
        Assert.Equal(0, m.GetGoal(0));

        // Records only the frames where the text changes, starting with "30" at frame 0. Each
        // number lasts 30 frames, so "29" comes at frame 30, "1" at 29 * 30 = 870 and "0" at 900.
        // From 30 down to 0 that makes 31 entries.
        var seen = new List<(int Frame, string Text)> { (0, text.text) };
        for (int f = 1; f <= 900; f++)
        {
            h.Step();
            if (seen[^1].Text != text.text)
            {
                seen.Add((f, text.text));
            }
        }

        Assert.Equal((30, "29"), seen[1]);
        Assert.Equal((870, "1"), seen[^2]);
        Assert.Equal((900, "0"), seen[^1]);
        Assert.Equal(31, seen.Count);
        Assert.False(m.countDownObject!.ActiveSelf);
        // The first zombies are out by the frame in which the countdown reaches 0.
        Assert.True(m.GetGoal(0) >= 1);
    }

    [Fact]
    public void The_survivor_dying_in_the_countdown_does_not_stop_the_stage()
    {
        var h = AtCountDown();
        var m = h.Manager;
        h.Step(100);

        // The hit falls at frame 100. With the 200 and 600 frames stepped afterwards, the test
        // ends at frame 900, exactly when the countdown reads 0.
        h.Player.HitPlayer(100000);
        h.Step(200);
        Assert.True(h.Player.gameOverMenu!.ActiveSelf);

        h.Step(600);
        Assert.True(m.dead);
        Assert.True(m.GetGoal(0) >= 1);
        Assert.Equal("0", m.countDownText!.text);
    }

    [Fact]
    public void The_door_stays_shut_and_solid_while_a_group_is_still_to_come()
    {
        var h = AtCountDown();
        var m = h.Manager;
        h.Step(900 + 30);

        // The first point's group is out; kill all of it before the next one comes.
        var zombies = h.World.Roots.Select(r => r.GetComponent<Monster>()).OfType<Monster>().ToList();
        // The goal has to match the monsters found among the world's roots, so the group killed
        // below is everything that is out.
        Assert.Equal(m.GetGoal(0), zombies.Count);
        foreach (var z in zombies)
        {
            z.HitMonster(100000, 3);
        }

        h.Step();
        // No zombie is alive now, yet the door stays shut, because spawning has not ended. Both
        // conditions are needed.
        Assert.False(m.spawnEnd);
        Assert.Equal("Close", m.doorAnimator!.CurrentState);

        // Walking into the shut door leads nowhere.
        var door = m.doorAnimator.Transform.Position;
        // He starts 2 below the door and walks up for three seconds. Stopping short of door.Y -
        // 1.1 shows that the door is solid, and its state flag that it was never used.
        Place(h, new Vector2(door.X + 0.5f, door.Y - 2f));
        h.Input.Key(Key.W, true);
        h.Step(90);
        Assert.True(h.Player.Transform.Position.Y < door.Y - 1.1f);
        Assert.False(m.currentArea!.Transform.GetChild(1).Object.GetComponent<NextAreaDoor>()!.state);
        Assert.Equal("FadeOut", m.fadeEffect!.CurrentState);
    }

    /// <summary>
    /// Leaves out monsters already destroyed, which may still be listed among the roots, so none of
    /// them is hit again.
    /// </summary>
    private static List<Monster> Zombies(Harness h) =>
        h.World.Roots.Select(r => r.GetComponent<Monster>()).OfType<Monster>().Where(z => !z.Object.IsDestroyed).ToList();

    /// <summary>Every zombie is shot down as it comes, so the last one falls in the fifth of a
    /// second before the end of spawning is marked: no death is left to open the door, and the
    /// end of spawning opens it, once.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_wave_shot_down_as_it_comes_opens_the_door_when_spawning_ends(long seed)
    {
        var h = AtCountDown(seed);
        var m = h.Manager;
        for (int frames = 0; !m.spawnEnd && frames < 5000; frames++)
        {
            h.Step();
            // Runs after every step with exactly the hit points each zombie has, so no zombie
            // lives into the next frame. The limit of 5000 frames on the loop keeps a wave that
            // never ends from hanging the test.
            Zombies(h).ForEach(z => z.HitMonster(z.GetHp(), 3));
        }

        Assert.True(m.spawnEnd);
        // Guards against an empty wave: without any kills, the checks below would say nothing
        // about shooting zombies down.
        Assert.True(m.GetKillCount() > 1);
        Assert.Equal(0, m.GetGoal(0));
        Assert.Equal("Open", m.doorAnimator!.CurrentState);
        Assert.True(m.noticeText[2]!.ActiveSelf);

        // The spawner's last wait passes without paying again.
        int score = m.GetGoal(2);
        h.Step(310);
        Assert.Equal(score, m.GetGoal(2));
    }

    [Fact]
    public void A_smokers_cloud_lies_in_its_area_and_goes_with_it()
    {
        var h = InStageOne();
        var m = h.Manager;
        var area = m.currentArea!;
        var at = m.spawnPositions!.GetChild(0).Position;
        var smoker = h.World.Clone(GameContent.Library.GetTemplate("ZombieSmoker", h.World), at);
        h.Step();
        var cloud = h.World.FindComponent<ZombieSmoke>()!;
        // The cloud hangs on the area and not on its zombie. That is why it outlives the zombie
        // below and is destroyed together with the area.
        Assert.Same(area.Transform, cloud.Transform.Parent);

        smoker.GetComponent<Monster>()!.HitMonster(100000, 3);
        h.Step();
        Assert.True(World.Exists(cloud.Object), "the cloud lingers where its zombie fell");

        // Opened directly, so the test need not play through the countdown and the waves.
        m.OpenDoor();
        StepOntoThreshold(h);
        for (int frames = 0; World.Exists(area) && frames < AreaChangeFrames; frames++)
        {
            h.Step();
        }

        Assert.False(World.Exists(area));
        Assert.False(World.Exists(cloud.Object));
        Assert.Null(h.World.FindComponent<ZombieSmoke>());
    }

    /// <summary>
    /// The rows fit 2,000,000 divided by the clear time, cut to a whole number and then multiplied
    /// by the stage: 2,000,000 / 1800 gives 1111, times 4 is 4444. The division comes first,
    /// because 3,000,000 at stage 9 pays 0 where multiplying first would pay 6. A clear time of 0
    /// pays nothing instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(1800, 4, 1111 * 4)]
    [InlineData(0, 4, 0)]
    [InlineData(3000000, 9, 0)]
    [InlineData(7, 2, 285714 * 2)]
    public void An_opened_door_pays_the_clear_bonus_for_the_time_the_stage_took(int clearTime, int stage, int bonus)
    {
        var h = new Harness().LoadCamp();
        var m = h.Manager;
        // The notice and the door are set to their closed state first, so the checks at the end
        // can only be met by OpenDoor itself.
        m.noticeText[2]!.SetActive(false);
        m.doorAnimator!.Play("Close");
        // Starts from a score above zero to show that the bonus is added to it and does not
        // replace it.
        m.SetGoal(2, 500);
        m.SetStage(stage);
        m.SetClearTime(clearTime);

        m.OpenDoor();

        Assert.Equal(500 + bonus, m.GetGoal(2));
        Assert.Equal("Open", m.doorAnimator.CurrentState);
        Assert.True(m.noticeText[2]!.ActiveSelf);
    }

    [Fact]
    public void An_open_door_leads_on_and_no_area_follows_itself()
    {
        var h = InStageOne(seed: 5);
        var m = h.Manager;
        var visited = new List<int> { m.areaId };
        for (int stage = 2; stage <= 12; stage++)
        {
            // The waves of the stages left behind keep coming; each stage is cleared first.
            foreach (var zombie in h.World.Roots.Select(r => r.GetComponent<Monster>()).OfType<Monster>().ToList())
            {
                // Waves begun in earlier stages go on spawning, and their zombies could hurt the
                // survivor during the eleven changes of area.
                zombie.HitMonster(zombie.GetHp(), 3);
            }

            m.OpenDoor();
            Assert.True(m.noticeText[2]!.ActiveSelf);
            StepOntoThreshold(h);
            // Passing through the door takes the notice down at once, in the same step, before the
            // fade has run.
            Assert.False(m.noticeText[2]!.ActiveSelf);
            h.Step(AreaChangeFrames);
            Assert.Equal(stage, m.GetStage());
            visited.Add(m.areaId);
        }

        // Pairs each area with the one visited after it, by zipping the list with itself moved on
        // by one.
        Assert.All(visited.Zip(visited.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        Assert.All(visited, i => Assert.InRange(i, 0, m.areas.Length - 1));
        // Going back and forth between two areas would satisfy the rule about neighbours, so more
        // than two different ones are asked for.
        Assert.True(visited.Distinct().Count() > 2);
    }

    /// <summary>
    /// The tiers lie at stages 5, 10 and 15. Stages between them report the tier below again, so 9
    /// gives the one for 5 and 16 the one for 15, and each arrival makes a single report.
    /// </summary>
    [Theory]
    [InlineData(4, null)]
    [InlineData(5, "achievement")]
    [InlineData(9, "achievement")]
    [InlineData(10, "achievement_2")]
    [InlineData(15, "achievement_3")]
    [InlineData(16, "achievement_3")]
    public void Reaching_a_stage_reports_its_highest_achievement_on_the_phone(int stage, string? reported)
    {
        var h = new Harness(BuildProfile.Phone).LoadCamp();
        var m = h.Manager;
        // Set one lower because the arrival itself adds one: for the row with 5, the manager goes
        // from 4 to 5.
        m.SetStage(stage - 1);
        StepOntoThreshold(h);
        h.Step(AreaChangeFrames);

        Assert.Equal(stage, m.GetStage());
        var expected = reported == null ? Array.Empty<string>() : new[] { $"achievement {ServiceIds.Get(h.Services.Settings, reported)} 100" };
        Assert.Equal(expected, Achievements(h));
    }

    [Fact]
    public void The_desktop_build_reports_no_stage_achievement()
    {
        var h = new Harness().LoadCamp();
        // The arrival makes this stage 21, beyond the tiers seen on the phone, so an empty list is
        // down to the build and not to the number.
        h.Manager.SetStage(20);
        StepOntoThreshold(h);
        h.Step(AreaChangeFrames);

        Assert.Empty(Achievements(h));
    }

    [Theory]
    [InlineData(BuildProfile.Desktop, "Interface/Menus/GameMenu")]
    [InlineData(BuildProfile.Phone, "Interface/Menus/GameMenu")]
    [InlineData(BuildProfile.Desktop, "Interface/Menus/GameOverMenu")]
    public void A_base_camp_button_fades_out_and_builds_the_scene_afresh(BuildProfile profile, string panelPath)
    {
        var h = InStageOne(profile);
        var old = h.Manager;
        var panel = h.Find(panelPath);
        panel.SetActive(true);
        h.Step();
        var button = h.Find(panelPath + "/BaseCampButton");
        var at = h.ScreenOf(button);

        h.Pointer(TouchPhase.Began, at);
        h.Step();
        h.Pointer(TouchPhase.Ended, at);
        h.Step();

        Assert.False(panel.ActiveSelf);
        Assert.Equal("FadeIn", old.fadeEffect!.CurrentState);
        // The advertisement is used up only on the phone and only from the game menu. Without an
        // advertisement object the negated value is null, which ?? turns into false, as the other
        // two rows expect.
        Assert.Equal(profile == BuildProfile.Phone && panelPath.EndsWith("GameMenu", StringComparison.Ordinal), !old.interstitialAd?.IsLoaded ?? false);
        int loads = h.World.Scenes.LoadCount;
        // The load has to wait for the whole fade: after 89 frames the count is unchanged, and the
        // single step that follows raises it by one.
        h.Step(89);
        Assert.Equal(loads, h.World.Scenes.LoadCount);

        h.Step();
        Assert.Equal(loads + 1, h.World.Scenes.LoadCount);
        Assert.Equal(SceneNames.Loading, h.World.Scenes.Current);
        // The loading scene takes a number of frames that the test leaves open, up to 300.
        for (int i = 0; i < 300 && h.World.Scenes.Current != SceneNames.IngameInfinite; i++)
        {
            h.Step();
        }

        Assert.Equal(SceneNames.IngameInfinite, h.World.Scenes.Current);
        // h.Manager now finds the manager of the new scene, while old still refers to the one that
        // started the fade. Stage 0 and area -1 are the state in camp, before any area has been
        // chosen.
        Assert.NotSame(old, h.Manager);
        Assert.Equal(0, h.Manager.GetStage());
        Assert.Equal(-1, h.Manager.areaId);
    }
}
