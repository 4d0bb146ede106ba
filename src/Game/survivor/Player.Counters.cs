namespace OutpostZ.Game;

/// <summary>The survivor's masked counters: plain numbers in and out, masked in the fields.</summary>
public sealed partial class Player
{
    public const int BuffFloor = Flames.BuffFloor;

    public int GetHp() => hp.Plain;

    public void SetHp(int amount) => hp = Masked.Of(Math.Min(amount, maxHp));

    public void AddHp(int amount) => SetHp(GetHp() + amount);

    public int GetMaxToolbelt() => maxToolbelt.Plain;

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

        maxToolbelt = Masked.Of(value);
    }

    public int GetAmmo(StaticVariable.BulletType type) => GetAmmo((int)type);

    public int GetAmmo(int type) => ammos[type].Plain;

    public void SetAmmo(StaticVariable.BulletType type, int amount) => SetAmmo((int)type, amount);

    public void SetAmmo(int type, int amount)
    {
        ammos[type] = Masked.Of(amount);
        OnAmmoChanged();
    }

    public void AddAmmo(StaticVariable.BulletType type, int amount) => AddAmmo((int)type, amount);

    public void AddAmmo(int type, int amount)
    {
        ammos[type] = ammos[type].Add(amount);
        OnAmmoChanged();
    }

    /// <summary>Refreshes the ammunition texts after a reserve changed.</summary>
    partial void OnAmmoChanged();

    public int GetBuff(int index) => buffs[index].Plain;

    public void SetBuff(int index, int amount) => buffs[index] = Masked.Of(amount);

    /// <summary>Buffs count down below zero but stop at a floor instead of wrapping.</summary>
    public void AddBuff(int index, int amount) => SetBuff(index, Math.Max(GetBuff(index) + amount, BuffFloor));

    public int GetArmorRate() => armorRate.Plain;

    public void SetArmorRate(int amount) => armorRate = Masked.Of(Math.Min(amount, 50));

    public void AddArmorRate(int amount) => SetArmorRate(GetArmorRate() + amount);

    public int GetRemainHeal() => remainHeal.Plain;

    public void SetRemainHeal(int amount) => remainHeal = Masked.Of(amount);

    public void AddRemainHeal(int amount) => remainHeal = remainHeal.Add(amount);

    /// <summary>Worn outfit entry: [0] hair colour, [1] hair style, [2] head, [3] eye, [4] body.</summary>
    public int GetCE(int index) => currentEquip[index].Plain;

    public void SetCE(int index, int amount) => currentEquip[index] = Masked.Of(amount);

    public int GetCC(int index) => collectionCounts[index].Plain;

    public void SetCC(int index, int amount) => collectionCounts[index] = Masked.Of(amount);

    /// <summary>Worn skin of a weapon kind.</summary>
    public int GetCW(int index) => currentWeapon[index].Plain;

    public void SetCW(int index, int amount) => currentWeapon[index] = Masked.Of(amount);
}
