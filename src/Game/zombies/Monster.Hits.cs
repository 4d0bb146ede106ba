using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

public partial class Monster
{
    /// <summary>The one way a zombie is hurt or healed; every strike passes its own stiff time,
    /// and a negative one frees the zombie at once.</summary>
    public void HitMonster(int damage, int stiffTime)
    {
        AddHp(-damage);
        if (damage > 0)
        {
            SprayBlood();
            ingameManager?.hitSound?.Play();
        }

        attackDelay = stiffTime;
        int h = GetHp();
        if (hpBar != null)
        {
            float share = h < 0 ? 1f : h;
            hpBar.LocalScale = new Vector3(hpBarXScale * share / maxHp, hpBarYScale, 1f);
        }

        if (h <= 0)
        {
            SetHp(0);
            DeadFunction();
        }
    }

    private void SprayBlood()
    {
        if (bloodEffect.Length > 0)
        {
            // A fresh draw before each splash: cloning stops once the count reaches the draw.
            for (int made = 0; made < World.Random.Range(15, 21); made++)
            {
                var splash = bloodEffect[World.Random.Range(0, bloodEffect.Length)];
                if (splash != null)
                {
                    World.Clone(splash, Transform.Position, Transform.Rotation);
                }
            }
        }

        var stains = ingameManager?.bloodEffect;
        if (World.Random.Range(0, 3) == 0 && stains is { Length: > 0 })
        {
            var stain = stains[World.Random.Range(0, stains.Length)];
            var area = ingameManager!.currentArea;
            if (stain != null)
            {
                World.Clone(stain, Transform.Position, Transform.Rotation, World.Exists(area) ? area!.Transform : null);
            }
        }
    }

    /// <summary>The base death handling.</summary>
    public virtual void DeadFunction()
    {
        World.Destroy(Object);
    }
}
