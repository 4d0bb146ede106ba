/*
 * Plays through the camp's ad-dependent features with clicks and frame steps: the TV that drops
 * money and the resume after death. The phone build plays videos for both, while the desktop build
 * plays none and follows its own rules. Helpers bring the camp to a known state, and the tests
 * then check panels, sounds and the ad client's request list. A reward arrives one frame after its
 * video is closed, so tests that need it step once more after WatchToTheEnd. The last test runs
 * the ad client alone, with a queue drained by hand in place of frames.
 */
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The rewarded videos and the interstitial in the real camp: the TV's money, the resume
/// after death, the local ad client's stand-in screen and its "not loaded" answers.</summary>
public class AdsTests
{
    private const string Screen = "Interface/AdScreen/Screen";
    private const string CloseAd = "Interface/AdScreen/Screen/CloseButton";

    /// <summary>The camp after its first frames: on the phone the first video has been loaded.</summary>
    private static Harness Camp(BuildProfile profile)
    {
        var h = new Harness(profile).LoadCamp();
        h.Step();
        return h;
    }

    /// <summary>Lets the stand-in clip run out and closes it.</summary>
    private static void WatchToTheEnd(Harness h)
    {
        Assert.True(h.Find(Screen).ActiveSelf);
        // The clip cannot be closed at the start; the button appears when it has run out.
        Assert.False(h.Find(CloseAd).ActiveSelf);
        // The limit of 200 frames keeps a clip that never ends from hanging the test.
        for (int i = 0; i < 200 && !h.Find(CloseAd).ActiveSelf; i++)
        {
            h.Step();
        }

        Ui.Click(h, CloseAd);
        Assert.Equal(AdShowing.None, h.Ads.Showing);
        Assert.False(h.Find(Screen).ActiveSelf);
    }

    private static void DieAndWaitForGameOver(Harness h)
    {
        h.Player.HitPlayer(100000);
        // The menu opens some frames after the death, so this waits up to 200 frames, and the
        // assertion after it catches a menu that never came.
        for (int i = 0; i < 200 && !h.Player.gameOverMenu!.ActiveSelf; i++)
        {
            h.Step();
        }

        Assert.True(h.Player.gameOverMenu!.ActiveSelf);
        h.Step();
    }

    /// <summary>
    /// Looks at the root objects and their direct children only, so a fee nested deeper would not
    /// be found. Returns null when there is none.
    /// </summary>
    private static SceneObject? FeeOnTheFloor(Harness h) =>
        h.World.Roots.SelectMany(r => r.Transform.Children.Prepend(r.Transform))
            .Select(t => t.Object.GetComponent<DropItem>())
            .FirstOrDefault(d => d != null && ItemKinds.Is(d.item, ItemKinds.TvFee))?.Object;

    /// <summary>Goes home through the game menu, from the stage given (0: from the camp itself),
    /// and waits for the camp built afresh.</summary>
    private static void HomeFrom(Harness h, int stage)
    {
        // The old manager is kept because the new camp has the same scene name, and only a
        // different manager shows that it was rebuilt. The scene name is needed too, since having
        // no manager on the loading screen would also count as a different one.
        var old = h.Manager;
        old.SetStage(stage);
        h.Controller.gameMenu!.SetActive(true);
        h.Step();
        Ui.Click(h, "Interface/Menus/GameMenu/BaseCampButton");
        // The way home passes through the loading screen, where there is no manager at all.
        for (int i = 0; i < 400 && (h.World.Scenes.Current != SceneNames.IngameInfinite || ReferenceEquals(old, h.World.FindComponent<IngameManager>())); i++)
        {
            h.Step();
        }

        Assert.NotSame(old, h.Manager);
        h.Step();
    }

    [Theory]
    [InlineData(BuildProfile.Desktop)]
    [InlineData(BuildProfile.Phone)]
    public void The_tv_pays_its_fee_by_the_screen_after_its_video(BuildProfile profile)
    {
        var h = Camp(profile);
        // The desktop TV pays only after a return from a stage, so one is made first.
        if (profile == BuildProfile.Desktop)
        {
            HomeFrom(h, 1);
        }

        var c = h.Controller;
        c.tvDialog!.SetActive(true);
        Ui.Click(h, "Interface/Menus/TvDialog/WatchButton");
        Assert.False(c.tvDialog.ActiveSelf);

        if (profile == BuildProfile.Phone)
        {
            // The video plays on the stand-in screen; the result waits for it to be closed, and
            // the reward comes on the frame after.
            Assert.Equal(AdShowing.RewardedVideo, h.Ads.Showing);
            Assert.False(c.tvResult!.ActiveSelf);
            WatchToTheEnd(h);
            h.Step();
            // The money video is asked for again once it has paid. One more request follows it,
            // hence the second from the end.
            Assert.Equal("load " + AdUnits.MoneyReward(h.Services.Settings), h.Ads.Requests[^2]);
        }

        Assert.True(c.tvResult!.ActiveSelf);
        // Rewards for the TV and for the resume come from the same video object, so the money
        // reward must not mark the resume as used.
        Assert.False(h.Manager.resume);
        int crafts = h.Manager.craftSound!.PlayCount;
        Ui.Click(h, "Interface/Menus/TvResult/CollectButton");

        Assert.False(c.tvResult.ActiveSelf);
        Assert.Equal(crafts + 1, h.Manager.craftSound.PlayCount);
        var fee = FeeOnTheFloor(h);
        Assert.NotNull(fee);
        Assert.Equal(1000, fee.GetComponent<DropItem>()!.item.GetStat(0));
        // The money drops within one unit, left or right, of the sum shown on the result panel.
        Assert.True(Math.Abs(fee.Transform.Position.X - c.resultMoney!.Transform.Position.X) < 1f);
    }

