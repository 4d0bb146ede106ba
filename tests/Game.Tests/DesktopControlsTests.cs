/*
 * Plays the desktop controls through a whole loaded scene: keys and rebinding, the settings panel,
 * the pause, aiming with the cursor, and a gamepad. Helpers such as Press, Click and PadPress
 * queue input and then run frames with Controller.StepFrame, so when they return the press has
 * been handled. A restart is played by building a second Harness on the same MemoryPreferences,
 * and stored values are set before the first one loads. HUD buttons are judged by their animator
 * state, menus by ActiveSelf, and shots by the gun's magazine in stat slot 3.
 */
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The desktop build's keys for the HUD buttons, its settings, its quit button and the
/// pause of a stage while its menus are open.</summary>
public class DesktopControlsTests
{
    /// <summary>
    /// Uses two frames, one with the key down and one with it up, so that a second Press of the
    /// same key counts as a new press.
    /// </summary>
    private static void Press(Harness h, Key key)
    {
        h.Input.Key(key, true);
        Controller.StepFrame(h.World);
        h.Input.Key(key, false);
        Controller.StepFrame(h.World);
    }

    /// <summary>
    /// Queues down and up together and runs one frame, so a click must work even when both events
    /// arrive in the same frame. The name is looked up under the whole interface, so the button
    /// need not belong to a known menu.
    /// </summary>
    private static void Click(Harness h, string name)
    {
        var at = h.ScreenOf(FindByName(h.Find("Interface").Transform, name)!);
        h.Input.Mouse(MouseAction.Down, at);
        h.Input.Mouse(MouseAction.Up, at);
        Controller.StepFrame(h.World);
    }

