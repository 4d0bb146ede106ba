using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Controller
{
    /// <summary>The settings panel, opened from the game menu (desktop build).</summary>
    public SceneObject? settingsMenu;

    /// <summary>The "PAUSED" panel over a game that stands still.</summary>
    public SceneObject? pausedPanel;

    private bool focusLost;
    private bool shownPaused;

    public override void Awake() => World.Register(this);

    /// <summary>The volumes of the settings over the sounds' own levels, from the first frame.</summary>
    public override void Start() => SoundLevels.Apply(World);

    public override void OnDestroy()
    {
        HideSystemCursor(false);
        World.Unregister(this);
    }

    /// <summary>On the desktop build a stage stands still while its game menu or settings are
    /// open: what the player reads there must not cost the survivor a life.</summary>
    public bool MenuPauses =>
        World.Services.Profile == BuildProfile.Desktop
        && player?.ingameManager is { } manager && manager.GetStage() > 0
        && (gameMenu is { ActiveSelf: true } || settingsMenu is { ActiveSelf: true });

    /// <summary>One frame of the game as the run loop steps it: a paused one while a menu holds
    /// the stage still, a full one otherwise.</summary>
    public static void StepFrame(World world)
    {
        if (world.Registered<Controller>() is { MenuPauses: true })
        {
            world.StepPaused();
        }
        else
        {
            world.Step();
        }
    }

    /// <summary>The window went behind another one (or came back). Nothing steps meanwhile, so
    /// the panel is put up here, at once, and the sounds are held with it.</summary>
    public void FocusLost(bool lost)
    {
        focusLost = lost;
        ShowPaused();
    }

    /// <summary>A key is being bound in the settings: it takes the next press, not the game.</summary>
    private bool Capturing => settingsMenu is { ActiveSelf: true } && settingsMenu.GetComponent<SettingsMenu>() is { Capturing: true };

    /// <summary>A frame of the paused game: only the menus' buttons and keys. A press on the HUD
    /// under the panel does nothing, and a stick held when the game stopped is let go, without
    /// a throw.</summary>
    public void PausedUpdate()
    {
        if (player == null)
        {
            return;
        }

        ShowPaused();
        HideSystemCursor(false);
        var input = World.Input;
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind != InputEventKind.Mouse)
            {
                continue;
            }

            if (e.Mouse == MouseAction.Down)
            {
                var hit = PointQuery(e.Position).Hit;
                targetObject[0] = hit == leftScreenArea || hit == aimPadBG ? null : hit;
            }
            else if (e.Mouse == MouseAction.Up)
            {
                var hit = PointQuery(e.Position).Hit;
                if (hit != null && hit == targetObject[0])
                {
                    Dispatch(hit);
                }

                targetObject[0] = null;
            }
        }

        if (move)
        {
            ResetMoveStick();
        }

        aim = false;
        padAiming = false;
        itemPick = false;
        drop = false;
        MenuKeys(input);
        FocusStep(input);
    }

    /// <summary>The keys that work over a menu: a key being bound in the settings takes the
    /// first press; otherwise the back key and the menu's own key close what is open.</summary>
    private void MenuKeys(Input input)
    {
        if (Capturing && settingsMenu!.GetComponent<SettingsMenu>() is { } settings)
        {
            foreach (var e in input.Events)
            {
                if (e.Kind == InputEventKind.Key && e.Down)
                {
                    settings.KeyPressed(e.Key);
                    return;
                }
            }

            return;
        }

        var menuKey = PlayerSettings.Of(World).KeyFor(BoundAction.Menu);
        bool pad = input.GetPadButtonDown(PadButton.Start) || input.GetPadButtonDown(PadButton.B);
        if (!player!.dead && (input.GetKeyDown(Key.Escape) || input.GetKeyDown(menuKey) || pad))
        {
            BackKey();
        }
    }

    private void ShowPaused()
    {
        bool show = focusLost || MenuPauses;
        if (show == shownPaused)
        {
            return;
        }

        shownPaused = show;
        pausedPanel?.SetActive(show);
        if (World.Services.Audio is IAudioHold hold)
        {
            hold.Hold(show);
        }
    }
}