    /// <summary>The desktop build shows no video, so the TV pays once for each return from a
    /// stage and otherwise says when it will pay again; a return from the camp itself is none.</summary>
    [Fact]
    public void On_the_desktop_the_tv_pays_once_for_each_return_from_a_stage()
    {
        var h = Camp(BuildProfile.Desktop);
        var paid = new List<bool>();
        // Presses the TV's button once and records whether it paid. The manager and controller are
        // read on each call because HomeFrom replaces the camp.
        void Watch(string when)
        {
            var m = h.Manager;
            var c = h.Controller;
            int fails = m.failSound!.PlayCount;
            c.tvDialog!.SetActive(true);
            Ui.Click(h, "Interface/Menus/TvDialog/WatchButton");
            bool pays = c.tvResult!.ActiveSelf;
            paid.Add(pays);
            Assert.False(c.tvDialog.ActiveSelf);
            // Exactly one of the two shows: the result panel when it pays, or the wait notice when
            // it does not.
            Assert.True(pays != h.Find("Interface/Hud/TvWaitNotice/Text").ActiveSelf, when);
            Assert.Equal(pays ? fails : fails + 1, m.failSound.PlayCount);
            if (pays)
            {
                Ui.Click(h, "Interface/Menus/TvResult/CollectButton");
            }

            // The notice has gone before the next try.
            for (int i = 0; i < 90 && h.Find("Interface/Hud/TvWaitNotice/Text").ActiveSelf; i++)
            {
                h.Step();
            }
        }

        Watch("first visit");
        HomeFrom(h, 0);
        Watch("back from the camp");
        HomeFrom(h, 1);
        Watch("back from stage 1");
        Watch("again");
        // Two returns with no visit to the TV between them earn one payment, not two, so the
        // second try afterwards is refused.
        HomeFrom(h, 3);
        HomeFrom(h, 2);
        Watch("back from two stages");
        Watch("again after two");

        Assert.Equal(new[] { false, false, true, false, true, false }, paid);
    }

    [Fact]
    public void With_no_video_loaded_the_tv_says_so_and_asks_for_one_and_the_resume_only_asks()
    {
        var h = new Harness(BuildProfile.Phone);
        // Set before the camp loads, so that the video asked for at the start never becomes ready.
        h.Ads.Fill = false;
        h.LoadCamp();
        h.Step();
        var m = h.Manager;
        int fails = m.failSound!.PlayCount;
        int loads = h.Ads.Requests.Count;

        m.ShowMoneyAd();
        Assert.Equal(AdShowing.None, h.Ads.Showing);
        Assert.Equal(fails + 1, m.failSound.PlayCount);
        Assert.Equal("NoticeTextPopup", m.noAdText!.CurrentState);
        // Only requests made since the count are compared: exactly one load for the money unit,
        // and no show.
        Assert.Equal(new[] { "load " + AdUnits.MoneyReward(h.Services.Settings) }, h.Ads.Requests.Skip(loads));
        h.Step();
        Assert.True(h.Find("Interface/Hud/NoAdNotice/Text").ActiveSelf);

        DieAndWaitForGameOver(h);
        // Counted again because the death may have made ad requests of its own.
        loads = h.Ads.Requests.Count;
        Ui.Click(h, "Interface/Menus/GameOverMenu/ResumeButton");
        Assert.True(h.Find("Interface/Menus/GameOverMenu/NoVideo").ActiveSelf);
        Assert.False(h.Find("Interface/Menus/GameOverMenu/ResumeUsed").ActiveSelf);
        Assert.Equal(new[] { "load " + AdUnits.ResumeReward(h.Services.Settings) }, h.Ads.Requests.Skip(loads));
        Assert.True(m.resumeAd);
        Assert.True(h.Player.dead);
    }

