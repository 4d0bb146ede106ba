using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Health, armour, burning, the slow heal and the death / game-over / resume cycle.</summary>
public sealed partial class Player
{
    /// <summary>Below this share of health the bar plays its warning.</summary>
    private const float LowHealth = 0.3f;
    private const int BurnDamage = 10;
    private const int BurnHitPeriod = 30;
    private const int HealPerStep = 2;

    /// <summary>Hurts (armour absorbs its share), heals when negative, and with 0 only redraws the bar.</summary>
    public void HitPlayer(int damage)
    {
        int amount = -damage;
        if (damage > 0)
        {
            int armour = GetArmorRate();
            ingameManager?.hitSound?.Play();
            SprayBlood();
            StainFloor();

            // Armour takes its percent; truncation toward zero leaves the odd half point to the survivor.
            amount = (int)(amount + (amount / -100f * armour));
        }

        AddHp(amount);
        if (GetHp() <= 0)
        {
            // Not guarded by dead: every hit that leaves nothing runs the death steps again.
            SetHp(0);
            Dead();
        }

        float share = (float)GetHp() / maxHp;
        if (hpBar != null)
        {
            hpBar.LocalScale = new Vector3(share, 0.75f, 1f);
        }

        hpBarAnimator?.SetInteger("State", share < LowHealth ? 1 : 0);
    }

    /// <summary>Armour is worn only when it beats what he has on: the better vest is taken (its
    /// picture on the armour icon) with the equip sound, any other is refused with the fail
    /// sound. True when it was taken. The reward boxes and the belt both go through here.</summary>
    public bool PutOnArmor(int rate, Sprite? image)
    {
        if (GetArmorRate() >= rate)
        {
            ingameManager?.failSound?.Play();
            Notices.Say(this, Notices.VestNoBetter);
            return false;
        }

        SetArmorRate(rate);
        if (armorIcon != null)
        {
            armorIcon.sprite = image;
        }

        ingameManager?.equipSound?.Play();
        return true;
    }

    /// <summary>One frame of burning: a hit each second of fire, the flames kept on while it lasts.</summary>
    partial void BurningTick()
    {
        int burn = GetBuff(0);
        if (burn > 0 && burn % BurnHitPeriod == 0)
        {
            HitPlayer(BurnDamage);
        }

        AddBuff(0, -1);
        Flames.Keep(this, effects, GetBuff(0) > 0, ingameManager);
    }

    /// <summary>Pours the queued heal in, two points every half second, for as long as the game runs.</summary>
    public IEnumerator<Wait> SlowHeal()
    {
        float barX = 0.01f;
        if (GetRemainHeal() >= 1)
        {
            AddRemainHeal(-HealPerStep);
            HitPlayer(-HealPerStep);
            barX = (float)(GetHp() + GetRemainHeal()) / maxHp;
        }

        if (healBar != null)
        {
            healBar.LocalScale = new Vector3(barX, 0.75f, 1f);
        }

        yield return fiveHundredMilliSec;
        StartRoutine(SlowHeal());
    }

    /// <summary>The death steps; run by HitPlayer only.</summary>
    public void Dead()
    {
        ingameManager?.dieSound?.Play();
        if (playerCollider != null)
        {
            playerCollider.Enabled = false;
        }

        dead = true;
        if (ingameManager != null)
        {
            ingameManager.dead = true;
        }

        SetRemainHeal(0);
        if (animator != null)
        {
            animator.SetInteger("Dead", 1);
            animator.Play("Dead");
        }

        Save();
        controller?.gameMenu?.SetActive(false);
        if (ingameManager != null)
        {
            Achievements.Of(World).ReportScore(ingameManager.GetGoal(2));
        }
    }

    /// <summary>Called by the event at the end of the "Dead" animation.</summary>
    public void ShowGameOver()
    {
        gameOverMenu?.SetActive(true);
        controller?.gameMenu?.SetActive(false);
        ingameManager?.ShowInterstitialAd();
    }

    /// <summary>Back on the feet at full health at the area's spawn point; burning and armour stay.</summary>
    public void ResumeGame()
    {
        SetHp(maxHp);
        HitPlayer(0);
        attackDelay = -131413;
        var spawn = ingameManager?.spawnPositions;
        if (spawn != null)
        {
            Transform.Position = spawn.Position;
        }

        if (playerCollider != null)
        {
            playerCollider.Enabled = true;
        }

        dead = false;
        if (ingameManager != null)
        {
            ingameManager.dead = false;
        }

        animator?.SetInteger("Dead", 0);
        gameOverMenu?.SetActive(false);
    }

    private void SprayBlood()
    {
        if (bloodEffect.Length == 0)
        {
            return;
        }

        // The bound is drawn afresh before every splash, as the count of splashes is meant to wobble.
        for (int count = 0; count < World.Random.Range(15, 21); count++)
        {
            var splash = bloodEffect[World.Random.Range(0, bloodEffect.Length)];
            if (splash != null)
            {
                World.Clone(splash, Transform.Position, Transform.Rotation);
            }
        }
    }

    private void StainFloor()
    {
        var stains = ingameManager?.bloodEffect;
        if (stains == null || stains.Length == 0)
        {
            return;
        }

        var stain = stains[World.Random.Range(0, stains.Length)];
        if (stain != null)
        {
            var area = ingameManager!.currentArea;
            World.Clone(stain, Transform.Position, Transform.Rotation, World.Exists(area) ? area!.Transform : null);
        }
    }
}
