/*
 * Checks the scene manager's goals, kill achievements, music, sound choices, display settings and
 * clear time. Cases that need only the manager build it in a bare world with LooseManager; those
 * that touch doors, ads, effect sources or the display load the whole camp through a harness.
 * Reports are read back from the local game services, which list them as text in the order they
 * were made. Preferences passed from one harness to the next stand for a restart of the game.
 */
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

public class IngameManagerTests
{
    /// <summary>
    /// Builds a manager with one label per goal in an otherwise empty world. The profile decides
    /// whether kills are reported, and the world is handed out so that a case can reach its
    /// services.
    /// </summary>
    private static IngameManager LooseManager(BuildProfile profile, int[] goals, out World world)
    {
        world = new World(Services.CreateHeadless(profile: profile));
        var obj = world.CreateObject("Manager");
        var labels = new TextLabel?[goals.Length];
        for (int i = 0; i < goals.Length; i++)
        {
            labels[i] = world.CreateObject($"Goal{i}").AddComponent<TextLabel>();
        }

        // Goals and labels are filled in before the manager joins its object, so they are in place
        // when it starts; the goals test reads the label texts without a single step.
        var manager = new IngameManager { goals = Array.ConvertAll(goals, Masked.Of), goalTexts = labels };
        obj.AddComponent(manager);
        return manager;
    }

    [Fact]
    public void Authored_goals_are_shown_plain_and_read_back_through_the_mask()
    {
        var m = LooseManager(BuildProfile.Desktop, new[] { 3, 1234, 56789 }, out _);

        Assert.Same(m, StaticVariable.ingameManager);
        Assert.Equal(new[] { "3", "1,234", "56,789" }, m.goalTexts.Select(t => t!.text));
        Assert.Equal(new[] { 3, 1234, 56789 }, new[] { m.GetGoal(0), m.GetGoal(1), m.GetGoal(2) });
        Assert.NotEqual(1234, m.goals[1].Raw);

        m.AddGoal(2, 1000);
        // Goals have no floor: 3 - 4 is shown and kept as -1.
        m.AddGoal(0, -4);
        Assert.Equal("57,789", m.goalTexts[2]!.text);
        Assert.Equal("-1", m.goalTexts[0]!.text);
        Assert.Equal(57789, m.GetGoal(2));
        Assert.Equal(0, m.GetStage());
        Assert.Equal(0, m.GetKillCount());
    }

    /// <summary>
    /// The kill is added to the count before the tier is chosen, so 499 becomes 500 and reaches the
    /// first tier, while 498 becomes 499 and reports nothing. The next tiers start at 1500 and
    /// 2500, and the desktop rows expect no report at all.
    /// </summary>
    [Theory]
    [InlineData(BuildProfile.Phone, 499, "achievement_4")]
    [InlineData(BuildProfile.Phone, 500, "achievement_4")]
    [InlineData(BuildProfile.Phone, 1499, "achievement_5")]
    [InlineData(BuildProfile.Phone, 2499, "achievement_6")]
    [InlineData(BuildProfile.Phone, 3000, "achievement_6")]
    [InlineData(BuildProfile.Phone, 498, null)]
    [InlineData(BuildProfile.Desktop, 499, null)]
    [InlineData(BuildProfile.Desktop, 1499, null)]
    public void A_kill_reports_only_the_highest_tier_reached_on_the_phone(BuildProfile profile, int before, string? reported)
    {
        var m = LooseManager(profile, new[] { 0, 0, 0 }, out var world);
        var services = (LocalGameServices)world.Services.GameServices;
        // Setting the count reports nothing by itself; otherwise the rows that start at 500 or
        // more would show a second report.
        m.SetKillCount(before);

        m.AddKillCount(1);

        Assert.Equal(before + 1, m.GetKillCount());
        var expected = reported == null ? Array.Empty<string>() : new[] { $"achievement {ServiceIds.Get(world.Services.Settings, reported)} 100" };
        Assert.Equal(expected, services.Reports);
    }

