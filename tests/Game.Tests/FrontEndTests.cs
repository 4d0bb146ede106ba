/*
 * Tests the title screen with its version check, and the loading screen that follows it, by
 * stepping a world without a display. Title builds the world with a store address and a scripted
 * web client; a click on the title then sends one request, which stays open until the test calls
 * Answer and steps a frame. The outcome either loads the next scene or opens the update, network
 * or error menu. Other tests call the page reading and the tip formatting directly, with no world
 * at all.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>A web client whose answers the test gives, on the game thread like the real one's.</summary>
public sealed class ScriptedHttp : IHttpClient
{
    private readonly MainThreadQueue mainThread;
    /// <summary>
    /// Callbacks of requests not yet answered, oldest first. Answer takes them in the order they
    /// were asked.
    /// </summary>
    private readonly Queue<Action<HttpResult>> waiting = new();

    public ScriptedHttp(MainThreadQueue mainThread) => this.mainThread = mainThread;

    public List<string> Asked { get; } = new();

    public void Get(string url, Action<HttpResult> done)
    {
        Asked.Add(url);
        waiting.Enqueue(done);
    }

    /// <summary>
    /// Only queues the callback: nothing reaches the menu until the test steps the world. Calling
    /// this with no request open throws, because the queue is empty.
    /// </summary>
    public void Answer(HttpResult result)
    {
        var done = waiting.Dequeue();
        mainThread.Post(() => done(result));
    }
}

public sealed class FrontEndTests
{
    private const string Store = "https://store.test/outpost-z";

    /// <summary>A listing page as a store shows one: the version a few tags after its label.</summary>
    public static string ListingPage(string version) =>
        "<html><body><div class=\"info\"><div class=\"label\">Updated</div><span>March 3</span></div>"
        + "<div class=\"info\"><div class=\"label\">Current Version</div><span class=\"value\">" + version + "</span></div>"
        + new string(' ', 200) + "<div>Requires Android 5.0 and up</div></body></html>";

    /// <summary>
    /// The order matters: the store address goes into the settings before the scene loads, so it is
    /// there when the menu starts, and one step runs the first frame before a test looks at the
    /// menu. An empty address stands for a build without a store listing.
    /// </summary>
    private static (Harness H, ScriptedHttp Http, MainMenu Menu) Title(BuildProfile profile = BuildProfile.Desktop, string url = Store)
    {
        // The harness needs a client before its main thread queue can be reached, and the scripted
        // client needs that queue. The lambda reads this variable only when a request is made, by
        // which time it is set.
        ScriptedHttp? http = null;
        var h = new Harness(profile, http: new LateHttp(() => http!));
        http = new ScriptedHttp(h.Services.MainThread);
        h.Services.Settings.Set(MainMenu.StoreUrlSetting, url);
        h.World.Scenes.LoadNow(SceneNames.Title);
        h.Step();
        return (h, http, h.World.FindComponent<MainMenu>()!);
    }

    /// <summary>The harness makes its own queue; the scripted client is made once it exists.</summary>
    private sealed class LateHttp : IHttpClient
    {
        private readonly Func<IHttpClient> inner;

        public LateHttp(Func<IHttpClient> inner) => this.inner = inner;

        public void Get(string url, Action<HttpResult> done) => inner().Get(url, done);
    }

    /// <summary>
    /// Uses the title menu's own camera, because the harness method of the same name goes through
    /// the Controller's camera.
    /// </summary>
    private static Vector2 ScreenOf(MainMenu menu, SceneObject o) => menu.UICamera!.WorldToScreen(o.Transform.Position);

    /// <summary>
    /// Without a second point the release lands where the press began. Passing one makes a press
    /// that slides off its target.
    /// </summary>
    private static void Click(Harness h, Vector2 down, Vector2? up = null)
    {
        h.Pointer(TouchPhase.Began, down);
        h.Step();
        h.Pointer(TouchPhase.Ended, up ?? down);
        h.Step();
    }

    private static void ClickOn(Harness h, MainMenu menu, SceneObject o) => Click(h, ScreenOf(menu, o));

    private static int Clicks(MainMenu menu) => menu.buttonSound!.PlayCount;

    [Theory]
    [InlineData(BuildProfile.Desktop, "CLICK OR PRESS ENTER")]
    [InlineData(BuildProfile.Phone, "TAP TO START")]
    public void Without_a_store_listing_a_click_goes_straight_on_to_loading(BuildProfile profile, string prompt)
    {
        var (h, http, menu) = Title(profile, url: "");
        Assert.Equal("Ver.1.0.0", menu.versionText!.text);
        Assert.Equal(prompt, menu.startText!.text);

        ClickOn(h, menu, menu.mainScreen!);

        Assert.Equal(SceneNames.Loading, h.World.Scenes.Current);
        Assert.Empty(http.Asked);
    }

    /// <summary>
    /// The store address is set, so a press that counts shows up as a request. The same gesture
    /// gives none with finger 1 and one with finger 0.
    /// </summary>
    [Fact]
    public void On_the_phone_only_the_first_finger_presses()
    {
        var (h, http, menu) = Title(BuildProfile.Phone);
        var at = ScreenOf(menu, menu.mainScreen!);
        h.Input.Touch(1, TouchPhase.Began, at);
        h.Step();
        h.Input.Touch(1, TouchPhase.Ended, at);
        h.Step();
        Assert.Empty(http.Asked);

        h.Input.Touch(0, TouchPhase.Began, at);
        h.Step();
        h.Input.Touch(0, TouchPhase.Ended, at);
        h.Step();
        Assert.Single(http.Asked);
    }

    /// <summary>
    /// The running version is 1.0.0, so a listing of 1.0.0 goes on to loading and 1.0.1 asks for an
    /// update. A failed request and a page without a version each have their own menu.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "", "Loading")]
    [InlineData("1.0.1", "", "UpdateMenu")]
    [InlineData("", "network", "NetworkMenu")]
    [InlineData("no version here", "", "ErrorMenu")]
    public void The_check_leads_to_loading_or_to_its_menu(string published, string failure, string where)
    {
        var (h, http, menu) = Title();
        ClickOn(h, menu, menu.mainScreen!);
        Assert.True(menu.wait);
        Assert.True(menu.checkingText!.ActiveSelf);
        Assert.Equal(new[] { Store }, http.Asked);
        // Counted after the first click, so only a sound from the second click could change it.
        int sounds = Clicks(menu);

        // A second click while the check runs starts nothing and is not heard.
        ClickOn(h, menu, menu.mainScreen!);
        Assert.Single(http.Asked);
        Assert.Equal(sounds, Clicks(menu));

        // The first argument marks a request that failed. The page without a version is padded
        // with 300 characters, so it is the missing label that makes it unreadable and not its
        // length.
        http.Answer(failure == "network"
            ? new HttpResult(true, 0, string.Empty)
            : new HttpResult(false, 200, published == "no version here" ? "<html>" + new string('x', 300) + "</html>" : ListingPage(published)));
        h.Step();

        if (where == "Loading")
        {
            Assert.Equal(SceneNames.Loading, h.World.Scenes.Current);
            return;
        }

        Assert.False(menu.wait);
        Assert.True(h.Find("Interface/" + where).ActiveSelf);
        // The wait flag is already down on the frame the menu appears, but the checking text is
        // given one more frame to disappear.
        h.Step();
        Assert.False(menu.checkingText.ActiveSelf);
    }

    [Fact]
    public void Closing_an_error_menu_returns_to_the_title_where_the_next_click_tries_again()
    {
        var (h, http, menu) = Title();
        ClickOn(h, menu, menu.mainScreen!);
        http.Answer(new HttpResult(true, 0, string.Empty));
        h.Step();
        Assert.True(menu.networkMenu!.ActiveSelf);

        // The open menu takes a click beside its buttons, or beside the panel: the title behind
        // it does not start.
        Click(h, ScreenOf(menu, menu.networkMenu) + new Vector2(0, -120));
        Click(h, new Vector2(40, 40));
        Assert.Single(http.Asked);

        // The second button closes the menu. Asked keeps answered requests too, so the retry
        // brings its count to 2.
        ClickOn(h, menu, menu.networkMenuButtons[1]!);
        Assert.False(menu.networkMenu.ActiveSelf);
        ClickOn(h, menu, menu.mainScreen!);
        Assert.Equal(2, http.Asked.Count);
        http.Answer(new HttpResult(false, 200, ListingPage("1.0.0")));
        h.Step();
        Assert.Equal(SceneNames.Loading, h.World.Scenes.Current);
    }

    /// <summary>
    /// The press begins on the second exit button and is released on the first, so neither may act
    /// or make a sound.
    /// </summary>
    [Fact]
    public void A_press_that_ends_on_another_button_does_nothing()
    {
        var (h, _, menu) = Title();
        h.Input.Key(Key.Escape, true);
        h.Step();
        Assert.True(menu.exitMenu!.ActiveSelf);
        int sounds = Clicks(menu);

        Click(h, ScreenOf(menu, menu.exitMenuButtons[1]!), ScreenOf(menu, menu.exitMenuButtons[0]!));
        // A quit may come some frames after its click, so the test waits before it concludes that
        // none was requested.
        h.Step(20);

        Assert.True(menu.exitMenu.ActiveSelf);
        Assert.False(h.App.QuitRequested);
        Assert.Equal(sounds, Clicks(menu));
    }

    /// <summary>
    /// Each press and release of the key has its own frame, so the two presses count separately:
    /// the first opens the menu, the second closes it, with one sound each. With the update menu
    /// open, the key does nothing and is silent.
    /// </summary>
    [Fact]
    public void The_back_key_toggles_the_exit_menu_but_not_over_the_update_menu()
    {
        var (h, http, menu) = Title();
        h.Input.Key(Key.Escape, true);
        h.Step();
        h.Input.Key(Key.Escape, false);
        h.Step();
        Assert.True(menu.exitMenu!.ActiveSelf);
        h.Input.Key(Key.Escape, true);
        h.Step();
        h.Input.Key(Key.Escape, false);
        h.Step();
        Assert.False(menu.exitMenu.ActiveSelf);
        Assert.Equal(2, Clicks(menu));

        ClickOn(h, menu, menu.mainScreen!);
        http.Answer(new HttpResult(false, 200, ListingPage("2.0.0")));
        h.Step();
        Assert.True(menu.updateMenu!.ActiveSelf);
        int sounds = Clicks(menu);
        h.Input.Key(Key.Escape, true);
        h.Step();
        Assert.False(menu.exitMenu.ActiveSelf);
        Assert.Equal(sounds, Clicks(menu));
    }

    [Theory]
    [InlineData(BuildProfile.Desktop, "ExitMenu", 0)]
    [InlineData(BuildProfile.Desktop, "UpdateMenu", 1)]
    [InlineData(BuildProfile.Desktop, "NetworkMenu", 0)]
    [InlineData(BuildProfile.Phone, "ErrorMenu", 0)]
    public void Every_quit_button_quits_after_its_click(BuildProfile profile, string menuName, int button)
    {
        var (h, _, menu) = Title(profile);
        var panel = h.Find("Interface/" + menuName);
        panel.SetActive(true);
        h.Step();
        // The number counts only children whose names end in Button, in scene order. In the update
        // menu the quit button comes second, after the store button. The name check below catches
        // a reordered scene before the wrong button is clicked.
        var quit = panel.Transform.Children.Select(c => c.Object).Where(o => o.Name.EndsWith("Button", StringComparison.Ordinal)).ElementAt(button);
        Assert.Equal("QuitButton", quit.Name);

        ClickOn(h, menu, quit);
        h.Step(10);

        Assert.True(h.App.QuitRequested);
        Assert.True(Clicks(menu) >= 1);
    }

    [Theory]
    [InlineData(Store, true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void The_store_button_opens_only_a_web_address(string url, bool opened)
    {
        var (h, _, menu) = Title();
        // The address is put straight into the loaded menu, past the settings, so the outcome
        // depends on what the button does with it. The button makes no click sound, whether or not
        // the address opens.
        menu.url = url;
        menu.updateMenu!.SetActive(true);
        h.Step();
        int sounds = Clicks(menu);
        ClickOn(h, menu, menu.updateMenuButtons[0]!);

        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), h.App.OpenedUrls);
        Assert.Equal(sounds, Clicks(menu));
    }

    [Fact]
    public void The_display_is_set_up_once_a_run_however_often_the_title_comes_back()
    {
        var (h, _, _) = Title(BuildProfile.Phone);
        Assert.Equal(1, h.App.ResolutionChanges);
        Assert.Equal(30, h.App.TargetFrameRate);
        Assert.True(h.App.NeverSleep);
        Assert.Equal("outpostz.ads", h.Ads.AppId);

        // Leaving for the camp and coming back loads the title a second time in the same run. The
        // count must stay at 1, so the memory of the setup has to outlast the scene.
        h.World.Scenes.LoadNow(SceneNames.IngameInfinite);
        h.Step();
        h.World.Scenes.LoadNow(SceneNames.Title);
        h.Step();
        Assert.Equal(1, h.App.ResolutionChanges);
    }

    [Fact]
    public void A_replay_gives_back_the_recorded_outcome_at_its_frame_without_asking()
    {
        var (h, http, menu) = Title();
        var recorded = new List<InputEvent>();
        // Recording starts after the title's first step. The replay also takes one step before it
        // feeds in events, which keeps the frame numbers of both runs in line.
        h.Input.Recorder = recorded.Add;
        ClickOn(h, menu, menu.mainScreen!);
        h.Step(3);
        http.Answer(new HttpResult(false, 200, ListingPage("1.0.1")));
        h.Step();
        // Step has already moved the frame counter on, so the frame that showed the menu is one
        // less than the current number.
        long shownAt = h.World.Frame - 1;
        Assert.True(menu.updateMenu!.ActiveSelf);
        var check = Assert.Single(recorded, e => e.Kind == InputEventKind.Check);
        Assert.Equal(CheckOutcome.Update, check.Outcome);
        Assert.Equal(shownAt, check.Frame);

        // The same input played back, the web never answering: the menu comes on the same frame.
        var replay = new Harness(http: new SilentHttp());
        // The replay needs the same address: without one, the click would go straight to loading
        // and no check would take place.
        replay.Services.Settings.Set(MainMenu.StoreUrlSetting, Store);
        replay.World.Scenes.LoadNow(SceneNames.Title);
        // The events pass through their written form and back, so the test also fails if the
        // script loses a frame number or an outcome.
        var events = InputScript.Parse(InputScript.Write(recorded));
        replay.Step();
        var replayMenu = replay.World.FindComponent<MainMenu>()!;
        // Each event is queued just before the step of its own frame. The menu must still be
        // closed before every step up to and including the one numbered shownAt, and open after
        // it.
        while (replay.World.Frame <= shownAt)
        {
            foreach (var e in events.Where(e => e.Frame == replay.World.Frame))
            {
                replay.Input.Enqueue(e);
            }

            Assert.False(replayMenu.updateMenu!.ActiveSelf);
            replay.Step();
        }

        Assert.True(replayMenu.updateMenu!.ActiveSelf);
    }

    /// <summary>
    /// Never calls back, so in the replay the menu can only come from the recorded outcome.
    /// </summary>
    private sealed class SilentHttp : IHttpClient
    {
        public void Get(string url, Action<HttpResult> done)
        {
        }
    }

    /// <summary>
    /// Five characters are read, with one digit before the first dot: 11.0.2 is read as 1.0.2 and
    /// matches. 1.0.10 is read as 1.0.1, which differs from the running 1.0.10, so an update is
    /// reported. The running version is compared whole, so 1.0 does not match 1.0.0.
    /// </summary>
    [Theory]
    [InlineData("1.0.7", "1.0.7", CheckOutcome.Loading)]
    [InlineData("1.0.7", "1.0.6", CheckOutcome.Update)]
    [InlineData("11.0.2", "1.0.2", CheckOutcome.Loading)]
    [InlineData("3.2.4 and later 1.0.0", "1.0.0", CheckOutcome.Loading)]
    [InlineData("1.0.10", "1.0.10", CheckOutcome.Update)]
    [InlineData("1.0.0", "1.0", CheckOutcome.Update)]
    [InlineData("Varies with device", "1.0.0", CheckOutcome.PageError)]
    [InlineData("0.0", "1.0.0", CheckOutcome.PageError)]
    public void The_version_is_read_from_the_window_after_its_label(string shown, string running, CheckOutcome outcome)
    {
        Assert.Equal(outcome, MainMenu.Outcome(new HttpResult(false, 200, ListingPage(shown)), running));
    }

    [Fact]
    public void A_page_cut_short_cannot_be_read()
    {
        // Label and number take 21 characters, so this padding makes 131 and passes the minimum of
        // 120.
        string pad = new(' ', 110);
        Assert.Equal("1.0.0", MainMenu.PublishedVersion("Current Version 1.0.0" + pad));

        // No label; fewer than 120 characters from the label to the end; the number too near
        // the window's end for 5 characters.
        Assert.Null(MainMenu.PublishedVersion("Version 1.0.0" + pad + pad));
        // The text is 181 characters long, but only 71 of them follow from the start of the label,
        // and those are what count.
        Assert.Null(MainMenu.PublishedVersion(pad + "Current Version 1.0.0" + new string(' ', 50)));
        // The label's 15 characters and 102 spaces put the number at offset 117, which leaves 3 of
        // the window's 120 characters where 5 are needed.
        Assert.Null(MainMenu.PublishedVersion("Current Version" + new string(' ', 102) + "1.0" + pad));
    }

    /// <summary>
    /// The page text decides, not the status code: a 404 that carries a readable version gives the
    /// same outcome as a 200.
    /// </summary>
    [Fact]
    public void A_store_error_page_is_still_read_as_a_page()
    {
        Assert.Equal(CheckOutcome.Loading, MainMenu.Outcome(new HttpResult(false, 404, ListingPage("1.0.0")), "1.0.0"));
    }

    [Fact]
    public void A_load_ready_at_once_still_keeps_the_screen_up_for_91_frame_steps()
    {
        var h = new Harness();
        // The load is ready almost at once, so the minimum display time alone holds the screen. It
        // is still up after 91 steps and gone after the 92nd.
        h.World.Scenes.BackgroundLoadFrames = 1;
        h.World.Scenes.LoadNow(SceneNames.Loading);
        h.Step(91);
        Assert.Equal(SceneNames.Loading, h.World.Scenes.Current);
        h.Step();
        Assert.Equal(SceneNames.IngameInfinite, h.World.Scenes.Current);
    }

    [Fact]
    public void A_slow_load_switches_on_the_first_frame_step_after_it_is_ready()
    {
        var h = new Harness();
        // Longer than the 91-step minimum, so here the load decides. After 150 steps progress
        // stands at 0.9 with the old scene still up, and step 151 switches.
        h.World.Scenes.BackgroundLoadFrames = 150;
        h.World.Scenes.LoadNow(SceneNames.Loading);
        var loading = h.World.FindComponent<Loading>()!;
        h.Step(150);
        Assert.Equal(0.9f, loading.loadingProgress!.Progress);
        Assert.Equal(SceneNames.Loading, h.World.Scenes.Current);
        h.Step();
        Assert.Equal(SceneNames.IngameInfinite, h.World.Scenes.Current);
    }

    [Fact]
    public void The_dots_cycle_every_fifth_of_a_second()
    {
        var h = new Harness();
        h.World.Scenes.LoadNow(SceneNames.Loading);
        var text = h.World.FindComponent<Loading>()!.loadingText!;
        var seen = new List<string>();
        for (int i = 0; i < 24; i++)
        {
            h.Step();
            seen.Add(text.text);
        }

        // Each text lasts 6 steps, a fifth of a second at 30 steps a second. Steps 0 to 5 show one
        // dot, 6 to 11 two, 12 to 17 three, and 18 to 23 one again.
        string[] cycle = { "Loading.", "Loading..", "Loading...", "Loading." };
        for (int i = 0; i < 24; i++)
        {
            Assert.Equal(cycle[i / 6], seen[i]);
        }
    }

    /// <summary>
    /// The doubled backslash in these strings is a single backslash in the tip. Followed by n it
    /// becomes a line break; a real break or a backslash before a space stays as it is.
    /// </summary>
    [Theory]
    [InlineData("Walk with W A S D.\\nAim with the mouse.", "Walk with W A S D.\nAim with the mouse.")]
    [InlineData("One line", "One line")]
    [InlineData("Real\nbreak\\nand written", "Real\nbreak\nand written")]
    [InlineData("A backslash \\ alone", "A backslash \\ alone")]
    public void A_written_line_break_in_a_tip_becomes_a_real_one(string authored, string shown)
    {
        Assert.Equal(shown, Loading.TipLines(authored));
    }

    [Fact]
    public void The_loading_screen_shows_one_of_its_tips_and_pictures()
    {
        var h = new Harness(seed: 5);
        h.World.Scenes.LoadNow(SceneNames.Loading);
        var loading = h.World.FindComponent<Loading>()!;
        Assert.True(loading.tipTexts.Length >= 8);
        Assert.True(loading.centerImages.Length >= 4);
        // The tips are converted before the comparison, because the screen shows the converted
        // text. The check accepts whichever tip the seed picks.
        Assert.Contains(loading.tipText!.text, loading.tipTexts.Select(Loading.TipLines));
        Assert.DoesNotContain("\\n", loading.tipText.text, StringComparison.Ordinal);
        Assert.Contains(loading.centerImage!.sprite, loading.centerImages);
    }
}
