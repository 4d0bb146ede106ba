using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Controller
{
    /// <summary>A refused purchase leaves the machine's panel open: the player may pick another.</summary>
    private void BuyVending(SceneObject entry)
    {
        var shop = vendingMachineMenu?.GetComponent<VendingShop>();
        if (shop != null && player != null)
        {
            shop.Buy(EntryIndex(entry), player);
        }
    }
}