    [Fact]
    public void Every_later_kill_reports_the_tier_again_and_a_jump_reports_only_the_top_one()
    {
        var m = LooseManager(BuildProfile.Phone, new[] { 0, 0, 0 }, out var world);
        var services = (LocalGameServices)world.Services.GameServices;
        string Report(string name) => $"achievement {ServiceIds.Get(world.Services.Settings, name)} 100";
        m.SetKillCount(499);

        m.AddKillCount(1);
        m.AddKillCount(1);
        // The count goes 500, 501, 2501. The last jump passes 1500 as well, yet achievement_5 must
        // not be reported.
        m.AddKillCount(2000);

        Assert.Equal(new[] { Report("achievement_4"), Report("achievement_4"), Report("achievement_6") }, services.Reports);
        Assert.Equal(2501, m.GetKillCount());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Random_music_plays_exactly_one_track_and_every_track_gets_its_turn(int tracks)
    {
        var m = LooseManager(BuildProfile.Desktop, new[] { 0, 0, 0 }, out var world);
        m.BGSounds = Enumerable.Range(0, tracks)
            .Select(i => (AudioSource?)world.CreateObject($"Track{i}").AddComponent<AudioSource>())
            .ToArray();
        var picked = new HashSet<int>();

        // Sixty draws make a missed track very unlikely: with three equally likely tracks the
        // chance is about 3 × (2/3)^60, below one in a billion. One track must be active after
        // each call, so the previous one has to be switched off.
        for (int call = 0; call < 60; call++)
        {
            m.PlayRandomBGM();
            var active = Enumerable.Range(0, tracks).Where(i => m.BGSounds[i]!.Object.ActiveSelf).ToList();
            Assert.Single(active);
            picked.Add(active[0]);
        }

        Assert.Equal(tracks, picked.Count);
    }

    [Fact]
    public void Service_ids_come_from_the_settings()
    {
        var m = LooseManager(BuildProfile.Phone, new[] { 0, 0, 0 }, out var world);
        // The id is changed after the manager has started, so it must be looked up when the kill
        // is reported and not kept from start-up.
        world.Services.Settings.Set("achievement_4", "CgkKILLS500");
        m.SetKillCount(499);

        m.AddKillCount(1);

        Assert.Equal(new[] { "achievement CgkKILLS500 100" }, ((LocalGameServices)world.Services.GameServices).Reports);
    }

    [Fact]
    public void Leaving_the_scene_on_the_phone_destroys_the_interstitial()
    {
        var h = new Harness(BuildProfile.Phone).LoadCamp();
        var ad = h.Manager.interstitialAd!;
        h.Step(); // the load answers on the next frame
        Assert.True(ad.IsLoaded);

        h.World.Destroy(h.Manager.Object);
        // The step after Destroy lets the removal run its course before the ad is looked at.
        h.Step();

        Assert.False(ad.IsLoaded);
    }

    [Fact]
    public void The_clear_time_counts_frames()
    {
        var h = new Harness().LoadCamp();
        // Loading may already have counted frames, so the case compares a difference and not an
        // absolute time.
        int start = h.Manager.GetClearTime();
        h.Step(30);
        Assert.Equal(start + 30, h.Manager.GetClearTime());
    }

    [Fact]
    public void Display_settings_are_applied_on_the_first_entry_of_a_run_only()
    {
        var h = new Harness().LoadCamp();
        Assert.Equal(30, h.App.TargetFrameRate);
        Assert.Equal((1280, 720, true), h.App.Resolution);
        Assert.True(h.App.NeverSleep);
        Assert.True(StaticVariable.initializedGame);

        h.LoadCamp(); // back in the camp, same run
        Assert.Equal(1, h.App.ResolutionChanges);

        // A run is one world: a new one applies them anew.
        Assert.Equal(1, new Harness().LoadCamp().App.ResolutionChanges);
    }

    [Fact]
    public void The_camp_opens_its_door_and_plays_exactly_one_track()
    {
        var h = new Harness().LoadCamp();
        Assert.Equal("Open", h.Manager.doorAnimator!.CurrentState);
        var playing = h.Manager.BGSounds.Where(s => s!.Object.ActiveSelf).ToList();
        Assert.Single(playing);
        Assert.True(playing[0]!.IsPlaying);
    }

    [Fact]
    public void Effect_sounds_off_leaves_music_on_and_both_choices_survive_a_restart()
    {
        var prefs = new MemoryPreferences();
        var h = new Harness(preferences: prefs).LoadCamp();
        var m = h.Manager;
        // The total is 35 effect sources. Adding one to the camp or taking one away means changing
        // this sum, which also keeps the mute checks below from passing on a list that came out
        // short.
        Assert.Equal(21 + 6 + 3 + 2 + 3, m.EffectSources().Count());

        m.EffectSoundOff();

        Assert.All(m.EffectSources(), s => Assert.True(s.Mute));
        Assert.All(m.BGSounds, s => Assert.False(s!.Mute));
        // A stored 1 means the effect sounds are off, and picture 1 is the one shown for off.
        Assert.Equal(1, prefs.GetInt(PreferenceKeys.EffectSound));
        Assert.Same(m.onOffImages[1], m.soundOptions[0]!.sprite);
        // Switching the music off must save exactly once, so the choice is kept without a further
        // call.
        int saves = prefs.SaveCount;
        m.BGSoundOff();
        Assert.Equal(saves + 1, prefs.SaveCount);

        // A new harness over the same preferences has nothing else to go by, so what is muted here
        // came from the saved values.
        var restarted = new Harness(preferences: prefs).LoadCamp().Manager;
        Assert.All(restarted.EffectSources(), s => Assert.True(s.Mute));
        Assert.All(restarted.BGSounds, s => Assert.True(s!.Mute));
        Assert.Same(restarted.onOffImages[1], restarted.soundOptions[1]!.sprite);

        // Only the effects are switched back on; the music must still be off after the next
        // restart, which shows that the two choices are stored apart.
        restarted.EffectSoundOn();
        var again = new Harness(preferences: prefs).LoadCamp().Manager;
        Assert.All(again.EffectSources(), s => Assert.False(s.Mute));
        Assert.All(again.BGSounds, s => Assert.True(s!.Mute));
    }
}
