/*
 * Drives the title screen and its update, network, error and exit menus with keys, pad buttons and
 * a pointer, and checks which button is framed, what closes and what is sent or opened. Title
 * builds the harness with a scripted HTTP client and a connected pad; Press and Show then act and
 * step frames. The last test records a session's input and replays it in a second title, which
 * must end in the same state.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The title and its four menus by the keyboard and the pad, on the desktop build.</summary>
public sealed class TitleKeysTests
{
    /// <summary>
    /// Title stores this as the store setting, and the update menu must open exactly this address.
    /// </summary>
    private const string Store = "https://store.test/outpost-z";

    /// <summary>
    /// Looks up the real client on each call. The harness wants a client when it is built, but
    /// ScriptedHttp needs the harness's MainThread, so it can only be made afterwards.
    /// </summary>
    private sealed class LateHttp(Func<IHttpClient> inner) : IHttpClient
    {
        public void Get(string url, Action<HttpResult> done) => inner().Get(url, done);
    }

    private static (Harness H, ScriptedHttp Http, MainMenu Menu) Title(BuildProfile profile = BuildProfile.Desktop, Action<Input>? record = null)
    {
        ScriptedHttp? http = null;
        var h = new Harness(profile, http: new LateHttp(() => http!));
        http = new ScriptedHttp(h.Services.MainThread);
        // Set before the title loads, so the menu finds the setting whenever it reads it.
        h.Services.Settings.Set(MainMenu.StoreUrlSetting, Store);
        h.World.Scenes.LoadNow(SceneNames.Title);
        // The recorder is hooked up before the pad connects, so the connect event is recorded too.
        record?.Invoke(h.Input);
        h.Step();
        h.Input.PadEvent(PadAction.Connect);
        h.Step();
        return (h, http, h.World.FindComponent<MainMenu>()!);
    }

    /// <summary>A key or a pad button pressed and let go, a frame each.</summary>
    private static void Press(Harness h, object what)
    {
        // Down and up each get their own frame, so one Press advances the world by two frames.
        // Anything passed that is not a Key is cast to PadButton.
        foreach (bool down in new[] { true, false })
        {
            if (what is Key key)
            {
                h.Input.Key(key, down);
            }
            else
            {
                h.Input.PadEvent(PadAction.Button, button: (PadButton)what, down: down);
            }

            h.Step();
        }
    }

    private static void Show(Harness h, SceneObject menu)
    {
        menu.SetActive(true);
        // The menu was switched on from outside, so a frame passes for the title to notice it and
        // place its frame.
        h.Step();
    }

    private static int Clicks(MainMenu menu) => menu.buttonSound!.PlayCount;

    /// <summary>
    /// The phone build ignores the Enter key, and D and the pad's B start nothing on the desktop.
    /// </summary>
    [Theory]
    [InlineData(BuildProfile.Desktop, Key.Enter, true)]
    [InlineData(BuildProfile.Desktop, Key.Space, true)]
    [InlineData(BuildProfile.Desktop, PadButton.A, true)]
    [InlineData(BuildProfile.Desktop, Key.D, false)]
    [InlineData(BuildProfile.Desktop, PadButton.B, false)]
    [InlineData(BuildProfile.Phone, Key.Enter, false)]
    public void Enter_space_or_A_on_the_title_starts_the_check_once(BuildProfile profile, object what, bool starts)
    {
        var (h, http, menu) = Title(profile);

        Press(h, what);
        // The request is left unanswered, so the check is still running when the second press
        // comes.
        Assert.Equal(starts ? 1 : 0, http.Asked.Count);
        Assert.Equal(starts, menu.wait);
        Assert.Equal(starts ? 1 : 0, Clicks(menu));

        // While the check runs a second press starts nothing and is not heard.
        Press(h, what);
        Assert.Equal(starts ? 1 : 0, http.Asked.Count);
        Assert.Equal(starts ? 1 : 0, Clicks(menu));
        // The title itself has no framed button; only its menus do.
        Assert.Null(menu.Framed);
    }

    /// <summary>
    /// The frame starts on button 1, which closes. Left, Left, Right goes 0, 0, 1, so Enter closes.
    /// Up works like Left and Down like Right, and Escape closes whichever button is framed.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Enter }, "close")]
    [InlineData(new[] { Key.Left, Key.Enter }, "quit")]
    [InlineData(new[] { Key.Up, Key.Enter }, "quit")]
    [InlineData(new[] { Key.Left, Key.Left, Key.Right, Key.Enter }, "close")]
    [InlineData(new[] { Key.Left, Key.Down, Key.Space }, "close")]
    [InlineData(new[] { Key.Left, Key.Escape }, "close")]
    public void The_arrows_frame_a_button_of_the_exit_menu_and_enter_presses_it(Key[] keys, string outcome)
    {
        var (h, http, menu) = Title();
        Press(h, Key.Escape);
        Assert.True(menu.exitMenu!.ActiveSelf);

        // The frame shows at once, on the button that keeps the game going.
        Assert.Same(menu.exitMenuButtons[1], menu.Framed);
        AssertFrameAround(menu, menu.exitMenuButtons[1]!);

        foreach (var key in keys)
        {
            Press(h, key);
            // Checked after each Left, so a second Left in a row must stay on button 0 and not
            // wrap round to button 1.
            if (key == Key.Left && menu.exitMenu.ActiveSelf)
            {
                Assert.Same(menu.exitMenuButtons[0], menu.Framed);
                AssertFrameAround(menu, menu.exitMenuButtons[0]!);
            }
        }

        h.Step(20);
        Assert.Equal(outcome == "quit", h.App.QuitRequested);
        // Quitting leaves the menu up; only the other button or Escape takes it down.
        Assert.Equal(outcome == "quit", menu.exitMenu.ActiveSelf);
        // Once the menu has closed, the frame must be gone as well.
        Assert.False(menu.focusFrame!.ActiveSelf && outcome == "close");

        // The key that pressed a button never reached the title behind the menu.
        Assert.Empty(http.Asked);
    }

    private static void AssertFrameAround(MainMenu menu, SceneObject button)
    {
        var frame = menu.focusFrame!;
        Assert.True(frame.ActiveSelf);
        var c = button.Transform.Position;
        Assert.Equal(new Vector2(c.X, c.Y), new Vector2(frame.Transform.Position.X, frame.Transform.Position.Y));

        // In front of the menu, and its edges outside the button's box.
        Assert.True(frame.Transform.Position.Z < menu.exitMenu!.Transform.Position.Z);
        // The frame's edges are found by child order: 0 is the top one and 3 the right one.
        var top = frame.Transform.Children[0].Position;
        var right = frame.Transform.Children[3].Position;
        Assert.True(top.Y - c.Y > 0.67f);
        Assert.True(right.X - c.X > 2f);
    }

    /// <summary>
    /// The update menu cannot be dismissed, and over the network menu Start does nothing though B
    /// closes it. The exit menu closes on all three buttons.
    /// </summary>
    [Theory]
    [InlineData("UpdateMenu", PadButton.Start, false)]
    [InlineData("UpdateMenu", PadButton.Back, false)]
    [InlineData("UpdateMenu", PadButton.B, false)]
    [InlineData("NetworkMenu", PadButton.Start, false)]
    [InlineData("NetworkMenu", PadButton.B, true)]
    [InlineData("ErrorMenu", PadButton.B, true)]
    [InlineData("ExitMenu", PadButton.B, true)]
    [InlineData("ExitMenu", PadButton.Start, true)]
    [InlineData("ExitMenu", PadButton.Back, true)]
    public void The_back_buttons_close_only_a_menu_that_can_be_closed(string name, PadButton button, bool closes)
    {
        var (h, _, menu) = Title();
        var panel = h.Find("Interface/" + name);
        Show(h, panel);

        Press(h, button);

        Assert.Equal(!closes, panel.ActiveSelf);
        Assert.Equal(closes ? 1 : 0, Clicks(menu));
        // Holds in each case: a back button over another menu must not open the exit menu, and the
        // exit menu itself must have closed.
        Assert.False(menu.exitMenu!.ActiveSelf);
        Assert.False(h.App.QuitRequested);
    }

    [Fact]
    public void The_escape_key_over_the_update_menu_does_nothing_and_its_buttons_go_by_the_pad()
    {
        var (h, _, menu) = Title();
        Show(h, menu.updateMenu!);
        Press(h, Key.Escape);
        Assert.False(menu.exitMenu!.ActiveSelf);
        Assert.Equal(0, Clicks(menu));

        // Its frame starts on the store, not on quit.
        Press(h, PadButton.A);
        Assert.Equal(new[] { Store }, h.App.OpenedUrls);
        Assert.False(h.App.QuitRequested);

        Press(h, PadButton.DPadRight);
        // Button 0 opened the store; one move to the right reaches quit.
        Assert.Same(menu.updateMenuButtons[1], menu.Framed);
        Press(h, PadButton.A);
        h.Step(20);
        Assert.True(h.App.QuitRequested);
    }

    [Fact]
    public void A_menu_opened_over_another_takes_the_keys_and_a_mouse_press_hides_the_frame()
    {
        var (h, http, menu) = Title();
        Press(h, Key.Escape);
        Show(h, menu.networkMenu!);
        Assert.Same(menu.networkMenuButtons[1], menu.Framed);

        // Enter goes to the top menu only. The exit menu beneath stays open and gets the frame
        // back on its closing button.
        Press(h, Key.Enter);
        Assert.False(menu.networkMenu!.ActiveSelf);
        Assert.True(menu.exitMenu!.ActiveSelf);
        Assert.Same(menu.exitMenuButtons[1], menu.Framed);

        // A click beside the panel changes nothing but the frame, which the next key brings back.
        h.Pointer(TouchPhase.Began, new Vector2(40, 40));
        h.Step();
        h.Pointer(TouchPhase.Ended, new Vector2(40, 40));
        h.Step();
        Assert.Null(menu.Framed);
        // The frame was on button 1 before the click, so ending on button 0 means the key that
        // brings it back also moves it.
        Press(h, Key.Left);
        Assert.Same(menu.exitMenuButtons[0], menu.Framed);
        Assert.Empty(http.Asked);
    }

    [Fact]
    public void A_recorded_run_by_keys_and_pad_replays_to_the_same_title()
    {
        var lines = new List<string>();
        var (h, http, menu) = Title(record: input => input.Recorder = e => lines.Add(InputScript.Format(e)));
        // Enter starts the check and its answer brings up the network menu. B closes that, Start
        // opens the exit menu, Left frames button 0 and DPadRight goes back to button 1.
        Press(h, Key.Enter);
        http.Answer(new HttpResult(true, 0, string.Empty));
        h.Step();
        Press(h, PadButton.B);
        Press(h, PadButton.Start);
        Press(h, Key.Left);
        Press(h, PadButton.DPadRight);
        h.Step();
        // The outcome of the check is recorded as an input line of its own, so the replay gets
        // past it although againHttp is never answered.
        Assert.Contains(lines, l => l.EndsWith(" check network", StringComparison.Ordinal));

        var (again, againHttp, replayed) = Title();
        // The pad's connect line is already behind the replay; a second connect changes nothing.
        again.Input.Enqueue(InputScript.Parse(string.Join('\n', lines)));
        // Title has already run some frames, so only the difference is stepped and both worlds
        // stop on the same frame.
        again.Step((int)(h.World.Frame - again.World.Frame));

        Assert.Single(againHttp.Asked);
        Assert.Equal(menu.exitMenu!.ActiveSelf, replayed.exitMenu!.ActiveSelf);
        Assert.True(replayed.exitMenu.ActiveSelf);
        Assert.False(replayed.networkMenu!.ActiveSelf);
        Assert.Same(replayed.exitMenuButtons[1], replayed.Framed);
        // Equal click counts show that the replay pressed as many buttons on the way, and did not
        // merely end in the same menu.
        Assert.Equal(Clicks(menu), Clicks(replayed));
    }
}
