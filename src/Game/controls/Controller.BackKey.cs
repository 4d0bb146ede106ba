using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Controller
{
    /// <summary>The back key closes the top-most open menu, in this order, or opens the game menu.</summary>
    private void BackKey()
    {
        if (IsOpen(gameMenu))
        {
            gameMenu!.SetActive(false);
        }
        else if (IsOpen(weaponSkinMenu))
        {
            weaponSkinMenu!.SetActive(false);
        }
        else if (IsOpen(rouletteDialog))
        {
            rouletteDialog!.SetActive(false);
        }
        else if (IsOpen(dyeMenu))
        {
            dyeMenu!.SetActive(false);
            preview?.SetActive(false);
            ButtonSound();
            return;
        }
        else if (IsOpen(hairMenu))
        {
            hairMenu!.SetActive(false);
            preview?.SetActive(false);
        }
        else if (IsOpen(dressUpMenu))
        {
            dressUpMenu!.SetActive(false);
            preview?.SetActive(false);
        }
        else if (IsOpen(dataMenu))
        {
            dataMenu!.SetActive(false);
        }
        else if (IsOpen(vendingMachineMenu))
        {
            vendingMachineMenu!.SetActive(false);
            preview?.SetActive(false);
        }
        else if (IsOpen(tvDialog))
        {
            tvDialog!.SetActive(false);
        }
        else
        {
            gameMenu?.SetActive(true);
        }

        ButtonSound();
    }

    private static bool IsOpen(SceneObject? menu) => menu != null && menu.ActiveSelf;
}
