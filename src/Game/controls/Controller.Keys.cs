using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Controller
{
    /// <summary>Desktop build: each HUD button's own key does what a click on the button does.
    /// While a menu is open the HUD sits under it and its keys are still, as a click would be;
    /// the menu's key then closes the menu, like the back key.</summary>
    private void BoundKeys(Input input)
    {
        if (Capturing)
        {
            return;
        }

        var settings = PlayerSettings.Of(World);
        var menuKey = settings.KeyFor(BoundAction.Menu);

        // Escape is the back key already; another key bound to the menu acts the same.
        if (menuKey != Key.Escape && input.GetKeyDown(menuKey) && !player!.dead)
        {
            BackKey();
        }

        if (player!.dead || AnyMenuOpen())
        {
            return;
        }

        if (input.GetKeyDown(settings.KeyFor(BoundAction.Reload)))
        {
            ReloadPressed();
        }

        if (input.GetKeyDown(settings.KeyFor(BoundAction.Switch)))
        {
            SwitchWeapon();
        }

        if (input.GetKeyDown(settings.KeyFor(BoundAction.Search)) && searchButton is { ActiveInHierarchy: true })
        {
            SearchPressed();
        }

        if (input.GetKeyDown(settings.KeyFor(BoundAction.Toolbelt)))
        {
            ToggleToolbelt();
        }
    }

    /// <summary>Any panel over the HUD: the back key's menus, the game-over panel, the roulette result.</summary>
    private bool AnyMenuOpen()
    {
        backStack ??= BuildBackStack();
        foreach (var m in backStack)
        {
            if (m.IsOpen)
            {
                return true;
            }
        }

        return player?.gameOverMenu is { ActiveSelf: true } || rouletteMenu is { ActiveSelf: true } || tvResult is { ActiveSelf: true };
    }
}
