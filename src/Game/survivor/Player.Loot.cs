using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Walking over pickups: rounds, money and food are taken on the spot, the rest goes
/// onto the belt.</summary>
public sealed partial class Player
{
    // Stat slots of the pickups that are consumed.
    private const int Amount = (int)PickupStat.Amount;
    private const int CoinSound = (int)PickupStat.CoinSound;
    private const int Heal = (int)PickupStat.Heal;
    private const int ArmorRate = (int)PickupStat.ArmorRate;

    /// <summary>How fast a taken pickup flies into the survivor.</summary>
    private const float LootFlight = 0.1f;

    /// <summary>Called on every step the survivor touches a pickup; its flight marks it taken,
    /// so the steps after the first find nothing to take.</summary>
    public void LootItem(SceneObject itemObject)
    {
        if (dead)
        {
            return;
        }

        var pickup = itemObject.GetComponent<DropItem>();
        if (pickup == null || !pickup.drop)
        {
            return;
        }

        var item = pickup.item;
        int calibre = CalibreOfRounds(item.kind);
        if (calibre >= 0)
        {
            AddAmmo(calibre, item.GetStat(Amount));
            ingameManager?.lootSound?.Play();
            pickup.LootEffect(LootFlight);
            if (Wears(weapon))
            {
                Show(haveAmmoText, TwoDigits(GetAmmo(weapon!.GetStat(Calibre))));
            }

            return;
        }

        switch (item.kind)
        {
            case ItemKinds.Money:
                PlayCoin(item);
                AddMoney(item.GetStat(Amount));
                AddEarnMoney(item.GetStat(Amount));
                pickup.LootEffect(LootFlight);
                EarnMoneyPopup(item.GetStat(Amount));
                break;
            case ItemKinds.Food:
                // Eaten even at full health: the meal still counts.
                ingameManager?.eatSound?.Play();
                AddRemainHeal(item.GetStat(Heal));
                AddFoodCount(1);
                pickup.LootEffect(LootFlight);
                break;
            case ItemKinds.TvFee:
                // Straight into the wallet: a fee is not this run's earnings.
                PlayCoin(item);
                AddMoney(item.GetStat(Amount));
                pickup.LootEffect(LootFlight);
                WalletGainPopup(FormatMoney(item.GetStat(Amount)));
                Save();
                break;
            default:
                PutOnBelt(item, pickup);
                break;
        }
    }

    /// <summary>The first free usable slot takes the item; with none free the pickup stays put.</summary>
    private void PutOnBelt(Item item, DropItem pickup)
    {
        int slots = Math.Min(GetMaxToolbelt(), Toolbelt.Length);
        for (int i = 0; i < slots; i++)
        {
            if (IsFree(Toolbelt[i]))
            {
                Toolbelt[i] = item;
                ShowSlotIcon(i, item.uiUIImage);
                pickup.LootEffect(LootFlight);
                ingameManager?.lootSound?.Play();
                return;
            }
        }

        // Said once a second at most while he stands on it, not on every step of the touch.
        Notices.Say(this, Notices.BeltFull);
    }

    private void PlayCoin(Item item)
    {
        var coins = ingameManager?.coinSounds;
        int index = item.GetStat(CoinSound);
        if (coins != null && index >= 0 && index < coins.Length)
        {
            coins[index]?.Play();
        }
    }

    /// <summary>The calibre a box of rounds fills, or −1 for anything that is not rounds.</summary>
    private static int CalibreOfRounds(string? kind) => kind switch
    {
        ItemKinds.Ammo9mm => (int)StaticVariable.BulletType._9mm,
        ItemKinds.Ammo556 => (int)StaticVariable.BulletType._5_56mm,
        ItemKinds.Ammo762 => (int)StaticVariable.BulletType._7_62mm,
        ItemKinds.AmmoSlug => (int)StaticVariable.BulletType.slug,
        _ => -1,
    };
}
