namespace OutpostZ.Game;

/// <summary>The survivor's masked counters. Reads unmask, writes mask; no XOR outside Masked.</summary>
public sealed partial class Player
{
    public const int BuffFloor = -98797814;

    public int GetHp() => Masked.Reveal(hp);

    public void SetHp(int amount) => hp = Masked.Hide(Math.Min(amount, maxHp));

    public void AddHp(int amount) => SetHp(GetHp() + amount);

    public int GetMaxToolbelt() => Masked.Reveal(maxToolbelt);

    /// <summary>Shows the first usable slots (at most 21); slots beyond are left as they are.</summary>
    public void SetMaxToolbelt(int amount)
    {
        int value = Math.Min(amount, 21);
        if (ToolbeltObject != null)
        {
            for (int i = 0; i < value && i < ToolbeltObject.ChildCount; i++)
            {
                ToolbeltObject.GetChild(i).Object.SetActive(true);
            }
        }

        maxToolbelt = Masked.Hide(value);
    }

    public int GetAmmo(StaticVariable.BulletType type) => GetAmmo((int)type);

    public int GetAmmo(int type) => Masked.Reveal(ammos[type]);

    public void SetAmmo(StaticVariable.BulletType type, int amount) => SetAmmo((int)type, amount);

    public void SetAmmo(int type, int amount)
    {
        ammos[type] = Masked.Hide(amount);
        OnAmmoChanged();
    }

    public void AddAmmo(StaticVariable.BulletType type, int amount) => AddAmmo((int)type, amount);

    public void AddAmmo(int type, int amount)
    {
        Masked.Add(ref ammos[type], amount);
        OnAmmoChanged();
    }

    /// <summary>Refreshes the ammunition texts after a reserve changed.</summary>
    partial void OnAmmoChanged();

    public int GetMoney() => Masked.Reveal(money);

    /// <summary>The label restarts from 0 and counts up to the new wallet.</summary>
    public void SetMoney(int amount)
    {
        money = Masked.Hide(amount);
        if (moneyText != null)
        {
            moneyText.text = "0";
        }

        remainMoneyCount = amount;
    }

    public int GetEarnMoney() => Masked.Reveal(earnMoney);

    public void SetEarnMoney(int amount)
    {
        earnMoney = Masked.Hide(amount);
        if (earnMoneyText != null)
        {
            earnMoneyText.text = "0";
        }

        remainEarnMoneyCount = amount;
    }

    public int GetBuff(int index) => Masked.Reveal(buffs[index]);

    public void SetBuff(int index, int amount) => buffs[index] = Masked.Hide(amount);

    /// <summary>Buffs count down below zero but stop at a floor instead of wrapping.</summary>
    public void AddBuff(int index, int amount) => SetBuff(index, Math.Max(GetBuff(index) + amount, BuffFloor));

    public int GetArmorRate() => Masked.Reveal(armorRate);

    public void SetArmorRate(int amount) => armorRate = Masked.Hide(Math.Min(amount, 50));

    public void AddArmorRate(int amount) => SetArmorRate(GetArmorRate() + amount);

    public int GetRemainHeal() => Masked.Reveal(remainHeal);

    public void SetRemainHeal(int amount) => remainHeal = Masked.Hide(amount);

    public void AddRemainHeal(int amount) => Masked.Add(ref remainHeal, amount);

    public void SetFoodCount(int amount) => foodCount = Masked.Hide(amount);

    /// <summary>Worn outfit entry: [0] hair colour, [1] hair style, [2] head, [3] eye, [4] body.</summary>
    public int GetCE(int index) => Masked.Reveal(currentEquip[index]);

    public void SetCE(int index, int amount) => currentEquip[index] = Masked.Hide(amount);

    public int GetCC(int index) => Masked.Reveal(collectionCounts[index]);

    public void SetCC(int index, int amount) => collectionCounts[index] = Masked.Hide(amount);

    /// <summary>Worn skin of a weapon kind.</summary>
    public int GetCW(int index) => Masked.Reveal(currentWeapon[index]);

    public void SetCW(int index, int amount) => currentWeapon[index] = Masked.Hide(amount);
}
