using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Controller
{
    /// <summary>One handler per authored button action, given the pressed button.</summary>
    private static readonly Dictionary<ButtonAction, Action<Controller, SceneObject>> actions = new()
    {
        [ButtonAction.OpenGameMenu] = (c, _) => c.OpenMenu(c.gameMenu),
        [ButtonAction.CloseGameMenu] = (c, _) => c.CloseGameMenu(),
        [ButtonAction.ToggleEffectSound] = (c, _) => c.ToggleSound(PreferenceKeys.EffectSound, m => m.EffectSoundOn(), m => m.EffectSoundOff()),
        [ButtonAction.ToggleMusic] = (c, _) => c.ToggleSound(PreferenceKeys.BGSound, m => m.BGSoundOn(), m => m.BGSoundOff()),
        [ButtonAction.Reload] = (c, _) => c.ReloadPressed(),
        [ButtonAction.CloseMenu] = (c, b) => c.CloseMenuOf(b, withCompanion: false),
        [ButtonAction.WatchBestRun] = (c, b) => c.WatchBestRun(),
        [ButtonAction.CloseMenuAndPreview] = (c, b) => c.CloseMenuOf(b, withCompanion: true),
        [ButtonAction.GameMenuBaseCamp] = (c, _) => c.BaseCamp(c.gameMenu, interstitial: true),
        [ButtonAction.GameOverBaseCamp] = (c, _) => c.BaseCamp(c.player!.gameOverMenu, interstitial: false),
        [ButtonAction.TakeReward] = (c, b) => c.TakeReward(b),
        [ButtonAction.WatchTv] = (c, _) => c.WatchTv(),
        [ButtonAction.CollectTvFee] = (c, _) => c.CollectTvFee(),
        [ButtonAction.ResumeGame] = (c, _) => c.ResumePressed(),
        [ButtonAction.CloseAd] = (c, _) => c.CloseAd(),
        [ButtonAction.Search] = (c, _) => c.SearchPressed(),
        [ButtonAction.ToggleToolbelt] = (c, _) => c.ToggleToolbelt(),
        [ButtonAction.ToolbeltPlus] = (c, _) => c.ResizeToolbelt(1),
        [ButtonAction.ToolbeltMinus] = (c, _) => c.ResizeToolbelt(-1),
        [ButtonAction.SwitchWeapon] = (c, _) => c.SwitchWeapon(),
        [ButtonAction.BuyDye] = (c, _) => c.BuyDye(),
        [ButtonAction.CancelDye] = (c, _) => c.CancelDye(),
        [ButtonAction.OpenRouletteDialog] = (c, _) => c.OpenMenu(c.rouletteDialog),
        [ButtonAction.SpinRoulette] = (c, _) => c.SpinRoulette(),
        [ButtonAction.CloseRouletteResult] = (c, _) => c.CloseRouletteResult(),
        [ButtonAction.CloudSave] = (c, _) => c.CloudTransfer(upload: true),
        [ButtonAction.CloudLoad] = (c, _) => c.CloudTransfer(upload: false),
        [ButtonAction.ConfirmCloudSave] = (c, _) => c.ConfirmCloudOverwrite(),
        [ButtonAction.HairPreviousPage] = (c, _) => c.HairPage(-1),
        [ButtonAction.HairNextPage] = (c, _) => c.HairPage(1),
        [ButtonAction.DressUpPreviousPage] = (c, _) => c.DressUpPage(-1),
        [ButtonAction.DressUpNextPage] = (c, _) => c.DressUpPage(1),
        [ButtonAction.SkinPreviousPage] = (c, _) => c.SkinPage(-1),
        [ButtonAction.SkinNextPage] = (c, _) => c.SkinPage(1),
        [ButtonAction.OpenSettings] = (c, _) => c.OpenSettings(),
        [ButtonAction.Quit] = (c, _) => c.QuitPressed(),
        [ButtonAction.SettingPrevious] = (c, b) => c.StepSetting(b, -1),
        [ButtonAction.SettingNext] = (c, b) => c.StepSetting(b, 1),
        [ButtonAction.GoNow] = (c, _) => c.GoNow(),
        [ButtonAction.BuyVending] = (c, b) => c.BuyVending(b),
        [ButtonAction.FoldReward] = (c, _) => c.FoldReward(true),
        [ButtonAction.UnfoldReward] = (c, _) => c.FoldReward(false),
        [ButtonAction.DismissNotice] = (c, b) => c.DismissNotice(b),
    };

    /// <summary>Every action that has a handler; content may author no other.</summary>
    public static IReadOnlyCollection<ButtonAction> HandledActions => actions.Keys;

    /// <summary>A press released on the object it began on: a button runs its action, a
    /// generated menu entry its name's handler; any other object does nothing.</summary>
    private void Dispatch(SceneObject o)
    {
        var button = o.GetComponent<Button>();
        if (button != null && actions.TryGetValue(button.action, out var handler))
        {
            handler(this, o);
            return;
        }

        if (o.Name == SceneNames.DyeItem)
        {
            DyeItemTapped(o);
            return;
        }

        TapEntry(o);
    }

    private void OpenMenu(SceneObject? menu)
    {
        menu?.SetActive(true);
        ButtonSound();
    }

    private void CloseMenu(SceneObject? menu)
    {
        menu?.SetActive(false);
        ButtonSound();
    }

    /// <summary>The desktop build also saves when its game menu is closed.</summary>
    private void CloseGameMenu()
    {
        if (World.Services.Profile == BuildProfile.Desktop)
        {
            player?.Save();
        }

        CloseMenu(gameMenu);
    }

    /// <summary>Close buttons sit inside their menu, so the menu is the nearest one above them.</summary>
    private void CloseMenuOf(SceneObject button, bool withCompanion)
    {
        for (var t = button.Transform.Parent; t != null; t = t.Parent)
        {
            var menu = t.Object.GetComponent<Menu>();
            if (menu != null)
            {
                menu.Close(withCompanion);
                break;
            }
        }

        ButtonSound();
    }

    /// <summary>Hides the panel the button sits in and leaves for the camp.</summary>
    private void BaseCamp(SceneObject? panel, bool interstitial)
    {
        player!.Save();
        var manager = player.ingameManager;
        if (interstitial)
        {
            manager?.ShowInterstitialAd();
        }

        panel?.SetActive(false);
        ButtonSound();

        // Leaving a stage for the camp ends the run as a death does (a death has told it already).
        if (interstitial)
        {
            World.Registered<RunSummary>()?.Finish();
        }

        manager?.LeavingForCamp();
        manager?.StartRoutine(manager.GoToBaseCamp());
    }

    /// <summary>The preference is set while the sound is off, so a press turns it the other way.</summary>
    private void ToggleSound(string preference, Action<IngameManager> on, Action<IngameManager> off)
    {
        var manager = player!.ingameManager;
        if (manager != null)
        {
            (World.Services.Preferences.GetInt(preference, 0) != 0 ? on : off)(manager);
        }

        ButtonSound();
    }

    /// <summary>Guns lock their trigger and reload; anything else is refused. A dead survivor's
    /// press does nothing at all, not even the press animation.</summary>
    private void ReloadPressed()
    {
        if (player!.dead)
        {
            return;
        }

        PlayButtonDown(1);
        if (!player.ReloadButtonPressed())
        {
            player.ingameManager?.failSound?.Play();
            Notices.Say(this, Notices.NotAGun);
        }
    }

    /// <summary>The little press animation of a HUD button (0 toolbelt, 1 reload, 2 search, 3 switch).</summary>
    private void PlayButtonDown(int index)
    {
        if (index < animButtons.Length)
        {
            animButtons[index]?.GetComponent<Animator>()?.Play("ButtonDown");
        }
    }
}
