/*
 * Keeps hit points, damage and buffs masked while callers work in plain integers; relative changes
 * unmask, adjust and mask again.
 */
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The zombie's masked counters; hit points have no lower bound here.</summary>
public partial class Monster
{
    public const int BuffFloor = Flames.BuffFloor;

    public int GetHp() => hp.Plain;

    /// <summary>
    /// Capped so regeneration cannot overheal: at 50 of 50, healing 1 stores 50.
    /// </summary>
    public void SetHp(int amount) => hp = Masked.Of(Math.Min(amount, maxHp));

    public void AddHp(int amount) => SetHp(GetHp() + amount);

    public int GetDamge() => damage.Plain;

    public void SetDamage(int amount) => damage = Masked.Of(amount);

    public int GetBuff(int index) => buffs[index].Plain;

    public void SetBuff(int index, int amount) => buffs[index] = Masked.Of(amount);

    /// <summary>
    /// The burn loses 1 every frame even when out, so the floor stops its fall.
    /// </summary>
    public void AddBuff(int index, int amount) => SetBuff(index, Math.Max(GetBuff(index) + amount, BuffFloor));

    public void SetTarget(SceneObject? newTarget) => target = newTarget;
}
