/*
 * Drives the controller in a loaded camp with simulated keys, mouse and touches, then checks what
 * the sticks, survivor, gun and menus did. Tests build their own Harness, so no state passes from
 * one to the next. Input is only queued by calls such as h.Input.Key or h.Pointer and takes effect
 * when h.Step runs frames, so a press and the drag after it get separate steps. At and Ui turn
 * scene objects and interface points into the screen points that pointers need, while Walk runs
 * frames and returns the distance covered for AssertMoved to judge.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

public class ControllerTests
{
    /// <summary>
    /// Distance covered on one axis in one frame, so ten frames of D give 0.5. A diagonal covers
    /// this on both axes at once; the speed is not shared between them.
    /// </summary>
    private const float Speed = 0.05f;

    /// <summary>The magazine's stat slot of a gun.</summary>
    private const int LoadedSlot = 3;

    private static Vector2 At(Harness h, string path) => h.ScreenOf(h.Find(path));

    /// <summary>
    /// Reads baseWeapon and not the weapon in hand, so the count stays that of the base gun even
    /// after a test puts something else in h.Player.weapon.
    /// </summary>
    private static int Loaded(Harness h) => h.Player.baseWeapon!.GetStat(LoadedSlot);

    /// <summary>Screen point of an interface point.</summary>
    private static Vector2 Ui(Harness h, float x, float y) => h.Screen(new Vector3(x, y, 0f));

    /// <summary>
    /// Returns the displacement, not the end point, so a test need not know where the survivor
    /// stands. The optional callback runs before each step, so input it queues counts for that same
    /// frame.
    /// </summary>
    private static Vector3 Walk(Harness h, int frames, Action? eachFrame = null)
    {
        var start = h.Player.Transform.Position;
        for (int i = 0; i < frames; i++)
        {
            eachFrame?.Invoke();
            h.Step();
        }

        return h.Player.Transform.Position - start;
    }

    /// <summary>
    /// Takes the expected distance per frame on each axis, not the total. With x = 0.05 and 10
    /// frames the target is 0.5, and 0.449 to 0.551 passes; the extra 0.001 absorbs float rounding.
    /// </summary>
    private static void AssertMoved(Vector3 moved, int frames, float x, float y)
    {
        // A move request lands on the next physics step: allow one frame either way.
        Assert.InRange(moved.X, (x * frames) - Speed - 0.001f, (x * frames) + Speed + 0.001f);
        Assert.InRange(moved.Y, (y * frames) - Speed - 0.001f, (y * frames) + Speed + 0.001f);
        // The one-frame allowance would let an axis that should be still drift by 0.051, so a zero
        // axis is also held to zero at three decimals.
        if (x == 0f)
        {
            Assert.Equal(0f, moved.X, 3);
        }

        if (y == 0f)
        {
            Assert.Equal(0f, moved.Y, 3);
        }
    }

    /// <summary>
    /// Opposite keys do not cancel out: with A and then D held the case expects -1, and with W then
    /// S it expects -1 on y. The keys go down in string order, but both are queued before the first
    /// frame runs.
    /// </summary>
    [Theory]
    [InlineData("D", 1, 0)]
    [InlineData("A", -1, 0)]
    [InlineData("AD", -1, 0)]
    [InlineData("WS", 0, -1)]
    [InlineData("WD", 1, 1)]
    public void Held_keys_walk_the_survivor_and_later_keys_win_their_axis(string keys, int x, int y)
    {
        var h = new Harness().LoadCamp();
        foreach (char k in keys)
        {
            // Parsing is by name, so a case string may hold only letters that are themselves names
            // of Key members; any other character throws here.
            h.Input.Key(Enum.Parse<Key>(k.ToString()), true);
        }

        var moved = Walk(h, 10);

        AssertMoved(moved, 10, x * Speed, y * Speed);
        Assert.Equal(1, h.Player.animator!.GetInteger("State"));
        foreach (char k in keys)
        {
            h.Input.Key(Enum.Parse<Key>(k.ToString()), false);
        }

        // One frame with the keys up is enough for the animator to leave state 1, which it holds
        // while walking.
        h.Step();
        Assert.Equal(0, h.Player.animator.GetInteger("State"));
    }

    /// <summary>
    /// The drag goes from (-6, -2) to (-4, 0), 2 units on each axis and about 2.83 in length, well
    /// beyond the knob's reach. The survivor must still cover the full speed on both axes, as with
    /// two held keys.
    /// </summary>
    [Theory]
    [InlineData(BuildProfile.Desktop)]
    [InlineData(BuildProfile.Phone)]
    public void Holding_the_move_stick_at_45_degrees_moves_full_speed_on_both_axes(BuildProfile profile)
    {
        var h = new Harness(profile).LoadCamp();
        var from = Ui(h, -6f, -2f);
        var to = Ui(h, -4f, 0f);
        h.Pointer(TouchPhase.Began, from);
        h.Step();
        h.Pointer(TouchPhase.Moved, to);

        h.Step();
        var knob = h.Controller.movePad!.Transform.Position;
        var centre = h.Controller.movePadDefaultPos!.Position;
        // The knob is held to 0.9 units from the centre. At 45 degrees that is 0.9 times the root
        // of one half, about 0.636 on each axis.
        Assert.Equal(0.9f * MathF.Sqrt(0.5f), knob.X - centre.X, 3);
        Assert.Equal(0.9f * MathF.Sqrt(0.5f), knob.Y - centre.Y, 3);
        Assert.True(h.Controller.movePadBG!.ActiveSelf);

        var moved = Walk(h, 10);
        AssertMoved(moved, 10, Speed, Speed);
        Assert.Equal(1, h.Player.animator!.GetInteger("State"));

        if (profile == BuildProfile.Phone)
        {
            h.Input.Touch(0, TouchPhase.Ended, to);
        }
        else
        {
            h.Input.Mouse(MouseAction.Up, to);
        }

        h.Step();
        Assert.False(h.Controller.move);
        Assert.False(h.Controller.movePadBG.ActiveSelf);
        // Compared without tolerance: letting go puts the knob back on the centre itself, not
        // merely near it.
        Assert.Equal(centre, h.Controller.movePad.Transform.Position);
        AssertMoved(Walk(h, 5), 5, 0f, 0f);
    }

    /// <summary>
    /// Finger ids count from 0, so id 2 is the third finger. It is pressed with no other finger
    /// down, which shows that the id alone rules it out and not a stick that is already taken.
    /// </summary>
    [Theory]
    [InlineData("move")]
    [InlineData("aim")]
    public void A_third_finger_does_nothing_even_on_a_free_stick(string stick)
    {
        var h = new Harness(BuildProfile.Phone).LoadCamp();
        var c = h.Controller;
        var at = stick == "move" ? Ui(h, -6f, -2f) : At(h, "Interface/Hud/AimStick");
        float aimed = h.Player.aim!.Rotation;

        h.Input.Touch(2, TouchPhase.Began, at);
        h.Step();
        h.Input.Touch(2, TouchPhase.Moved, at + new Vector2(150f, 0f));
        var moved = Walk(h, 10);

        // A touch field of -1 means that no finger holds that stick. The unchanged rotation and
        // the 12 rounds below show that the drag had no side effect either.
        Assert.Equal(-1, c.moveTouch);
        Assert.Equal(-1, c.aimTouch);
        Assert.False(c.move);
        Assert.False(c.aim);
        AssertMoved(moved, 10, 0f, 0f);
        Assert.Equal(aimed, h.Player.aim.Rotation);
        Assert.Equal(12, Loaded(h));
    }

    [Fact]
    public void Two_fingers_move_and_aim_at_once_and_a_second_move_touch_takes_no_stick()
    {
        var h = new Harness(BuildProfile.Phone).LoadCamp();
        var c = h.Controller;
        var aimCentre = At(h, "Interface/Hud/AimStick");

        h.Input.Touch(0, TouchPhase.Began, Ui(h, -6f, -2f));
        h.Input.Touch(1, TouchPhase.Began, aimCentre);
        h.Step();
        h.Input.Touch(0, TouchPhase.Moved, Ui(h, -4f, -2f));
        h.Input.Touch(1, TouchPhase.Moved, aimCentre + new Vector2(-100f, 0f));
        var moved = Walk(h, 6);

        Assert.Equal(0, c.moveTouch);
        Assert.Equal(1, c.aimTouch);
        AssertMoved(moved, 6, Speed, 0f);
        // Aim angles are in degrees with 0 up, 90 left and -90 right. The weapon's own angle stays
        // at -90 for a left aim because the survivor's image is mirrored, and the mirror turns the
        // weapon to the other side.
        Assert.Equal(90f, h.Player.aim!.Rotation, 2);
        Assert.Equal(-90f, h.Player.weaponImage!.Parent!.LocalRotation, 2);
        Assert.True(h.Player.playerImage!.LocalMirror);

        // Finger 1 lets go of the aim and lands on the move area while finger 0 still holds it.
        h.Input.Touch(1, TouchPhase.Ended, aimCentre);
        h.Step();
        Assert.False(c.aim);
        Assert.Equal(-1, c.aimTouch);
        // The centre is read before the second press, so a press that moved the pad to the new
        // finger would show as a difference.
        var centre = c.movePadDefaultPos!.Position;
        h.Input.Touch(1, TouchPhase.Began, Ui(h, -2f, 2f));
        h.Step();
        Assert.Equal(0, c.moveTouch);
        Assert.Equal(centre, c.movePadDefaultPos.Position);
        // Proves that finger 1 did hit the move area, since targetObject is indexed by finger.
        // Without this the test would also pass if the touch had simply missed.
        Assert.Same(c.leftScreenArea, c.targetObject[1]);
    }

    [Fact]
    public void Aiming_with_the_mouse_turns_the_aim_and_the_weapon()
    {
        var h = new Harness().LoadCamp();
        var aimCentre = At(h, "Interface/Hud/AimStick");

        h.Input.Mouse(MouseAction.Down, aimCentre);
        h.Step();
        h.Input.Mouse(MouseAction.Move, aimCentre + new Vector2(100f, 0f));
        h.Step(2);
        Assert.Equal(-90f, h.Player.aim!.Rotation, 2);
        Assert.Equal(-90f, h.Player.weaponImage!.Parent!.LocalRotation, 2);
        Assert.False(h.Player.playerImage!.LocalMirror);

        // Screen y grows downwards, so an offset of -100 points up, which is angle 0.
        h.Input.Mouse(MouseAction.Move, aimCentre + new Vector2(0f, -100f));
        h.Step(2);
        Assert.Equal(0f, h.Player.aim.Rotation, 2);
        Assert.Equal(0f, h.Player.weaponImage.Parent.LocalRotation, 2);
    }

    [Fact]
    public void Letting_go_of_the_mouse_releases_the_aim_even_after_the_gun_stopped_firing()
    {
        var h = new Harness().LoadCamp();
        var aimCentre = At(h, "Interface/Hud/AimStick");
        // An empty magazine keeps attackState false during the aim, so the release has to be
        // noticed without relying on the gun still firing.
        h.Player.baseWeapon!.SetStat(LoadedSlot, 0);
        h.Input.Mouse(MouseAction.Down, aimCentre);
        h.Step();
        h.Input.Mouse(MouseAction.Move, aimCentre + new Vector2(100f, 0f));
        h.Step(2);
        Assert.False(h.Controller.attackState);

        h.Input.Mouse(MouseAction.Up, aimCentre + new Vector2(100f, 0f));
        h.Step();
        var before = h.Player.aim!.Rotation;
        // This second drag runs straight down over the move area. If the first release had been
        // lost, the aim would still follow the mouse and its angle would change.
        h.Input.Mouse(MouseAction.Down, Ui(h, -6f, -2f));
        h.Step();
        h.Input.Mouse(MouseAction.Move, Ui(h, -6f, -4f));
        h.Step(2);

        Assert.False(h.Controller.aim);
        Assert.Equal(before, h.Player.aim.Rotation);
    }

    [Theory]
    [InlineData(BuildProfile.Desktop)]
    [InlineData(BuildProfile.Phone)]
    public void A_gun_that_runs_dry_under_a_held_aim_stays_quiet_until_the_aim_is_pressed_anew(BuildProfile profile)
    {
        var h = new Harness(profile).LoadCamp();
        var aimCentre = At(h, "Interface/Hud/AimStick");
        var right = aimCentre + new Vector2(100f, 0f);
        var gun = h.Player.baseWeapon!;
        // Two rounds are few enough to be spent within the 30 frames of the held aim below, which
        // leaves the magazine at 0 and attackState false.
        gun.SetStat(LoadedSlot, 2);

        h.Pointer(TouchPhase.Began, aimCentre);
        h.Step();
        h.Pointer(TouchPhase.Moved, right);
        h.Step(30);
        Assert.Equal(0, Loaded(h));
        Assert.False(h.Controller.attackState);

        // Rounds come back while the finger still rests: no shot until the stick is pressed again.
        gun.SetStat(LoadedSlot, 12);
        h.Step(20);
        Assert.Equal(12, Loaded(h));

        h.Pointer(TouchPhase.Ended, right);
        h.Step();
        h.Pointer(TouchPhase.Began, aimCentre);
        h.Step();
        h.Pointer(TouchPhase.Moved, right);
        h.Step(2);
        // The new press fires one round within two frames, from 12 to 11. The release before it is
        // what makes the gun ready again; refilling the magazine alone did not.
        Assert.Equal(11, Loaded(h));
        Assert.True(h.Controller.attackState);
    }

    /// <summary>
    /// Slot 0 of a throwable's stats is the number left. It stays at 3 through 20 frames of aiming
    /// and drops to 2 after the release, although ten more frames run, so the throw does not
    /// repeat. The grenade keeps the aimed angle, 0 for up.
    /// </summary>
    [Theory]
    [InlineData(BuildProfile.Desktop)]
    [InlineData(BuildProfile.Phone)]
    public void A_throwable_leaves_once_when_the_aim_is_lifted_never_while_aiming(BuildProfile profile)
    {
        var h = new Harness(profile).LoadCamp();
        var aimCentre = At(h, "Interface/Hud/AimStick");
        var up = aimCentre + new Vector2(0f, -100f);
        var grenade = SurvivorRig.Live(new Item { itemId = 14, kind = ItemKinds.Throwable, stats = new[] { 3, 0, 4 } });
        h.Player.weapon = grenade;

        h.Pointer(TouchPhase.Began, aimCentre);
        h.Step();
        h.Pointer(TouchPhase.Moved, up);
        h.Step(20);
        Assert.Equal(3, grenade.GetStat(0));
        Assert.Null(h.Player.grenade);

        h.Pointer(TouchPhase.Ended, up);
        h.Step(10);
        Assert.Equal(2, grenade.GetStat(0));
        Assert.NotNull(h.Player.grenade);
        Assert.Equal(0f, h.Player.grenade!.Transform.Rotation, 2);
        Assert.False(h.Controller.aim);
    }

    [Theory]
    [InlineData(BuildProfile.Desktop)]
    [InlineData(BuildProfile.Phone)]
    public void A_press_where_the_toolbelt_lies_over_the_stick_area_lands_on_the_toolbelt(BuildProfile profile)
    {
        var h = new Harness(profile).LoadCamp();
        var c = h.Controller;
        var slot = c.player!.ToolbeltUI[0]!.Object;
        // Checks the setup first: the slot's centre must also lie within the move area. If the
        // layout ever pulled them apart, the assertions below would pass without testing which of
        // the two wins.
        Assert.Contains(h.World.Physics.OverlapPoint(new Vector2(slot.Transform.Position.X, slot.Transform.Position.Y), Space.Interface),
            hit => hit.Object == c.leftScreenArea);

        h.Pointer(TouchPhase.Began, h.ScreenOf(slot));
        h.Step();

        Assert.Same(slot, c.targetObject[0]);
        Assert.False(c.move);
        Assert.False(c.movePadBG!.ActiveSelf);
    }

    [Theory]
    [InlineData(BuildProfile.Desktop)]
    [InlineData(BuildProfile.Phone)]
    public void A_press_on_an_open_panel_belongs_to_the_panel_not_to_the_sticks_beneath(BuildProfile profile)
    {
        var h = new Harness(profile).LoadCamp();
        var c = h.Controller;
        c.gameMenu!.SetActive(true);
        // Left of the menu's labels, over the move area; and on the aim area the panel overlaps.
        var blank = Ui(h, -5f, -3.5f);
        var aimUnder = Ui(h, 5.6f, -2.8f);
        // Makes sure the aim area really is beneath this point, for the same reason as a setup
        // check: a point off the stick would prove nothing.
        Assert.Contains(h.World.Physics.OverlapPoint(new Vector2(5.6f, -2.8f), Space.Interface), hit => hit.Object == c.aimPadBG);

        foreach (var at in new[] { blank, aimUnder })
        {
            h.Pointer(TouchPhase.Began, at);
            h.Step();
            h.Pointer(TouchPhase.Moved, at + new Vector2(150f, 0f));
            var moved = Walk(h, 5);
            // The pointer is lifted within the loop so that the second place starts with nothing
            // held. The menu must survive both rounds, since neither place is a button.
            h.Pointer(TouchPhase.Ended, at + new Vector2(150f, 0f));
            h.Step();

            Assert.False(c.move);
            Assert.False(c.aim);
            Assert.False(c.movePadBG!.ActiveSelf);
            AssertMoved(moved, 5, 0f, 0f);
            Assert.Equal(12, Loaded(h));
            Assert.True(c.gameMenu.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(BuildProfile.Desktop)]
    [InlineData(BuildProfile.Phone)]
    public void A_dead_survivor_neither_moves_nor_opens_the_game_menu(BuildProfile profile)
    {
        var h = new Harness(profile).LoadCamp();
        h.Player.dead = true;
        h.Input.Key(Key.D, true);
        h.Input.Key(Key.Escape, true);
        h.Pointer(TouchPhase.Began, Ui(h, -6f, -2f));
        h.Step();
        h.Pointer(TouchPhase.Moved, Ui(h, -4f, -2f));

        var moved = Walk(h, 5);

        // The stick is still taken by a dead survivor, so move is true; it is the walking that is
        // refused. This also proves that the press landed, and that the still position below is no
        // accident.
        Assert.True(h.Controller.move);
        AssertMoved(moved, 5, 0f, 0f);
        Assert.False(h.Controller.gameMenu!.ActiveSelf);
        Assert.Equal(0, h.Player.animator!.GetInteger("State"));
    }

    /// <summary>
    /// When several menus are open, one press closes one of them by a fixed rank, and the preview
    /// goes along only with some. Closing dyeMenu takes the preview away and leaves hairMenu, while
    /// closing gameMenu or dataMenu leaves the preview open for the menu that remains.
    /// </summary>
    public static TheoryData<string[], string[]> BackKeyCases() => new()
    {
        // open before the key, open after it
        { Array.Empty<string>(), new[] { "gameMenu" } },
        { new[] { "gameMenu" }, Array.Empty<string>() },
        { new[] { "gameMenu", "hairMenu", "preview" }, new[] { "hairMenu", "preview" } },
        { new[] { "weaponSkinMenu", "tvDialog" }, new[] { "tvDialog" } },
        { new[] { "rouletteDialog" }, Array.Empty<string>() },
        { new[] { "dyeMenu", "hairMenu", "preview" }, new[] { "hairMenu" } },
        { new[] { "hairMenu", "preview" }, Array.Empty<string>() },
        { new[] { "dressUpMenu", "preview" }, Array.Empty<string>() },
        { new[] { "dataMenu", "vendingMachineMenu", "preview" }, new[] { "vendingMachineMenu", "preview" } },
        { new[] { "vendingMachineMenu", "preview" }, Array.Empty<string>() },
        { new[] { "tvDialog" }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(BackKeyCases))]
    public void The_back_key_closes_the_first_open_menu_or_opens_the_game_menu(string[] open, string[] after)
    {
        var h = new Harness().LoadCamp();
        var c = h.Controller;
        var menus = new Dictionary<string, SceneObject>
        {
            ["gameMenu"] = c.gameMenu!, ["weaponSkinMenu"] = c.weaponSkinMenu!, ["rouletteDialog"] = c.rouletteDialog!,
            ["dyeMenu"] = c.dyeMenu!, ["hairMenu"] = c.hairMenu!, ["dressUpMenu"] = c.dressUpMenu!,
            ["dataMenu"] = c.dataMenu!, ["vendingMachineMenu"] = c.vendingMachineMenu!, ["tvDialog"] = c.tvDialog!,
            ["preview"] = c.preview!,
        };
        // The final comparison lists whatever is open, so a menu that started out open would spoil
        // the expected sets.
        Assert.All(menus.Values, m => Assert.False(m.ActiveSelf));
        foreach (var name in open)
        {
            menus[name].SetActive(true);
        }

        var button = h.Manager.buttonSound!;
        int sounds = button.PlayCount;
        h.Input.Key(Key.Escape, true);
        h.Step();

        // Both sides are sorted because the dictionary's order need not match the order in which a
        // case names its menus.
        Assert.Equal(after.OrderBy(x => x), menus.Where(m => m.Value.ActiveSelf).Select(m => m.Key).OrderBy(x => x));
        // One press makes one sound, whether it opened the game menu, closed one menu or closed a
        // menu along with the preview.
        Assert.Equal(sounds + 1, button.PlayCount);
    }

    [Theory]
    [InlineData(BuildProfile.Desktop)]
    [InlineData(BuildProfile.Phone)]
    public void The_game_menu_opens_closes_and_switches_the_sounds_on_press_and_release(BuildProfile profile)
    {
        var prefs = new MemoryPreferences();
        var h = new Harness(profile, preferences: prefs).LoadCamp();
        var c = h.Controller;
        var m = h.Manager;
        var start = h.Player.Transform.Position;

        // Press and release get a frame each and may be at different places, so a tap can also
        // play a finger sliding off a button. On the phone build it uses finger 1, so buttons must
        // answer the second finger too.
        void Tap(Vector2 down, Vector2 up)
        {
            h.Pointer(TouchPhase.Began, down, finger: 1);
            h.Step();
            h.Pointer(TouchPhase.Ended, up, finger: 1);

            h.Step();
        }

        var settings = h.ScreenOf(c.settingButton!);
        // Pressed on the settings button but let go over the reload button: the press alone must
        // not open the menu.
        Tap(settings, At(h, "Interface/Hud/ReloadButton"));
        Assert.False(c.gameMenu!.ActiveSelf);

        int sounds = m.buttonSound!.PlayCount;
        Tap(settings, settings);
        Assert.True(c.gameMenu.ActiveSelf);
        Assert.Equal(sounds + 1, m.buttonSound.PlayCount);

        var effects = h.ScreenOf(c.gameMenuButtons[2]!);
        Tap(effects, effects);
        // The stored number is a mute flag, so 1 means off and 0 means on. Effects and music are
        // switched apart, which is why the background sources are checked to be still audible
        // here.
        Assert.Equal(1, prefs.GetInt(PreferenceKeys.EffectSound));
        Assert.All(m.EffectSources(), s => Assert.True(s.Mute));
        Assert.All(m.BGSounds, s => Assert.False(s!.Mute));
        Tap(effects, effects);
        Assert.Equal(0, prefs.GetInt(PreferenceKeys.EffectSound));
        Assert.All(m.EffectSources(), s => Assert.False(s.Mute));

        var music = h.ScreenOf(c.gameMenuButtons[3]!);
        Tap(music, music);
        Assert.Equal(1, prefs.GetInt(PreferenceKeys.BGSound));
        Assert.All(m.BGSounds, s => Assert.True(s!.Mute));
        Assert.Same(m.onOffImages[1], m.soundOptions[1]!.sprite);

        var close = h.ScreenOf(c.gameMenuButtons[1]!);
        Tap(close, close);
        Assert.False(c.gameMenu.ActiveSelf);
        // None of the taps may have been taken for the move stick, so the position has to match
        // exactly.
        Assert.Equal(start, h.Player.Transform.Position);
    }

    public static TheoryData<BuildProfile, string, bool> ReloadCases() => new()
    {
        // build, weapon held, survivor dead
        { BuildProfile.Desktop, ItemKinds.Base, false },
        { BuildProfile.Phone, ItemKinds.Automatic, false },
        { BuildProfile.Desktop, ItemKinds.Throwable, false },
        { BuildProfile.Phone, ItemKinds.Throwable, false },
        { BuildProfile.Desktop, ItemKinds.Base, true },
    };

    [Theory]
    [MemberData(nameof(ReloadCases))]
    public void The_reload_button_reloads_guns_refuses_anything_else_and_ignores_the_dead(BuildProfile profile, string kind, bool dead)
    {
        var h = new Harness(profile).LoadCamp();
        var c = h.Controller;
        // The base case keeps the gun the survivor starts with. The other kinds share one stat
        // array, so only the kind decides between reloading and refusing.
        if (kind != ItemKinds.Base)
        {
            h.Player.weapon = SurvivorRig.Live(new Item { itemId = 9, kind = kind, stats = new[] { 50, 10, 30, 5, 30, 600, 1, 0, 0 } });
        }

        h.Player.dead = dead;
        var fail = h.Manager.failSound!;
        var press = c.animButtons[1]!.GetComponent<Animator>()!;
        int fails = fail.PlayCount;
        var at = h.ScreenOf(c.reloadButton!);
        h.Pointer(TouchPhase.Began, at);
        h.Step();
        h.Pointer(TouchPhase.Ended, at);
        h.Step();

        bool gun = kind != ItemKinds.Throwable;
        // The button is animated for a throwable as well: the press counts, and only the reload is
        // refused, with the fail sound. For the dead there is neither movement of the button nor
        // sound.
        Assert.Equal(!dead, press.IsInState("ButtonDown"));
        Assert.Equal(!dead && gun, h.Player.reloadState);
        Assert.Equal(!dead && !gun ? fails + 1 : fails, fail.PlayCount);
        if (!dead && gun)
        {
            // The base gun and the automatic are held to the same delay, though their stats are
            // not set up alike.
            Assert.Equal(2010886, h.Player.attackDelay);
        }
    }
}