    /// <summary>
    /// Searches depth first and tests the parent before its children, so with two objects of one
    /// name the first on that path wins. ActiveSelf is not looked at; null means that no such name
    /// exists below t.
    /// </summary>
    private static SceneObject? FindByName(Transform t, string name)
    {
        if (t.Object.Name == name)
        {
            return t.Object;
        }

        foreach (var c in t.Children)
        {
            if (FindByName(c, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// The index is the button's place in animButtons: 0 is the toolbelt, 1 reload and 3 the weapon
    /// switch.
    /// </summary>
    private static string ButtonState(Harness h, int anim) => h.Controller.animButtons[anim]!.GetComponent<Animator>()!.CurrentState;

    [Theory]
    [InlineData(Key.R, 1)]
    [InlineData(Key.Q, 3)]
    [InlineData(Key.Tab, 0)]
    public void Each_hud_button_has_a_key_that_presses_it(Key key, int anim)
    {
        var h = new Harness().LoadCamp();
        // The state outlasts the key's release, so the button has to be seen unpressed first or
        // the later check would prove nothing.
        Assert.NotEqual("ButtonDown", ButtonState(h, anim));
        Press(h, key);
        Assert.Equal("ButtonDown", ButtonState(h, anim));
        if (key == Key.Tab)
        {
            Assert.True(h.Controller.toolbeltAnimator!.GetBool("State"));
        }
    }

    [Fact]
    public void The_hud_keys_are_still_while_a_menu_is_open_and_the_menu_key_closes_it()
    {
        var h = new Harness().LoadCamp();
        Press(h, Key.Escape);
        Assert.True(h.Controller.gameMenu!.ActiveSelf);
        // Tab would open the toolbelt in play. Here it must neither do that nor disturb the menu
        // that is already open.
        Press(h, Key.Tab);
        Assert.False(h.Controller.toolbeltAnimator!.GetBool("State"));
        Assert.True(h.Controller.gameMenu.ActiveSelf);
    }

    [Fact]
    public void A_rebound_key_replaces_the_old_one_and_is_kept_across_a_restart()
    {
        var prefs = new MemoryPreferences();
        var h = new Harness(preferences: prefs).LoadCamp();
        // TryBind returns null when it accepts a key and the text of a notice when it refuses one.
        Assert.Null(PlayerSettings.Of(h.World).TryBind(BoundAction.Reload, Key.F));
        Assert.Null(PlayerSettings.Of(h.World).TryBind(BoundAction.Menu, Key.P));
        // The old key is tried before the new one, because once F has pressed the button its state
        // stays ButtonDown and R could no longer be told apart.
        Press(h, Key.R);
        Assert.NotEqual("ButtonDown", ButtonState(h, 1));
        Press(h, Key.F);
        Assert.Equal("ButtonDown", ButtonState(h, 1));

        // The menu's new key opens and closes it; Escape stays the back key.
        Press(h, Key.P);
        Assert.True(h.Controller.gameMenu!.ActiveSelf);
        Press(h, Key.Escape);
        Assert.False(h.Controller.gameMenu.ActiveSelf);

        // A new Harness on the same store stands for the restart. The default stays R, while the
        // bound key and the caption on the button both read F.
        var again = new Harness(preferences: prefs).LoadCamp();
        Assert.Equal(Key.F, PlayerSettings.Of(again.World).KeyFor(BoundAction.Reload));
        Assert.Equal("R", KeyNames.Short(PlayerSettings.DefaultKey(BoundAction.Reload)));
        Assert.Equal("F", FindByName(again.Find("Interface").Transform, "ReloadButton")!.Transform.Find("KeyCaption")!.Object.GetComponent<TextLabel>()!.text);
    }

    /// <summary>
    /// A key can be refused because another action has it, or because walking, the belt or the back
    /// key reserve it. The notice names the key in its short form, such as 3 for D3 and ESC for
    /// Escape.
    /// </summary>
    [Theory]
    [InlineData(BoundAction.Switch, Key.R, "R IS ALREADY RELOAD")]
    [InlineData(BoundAction.Reload, Key.W, "W IS FOR WALKING")]
    [InlineData(BoundAction.Reload, Key.D3, "3 IS FOR THE BELT")]
    [InlineData(BoundAction.Search, Key.Escape, "ESC IS THE BACK KEY")]
    public void A_key_that_is_taken_is_refused_and_nothing_changes(BoundAction action, Key key, string notice)
    {
        var h = new Harness().LoadCamp();
        var settings = PlayerSettings.Of(h.World);
        // ToArray is needed: Select is lazy and would otherwise read the bindings only at the
        // comparison, after TryBind, so the check would compare the new state with itself.
        var before = Enum.GetValues<BoundAction>().Select(settings.KeyFor).ToArray();
        Assert.Equal(notice, settings.TryBind(action, key));
        Assert.Equal(before, Enum.GetValues<BoundAction>().Select(settings.KeyFor));
    }

    [Fact]
    public void A_bad_or_unknown_value_falls_back_to_its_default_with_a_notice_and_keeps_the_others()
    {
        var prefs = new MemoryPreferences();
        // Four of these six values are bad: 7 is no scaling, 140 is beyond the top volume, 99999
        // is no key, and W is a real key but kept for walking. The volume 35 and the key G are
        // good and must come through untouched.
        prefs.SetInt(PlayerSettings.ScalingKey, 7);
        prefs.SetInt(PlayerSettings.EffectVolumeKey, 140);
        prefs.SetInt(PlayerSettings.MusicVolumeKey, 35);
        prefs.SetInt(PlayerSettings.KeyPrefix + "Reload", 99999);
        prefs.SetInt(PlayerSettings.KeyPrefix + "Switch", (int)Key.W);
        prefs.SetInt(PlayerSettings.KeyPrefix + "Search", (int)Key.G);
        var h = new Harness(preferences: prefs).LoadCamp();
        var s = PlayerSettings.Of(h.World);
        Assert.Equal(ScreenScaling.Fill, s.Scaling);
        Assert.Equal(100, s.EffectVolume);
        Assert.Equal(35, s.MusicVolume);
        Assert.Equal(Key.R, s.KeyFor(BoundAction.Reload));
        Assert.Equal(Key.Q, s.KeyFor(BoundAction.Switch));
        Assert.Equal(Key.G, s.KeyFor(BoundAction.Search));
        var warnings = ((MemoryLog)h.Services.Log).Lines.Where(l => l.Contains("preference", StringComparison.Ordinal)).ToList();
        // One warning for each bad value and none for the good ones, which gives 4. A single bad
        // value must not throw away the rest of the settings.
        Assert.Equal(4, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("'Scaling' is 7", StringComparison.Ordinal));
    }

    [Fact]
    public void The_settings_panel_applies_each_change_at_once_and_keeps_it()
    {
        var prefs = new MemoryPreferences();
        var h = new Harness(preferences: prefs).LoadCamp();
        Press(h, Key.Escape);
        Click(h, "SettingsButton");
        var c = h.Controller;
        Assert.True(c.settingsMenu!.ActiveSelf);
        // Read before the first click, since the volume setting scales the source's own level.
        // After two clicks down from 100 to 80 the expected level is this one times 0.8.
        float authored = h.Manager.buttonSound!.volume;

        Click(h, "EffectVolumePrevious");
        Click(h, "EffectVolumePrevious");
        Click(h, "DisplayNext");
        Click(h, "ScalingNext");
        Click(h, "ShakePrevious");
        Click(h, "AimNext");
        Click(h, "DeadZoneNext");
        Assert.Equal(80, prefs.GetInt(PlayerSettings.EffectVolumeKey));
        Assert.Equal(authored * 0.8f, h.Manager.buttonSound.volume, 4);
        Assert.True(h.App.PlayerWantsWindow);
        Assert.Equal(ScreenScaling.WholePixels, h.App.Scaling);
        Assert.Equal((int)ShakeLevel.Off, prefs.GetInt(PlayerSettings.ShakeKey));
        Assert.Equal((int)AimMode.Cursor, prefs.GetInt(PlayerSettings.AimKey));
        Assert.Equal(25, prefs.GetInt(PlayerSettings.DeadZoneKey));
        Assert.Equal("80", FindByName(c.settingsMenu.Transform, "EffectVolumeValue")!.GetComponent<TextLabel>()!.text);

        // A key row waits for its key; a taken one is refused on the panel's notice line.
        Click(h, "KeySwitchButton");
        // The row has to be waiting before the next key is pressed; only then is R offered as a
        // binding instead of pressing the reload button.
        Assert.True(c.settingsMenu.GetComponent<SettingsMenu>()!.Capturing);
        Press(h, Key.R);
        Assert.Equal("R IS ALREADY RELOAD", FindByName(c.settingsMenu.Transform, "Notice")!.GetComponent<TextLabel>()!.text);
        Assert.Equal(Key.Q, PlayerSettings.Of(h.World).KeyFor(BoundAction.Switch));
        // The row is clicked again before the second try. X is free, so this one is accepted, and
        // the panel stays open after both outcomes.
        Click(h, "KeySwitchButton");
        Press(h, Key.X);
        Assert.Equal(Key.X, PlayerSettings.Of(h.World).KeyFor(BoundAction.Switch));
        Assert.True(c.settingsMenu.ActiveSelf);

        // The back key closes the settings first, then the game menu under them.
        Press(h, Key.Escape);
        Assert.False(c.settingsMenu.ActiveSelf);
        Assert.True(c.gameMenu!.ActiveSelf);

        var again = new Harness(preferences: prefs).LoadCamp();
        var kept = PlayerSettings.Of(again.World);
        Assert.Equal((80, true, ScreenScaling.WholePixels, AimMode.Cursor, Key.X), (kept.EffectVolume, kept.Windowed, kept.Scaling, kept.Aim, kept.KeyFor(BoundAction.Switch)));
        // The kept volume is applied once to the fresh level on loading. Applied twice it would
        // come to 0.64 of the authored level and fail here.
        Assert.Equal(authored * 0.8f, again.Manager.buttonSound!.volume, 4);
    }

    [Fact]
    public void A_window_kept_by_the_command_line_says_so_and_refuses_full_screen()
    {
        var prefs = new MemoryPreferences();
        var h = new Harness(preferences: prefs);
        // Set before the camp is loaded, so the settings panel meets the fixed window from the
        // start.
        h.App.WindowKept = true;
        h.LoadCamp();
        Press(h, Key.Escape);
        Click(h, "SettingsButton");
        var menu = h.Controller.settingsMenu!;
        Click(h, "DisplayNext");
        Assert.Equal(SettingsMenu.KeptWindow, FindByName(menu.Transform, "Notice")!.GetComponent<TextLabel>()!.text);
        Assert.Equal("WINDOW ONLY", FindByName(menu.Transform, "DisplayValue")!.GetComponent<TextLabel>()!.text);
        // The refused click must leave no trace: neither the setting nor the wish passed to the
        // app changes, and only the notice tells the player why.
        Assert.False(PlayerSettings.Of(h.World).Windowed);
        Assert.False(h.App.PlayerWantsWindow);
    }

    [Fact]
    public void Quit_saves_and_ends_the_program_and_only_the_desktop_build_has_it()
    {
        var prefs = new MemoryPreferences();
        var h = new Harness(preferences: prefs).LoadCamp();
        h.Player.money = Masked.Of(1234);
        Press(h, Key.Escape);
        Click(h, "QuitButton");
        Assert.True(h.App.QuitRequested);
        // The second harness gets the same files as well as the same preferences, so the money can
        // only come back if quitting really wrote the save.
        var again = new Harness(preferences: prefs, files: h.Services.Files).LoadCamp();
        Assert.Equal(1234, again.Player.money.Plain);

        // On the phone build the menu still opens with Escape, but both desktop buttons are
        // switched off. They remain in the menu, which is why Find returns them.
        var phone = new Harness(BuildProfile.Phone).LoadCamp();
        Press(phone, Key.Escape);
        Assert.True(phone.Controller.gameMenu!.ActiveSelf);
        var menu = phone.Controller.gameMenu!.Transform;
        Assert.False(menu.Find("QuitButton")!.Object.ActiveSelf);
        Assert.False(menu.Find("SettingsButton")!.Object.ActiveSelf);
    }

    [Fact]
    public void A_stage_stands_still_while_its_menu_is_open_but_the_menu_still_works()
    {
        var h = new Harness().LoadCamp();
        h.Manager.SetStage(1);
        var c = h.Controller;
        int ticks = 0;
        h.Manager.StartRoutine(Count());
        // Counts the frames in which the manager's routines run. The endless loop is harmless
        // because each yield hands control back until the next frame, and a count that stops
        // growing is the sign of the pause.
        IEnumerator<Wait> Count()
        {
            while (true)
            {
                ticks++;
                yield return Wait.Frame;
            }
        }

        Controller.StepFrame(h.World);
        // D stays down from here to the end. The survivor therefore has a reason to move during
        // the pause, and walks on afterwards without a new key press.
        h.Input.Key(Key.D, true);
        Press(h, Key.Escape);
        Assert.True(c.MenuPauses);
        Assert.True(c.pausedPanel!.ActiveSelf);
        var at = h.Player.Transform.Position;
        int ticksAtPause = ticks;
        long frame = h.World.Frame;
        for (int i = 0; i < 30; i++)
        {
            Controller.StepFrame(h.World);
        }

        // The world's frame number still rises by 30 while routines and survivor stand still. The
        // pause holds back the game and not the frame loop, which is how the menu can go on taking
        // clicks.
        Assert.Equal(frame + 30, h.World.Frame);
        Assert.Equal(ticksAtPause, ticks);
        Assert.Equal(at, h.Player.Transform.Position);

        // The menu's close button works in the pause and the stage goes on.
        Click(h, "CloseButton");
        Assert.False(c.gameMenu!.ActiveSelf);
        Controller.StepFrame(h.World);
        Controller.StepFrame(h.World);
        Assert.False(c.pausedPanel.ActiveSelf);
        Assert.True(ticks > ticksAtPause);
        Assert.True(h.Player.Transform.Position.X > at.X);
    }

    [Fact]
    public void The_camp_does_not_pause_and_a_lost_window_shows_the_paused_panel()
    {
        var h = new Harness().LoadCamp();
        // The same key that pauses a stage opens the menu here without pausing, because the scene
        // is the camp. The panel then follows FocusLost alone, shown on true and hidden on false.
        Press(h, Key.Escape);
        Assert.False(h.Controller.MenuPauses);
        Assert.False(h.Controller.pausedPanel!.ActiveSelf);
        h.Controller.FocusLost(true);
        Assert.True(h.Controller.pausedPanel.ActiveSelf);
        h.Controller.FocusLost(false);
        Assert.False(h.Controller.pausedPanel.ActiveSelf);
    }

    /// <summary>
    /// Puts the cursor aim in the store before loading, as if it had been chosen in an earlier run.
    /// The camera's tour is skipped and one frame is run before the harness is handed over.
    /// </summary>
    private static Harness CursorAim()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PlayerSettings.AimKey, (int)AimMode.Cursor);
        var h = new Harness(preferences: prefs).LoadCamp();
        h.World.FindComponent<PlayerCamera>()!.SkipTour();
        h.Step();
        return h;
    }

    /// <summary>
    /// Gives the survivor's place in screen points, so adding an offset yields a cursor position in
    /// a known direction. It depends on the camera and must be asked for after the scene has
    /// settled.
    /// </summary>
    private static System.Numerics.Vector2 SurvivorOnScreen(Harness h) =>
        h.Player.playerCamera!.Object.GetComponentInChildren<Camera>()!.WorldToScreen(h.Player.Transform.Position);

    [Fact]
    public void The_system_arrow_hides_under_the_crosshair_and_comes_back_over_a_paused_menu_and_the_title()
    {
        var h = CursorAim();
        Assert.True(h.App.SystemCursorHidden);
        // The same camp with default settings keeps the arrow visible, so it is the cursor aim
        // that hides it and not the camp.
        Assert.False(new Harness().LoadCamp().App.SystemCursorHidden);

        // In a stage the game menu stops the game, and the crosshair with it.
        h.Manager.SetStage(1);
        Press(h, Key.Escape);
        Controller.StepFrame(h.World);
        Assert.True(h.Controller.MenuPauses);
        Assert.False(h.App.SystemCursorHidden);
        Press(h, Key.Escape);
        Controller.StepFrame(h.World);
        Assert.True(h.App.SystemCursorHidden);

        // No frame is run after the load: the arrow must be back as soon as the title is there,
        // though the cursor aim is still the chosen setting.
        h.World.Scenes.LoadNow("Title");
        Assert.False(h.App.SystemCursorHidden);
    }

    /// <summary>
    /// Offsets are in screen points with y growing downwards, so (0, -200) lies above the survivor
    /// and gives 0, while (200, 0) lies to the right and gives -90.
    /// </summary>
    [Theory]
    [InlineData(200f, 0f, -90f)]
    [InlineData(-200f, 0f, 90f)]
    [InlineData(0f, -200f, 0f)]
    [InlineData(0f, 200f, 180f)]
    public void With_the_cursor_aim_the_survivor_faces_the_cursor_and_the_ring_is_hidden(float dx, float dy, float rotation)
    {
        var h = CursorAim();
        h.Input.Mouse(MouseAction.Move, SurvivorOnScreen(h) + new System.Numerics.Vector2(dx, dy));
        h.Step();
        // Straight down can be reported as 180 or -180, so only that case compares without the
        // sign. Left and right keep theirs, or 90 and -90 could be swapped unnoticed.
        Assert.Equal(rotation, Math.Abs(rotation) == 180f ? Math.Abs(h.Player.aim!.Rotation) : h.Player.aim!.Rotation, 2);
        Assert.True(h.Controller.crosshair!.ActiveSelf);
        Assert.False(h.Controller.aimStick!.ActiveSelf);
    }

    [Fact]
    public void With_the_cursor_aim_a_held_button_fires_a_gun_and_a_throwable_goes_on_release()
    {
        var h = CursorAim();
        var target = SurvivorOnScreen(h) + new System.Numerics.Vector2(150f, -150f);
        int loaded = h.Player.baseWeapon!.GetStat(3);
        h.Input.Mouse(MouseAction.Down, target);
        h.Step(10);
        Assert.True(h.Player.baseWeapon.GetStat(3) < loaded);
        h.Input.Mouse(MouseAction.Up, target);
        h.Step();
        // Taken one frame after the release, so that the frame which handles the release is not
        // counted. The 20 frames that follow must not cost another round.
        int after = h.Player.baseWeapon.GetStat(3);
        h.Step(20);
        Assert.Equal(after, h.Player.baseWeapon.GetStat(3));

        var grenade = SurvivorRig.Live(new Item { itemId = 14, kind = ItemKinds.Throwable, stats = new[] { 3, 0, 4 } });
        h.Player.weapon = grenade;
        h.Input.Mouse(MouseAction.Down, target);
        h.Step(15);
        Assert.Equal(3, grenade.GetStat(0));
        h.Input.Mouse(MouseAction.Up, target);
        h.Step(5);
        Assert.Equal(2, grenade.GetStat(0));
        Assert.NotNull(h.Player.grenade);

        // A click on a button still presses the button, without firing.
        h.Player.weapon = h.Player.baseWeapon;
        // The base gun is back in hand at this point, so a click that also fired would lower this
        // count.
        int before = h.Player.baseWeapon.GetStat(3);
        Click(h, "SettingButton");
        Assert.True(h.Controller.gameMenu!.ActiveSelf);
        Assert.Equal(before, h.Player.baseWeapon.GetStat(3));
    }

    private static void PadPress(Harness h, PadButton button)
    {
        h.Input.PadEvent(PadAction.Button, button: button, down: true);
        Controller.StepFrame(h.World);
        h.Input.PadEvent(PadAction.Button, button: button, down: false);
        Controller.StepFrame(h.World);
    }

    /// <summary>
    /// Names the button under the focus frame by comparing positions, as the frame carries no name
    /// of its own choice. Only active direct children of the game menu are considered, within 0.01
    /// on x and y. Null means that the frame is hidden or that no such child lies there.
    /// </summary>
    private static string? Framed(Harness h)
    {
        var frame = h.Controller.focusFrame!;
        if (!frame.ActiveSelf)
        {
            return null;
        }

        var at = frame.Transform.Position;
        return h.Controller.gameMenu!.Transform.Children.Select(c => c.Object)
            .FirstOrDefault(o => o.ActiveSelf && Math.Abs(o.Transform.Position.X - at.X) < 0.01f && Math.Abs(o.Transform.Position.Y - at.Y) < 0.01f)?.Name;
    }

    [Fact]
    public void The_game_menu_is_driven_by_the_pad_and_by_the_arrows_with_a_frame_on_the_picked_button()
    {
        var h = new Harness().LoadCamp();
        // The pad is connected first, then Start opens the menu with the close button already
        // framed. Each later step begins at the button framed before it, so the expected names
        // hold only in this order, and pad and arrow keys move the same frame.
        h.Input.PadEvent(PadAction.Connect);
        PadPress(h, PadButton.Start);
        Assert.True(h.Controller.gameMenu!.ActiveSelf);
        Assert.Equal("CloseButton", Framed(h));
        PadPress(h, PadButton.DPadDown);
        Assert.Equal("EffectSwitch", Framed(h));
        PadPress(h, PadButton.DPadLeft);
        Assert.Equal("BaseCampButton", Framed(h));
        Press(h, Key.Down);
        Press(h, Key.Down);
        Press(h, Key.Down);
        Assert.Equal("QuitButton", Framed(h));
        Press(h, Key.Left);
        Assert.Equal("SettingsButton", Framed(h));
        Press(h, Key.Enter);
        Assert.True(h.Controller.settingsMenu!.ActiveSelf);
        // B goes back one level: the settings close and the game menu stays. Start then closes the
        // menu itself, and the frame must go with it.
        PadPress(h, PadButton.B);
        Assert.False(h.Controller.settingsMenu.ActiveSelf);
        Assert.True(h.Controller.gameMenu.ActiveSelf);
        PadPress(h, PadButton.Start);
        Assert.False(h.Controller.gameMenu.ActiveSelf);
        Assert.False(h.Controller.focusFrame!.ActiveSelf);
    }

    [Fact]
    public void The_left_stick_walks_past_its_dead_zone_and_an_unplugged_pad_leaves_nothing_held()
    {
        var h = new Harness().LoadCamp();
        h.Input.PadEvent(PadAction.Connect);
        // A tilt of 0.15 lies within the dead zone and must not move the survivor, whereas 0.9
        // does. Negative y on the left stick walks down.
        h.Input.PadEvent(PadAction.Axis, PadAxis.LeftX, 0.15f);
        var start = h.Player.Transform.Position;
        h.Step(10);
        Assert.Equal(start.X, h.Player.Transform.Position.X, 3);

        h.Input.PadEvent(PadAction.Axis, PadAxis.LeftX, 0.9f);
        h.Input.PadEvent(PadAction.Axis, PadAxis.LeftY, -0.9f);
        h.Step(10);
        var moved = h.Player.Transform.Position - start;
        Assert.True(moved.X > 0.3f && moved.Y < -0.3f);

        // The stick is never returned to zero, so the pad is pulled while still tilted. Two frames
        // are allowed for the walk to end before the resting place is read.
        h.Input.PadEvent(PadAction.Disconnect);
        h.Step(2);
        var at = h.Player.Transform.Position;
        h.Step(10);
        Assert.Equal(at, h.Player.Transform.Position);
    }

    [Fact]
    public void The_right_stick_aims_and_fires_and_a_throwable_goes_when_it_is_let_go_but_not_when_the_pad_is_pulled()
    {
        var h = new Harness().LoadCamp();
        h.Input.PadEvent(PadAction.Connect);
        int loaded = h.Player.baseWeapon!.GetStat(3);
        h.Input.PadEvent(PadAction.Axis, PadAxis.RightX, 1f);
        h.Step(10);
        Assert.Equal(-90f, h.Player.aim!.Rotation, 2);
        Assert.True(h.Player.baseWeapon.GetStat(3) < loaded);
        h.Input.PadEvent(PadAction.Axis, PadAxis.RightX, 0f);
        h.Step();
        // Read after the frame that sees the stick at zero, so a last shot before the release does
        // not count against the gun.
        int after = h.Player.baseWeapon.GetStat(3);
        h.Step(20);
        Assert.Equal(after, h.Player.baseWeapon.GetStat(3));

        var grenade = SurvivorRig.Live(new Item { itemId = 14, kind = ItemKinds.Throwable, stats = new[] { 3, 0, 4 } });
        h.Player.weapon = grenade;
        h.Input.PadEvent(PadAction.Axis, PadAxis.RightY, 1f);
        h.Step(10);
        Assert.Equal(3, grenade.GetStat(0));
        // Pulling the pad also ends the aim, but it must not count as letting go: the grenades
        // stay at 3. Only the second round, where the axis returns to 0 on a connected pad, throws
        // one and leaves 2.
        h.Input.PadEvent(PadAction.Disconnect);
        h.Step(5);
        Assert.Equal(3, grenade.GetStat(0));

        h.Input.PadEvent(PadAction.Connect);
        h.Input.PadEvent(PadAction.Axis, PadAxis.RightY, 1f);
        h.Step(5);
        h.Input.PadEvent(PadAction.Axis, PadAxis.RightY, 0f);
        h.Step(5);
        Assert.Equal(2, grenade.GetStat(0));
        Assert.Equal(0f, h.Player.aim.Rotation, 2);
    }

    [Theory]
    [InlineData(PadButton.X, 1)]
    [InlineData(PadButton.Y, 3)]
    [InlineData(PadButton.Back, 0)]
    public void The_pad_buttons_press_the_hud_buttons_and_the_captions_show_them(PadButton button, int anim)
    {
        var h = new Harness().LoadCamp();
        h.Input.PadEvent(PadAction.Connect);
        PadPress(h, button);
        Assert.Equal("ButtonDown", ButtonState(h, anim));
        // After a pad button the captions show pad names. The inner switch maps the animator index
        // to its action, 1 to Reload, 3 to Switch and the rest, here just 0, to Toolbelt.
        Assert.Equal(button == PadButton.X ? "X" : button == PadButton.Y ? "Y" : "BACK", KeyCaption.CaptionText(h.World, anim switch { 1 => BoundAction.Reload, 3 => BoundAction.Switch, _ => BoundAction.Toolbelt }));
        // W presses no HUD button, yet it is enough to turn the captions back to keyboard names,
        // so the last device used decides.
        Press(h, Key.W);
        Assert.Equal("R", KeyCaption.CaptionText(h.World, BoundAction.Reload));
    }

    [Fact]
    public void Every_button_and_entry_of_every_menu_can_be_reached_with_the_arrows()
    {
        var h = new Harness().LoadCamp();
        var c = h.Controller;
        var menus = c.menus!.Transform.Children.Select(t => t.Object).Where(o => o.GetComponent<Menu>() != null).ToList();
        // These three are not found among the children of the menus object, so they are added by
        // hand. A menu kept elsewhere needs the same or it goes unchecked.
        menus.AddRange(new[] { c.rouletteMenu!, c.tvResult!, h.Player.gameOverMenu! });
        var directions = new[] { new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(0, -1), new System.Numerics.Vector2(-1, 0), new System.Numerics.Vector2(1, 0) };
        foreach (var menu in menus)
        {
            menu.SetActive(true);
            h.Step();
            var all = c.FocusableOf(menu);
            // Guards the next line, which takes the first entry as its start and would throw on an
            // empty list.
            Assert.True(all.Count > 0, menu.Name);
            var reached = new HashSet<SceneObject> { all[0] };
            var todo = new Queue<SceneObject>(reached);
            // Walks the menu breadth first from its first entry, trying four directions from every
            // entry reached. Add returns false for one already seen, so none is queued twice and
            // the loop ends even though focus steps can lead in circles.
            while (todo.Count > 0)
            {
                var at = todo.Dequeue();
                foreach (var d in directions)
                {
                    if (c.FocusStepFrom(menu, at, d) is { } next && reached.Add(next))
                    {
                        todo.Enqueue(next);
                    }
                }
            }

            // On failure the message names the menu and the entries that were not reached, which
            // points straight at the gap in the layout.
            Assert.True(all.All(reached.Contains), $"{menu.Name}: {string.Join(", ", all.Where(o => !reached.Contains(o)).Select(o => o.Name))} cannot be reached");
            // Closed again before the next one opens, so that one menu at a time is tested.
            menu.SetActive(false);
            h.Step();
        }
    }
}