    [Fact]
    public void The_phone_resumes_once_a_scene_and_then_only_says_the_resume_is_used()
    {
        var h = Camp(BuildProfile.Phone);
        var m = h.Manager;

        DieAndWaitForGameOver(h);
        // The interstitial covers the first death, and only one ad can be on screen, so it has to
        // be closed before the resume video can play.
        Assert.Equal(AdShowing.Interstitial, h.Ads.Showing);
        WatchToTheEnd(h);

        // The video loaded at the start was the money one: asked for as a resume, it resumes.
        Ui.Click(h, "Interface/Menus/GameOverMenu/ResumeButton");
        Assert.False(h.Find("Interface/Menus/GameOverMenu/NoVideo").ActiveSelf);
        Assert.Equal(AdShowing.RewardedVideo, h.Ads.Showing);
        WatchToTheEnd(h);
        h.Step();
        Assert.True(m.resume);
        Assert.False(h.Player.dead);
        Assert.Equal(h.Player.maxHp, h.Player.GetHp());
        Assert.False(h.Player.gameOverMenu!.ActiveSelf);

        DieAndWaitForGameOver(h);
        // The second death may or may not bring an interstitial; the test accepts both and just
        // clears the screen.
        if (h.Ads.Showing == AdShowing.Interstitial)
        {
            WatchToTheEnd(h);
        }

        // Counting only the "show" requests proves that the refused resume did not even try to
        // play a video.
        int shows = h.Ads.Requests.Count(r => r.StartsWith("show", StringComparison.Ordinal));
        int buttons = m.buttonSound!.PlayCount;
        Ui.Click(h, "Interface/Menus/GameOverMenu/ResumeButton");
        Assert.True(h.Find("Interface/Menus/GameOverMenu/ResumeUsed").ActiveSelf);
        Assert.False(h.Find("Interface/Menus/GameOverMenu/NoVideo").ActiveSelf);
        Assert.Equal(buttons + 1, m.buttonSound.PlayCount);
        Assert.Equal(shows, h.Ads.Requests.Count(r => r.StartsWith("show", StringComparison.Ordinal)));
        Assert.True(h.Player.dead);
    }

    [Fact]
    public void The_desktop_resumes_at_once_every_time_with_no_ad_and_no_notice()
    {
        var h = Camp(BuildProfile.Desktop);
        // The second round matters, since this is where the phone build would say that the resume
        // is used.
        for (int round = 0; round < 2; round++)
        {
            DieAndWaitForGameOver(h);
            Ui.Click(h, "Interface/Menus/GameOverMenu/ResumeButton");
            Assert.False(h.Player.dead);
            Assert.False(h.Player.gameOverMenu!.ActiveSelf);
            Assert.False(h.Find("Interface/Menus/GameOverMenu/ResumeUsed").ActiveSelf);
        }

        Assert.True(h.Manager.resume);
        // The desktop build must not even ask for an ad to be loaded.
        Assert.Empty(h.Ads.Requests);
        Assert.False(h.Find(Screen).ActiveSelf);
    }

    [Fact]
    public void The_local_client_loads_by_the_next_frame_pays_after_closing_and_keeps_one_ad_on_screen()
    {
        var queue = new MainThreadQueue();
        // Maps an ad unit to the reward type that its video pays.
        var ads = new LocalAdClient(queue, new Dictionary<string, string> { ["money"] = "Money" });
        var video = ads.RewardedVideo;
        var paid = new List<string>();
        video.RewardEarned += paid.Add;
        var interstitial = ads.CreateInterstitial("inter");

        // Showing before anything is loaded does nothing and does not throw.
        video.Show();
        Assert.Equal(AdShowing.None, ads.Showing);
        video.Load("money");
        interstitial.Load();
        Assert.False(video.IsLoaded);
        queue.Drain();
        Assert.True(video.IsLoaded && interstitial.IsLoaded);

        // While the interstitial plays the video waits; the interstitial outlives its object.
        interstitial.Show();
        interstitial.Destroy();
        // This Show is ignored because the interstitial holds the screen, and the loaded video is
        // kept for later.
        video.Show();
        Assert.Equal(AdShowing.Interstitial, ads.Showing);
        Assert.True(video.IsLoaded);
        ads.Close();
        queue.Drain();
        // Closing an interstitial pays nothing, and the ignored Show was not saved up to run now.
        Assert.Empty(paid);

        video.Show();
        Assert.Equal(AdShowing.RewardedVideo, ads.Showing);
        // Showing uses up the loaded video, so each play needs a new Load.
        Assert.False(video.IsLoaded);
        ads.Close();
        // The reward waits in the queue after closing, so game code never receives it inside
        // Close.
        Assert.Empty(paid);
        queue.Drain();
        Assert.Equal(new[] { "Money" }, paid);

        // An unknown unit pays the default type; without fill nothing ever loads.
        video.Load("other");
        queue.Drain();
        video.Show();
        ads.Close();
        queue.Drain();
        Assert.Equal(new[] { "Money", LocalAdClient.DefaultRewardType }, paid);
        // The last video was used up above, so IsLoaded is already false and only a filled load
        // could make it true.
        ads.Fill = false;
        video.Load("money");
        queue.Drain();
        Assert.False(video.IsLoaded);
    }
}
