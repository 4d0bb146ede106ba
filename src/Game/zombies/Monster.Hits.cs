using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Damage, death, drops and debris.</summary>
public partial class Monster
{
    /// <summary>Set once the death handling has run. A dead zombie stays in the scene until the
    /// end of the frame, and a strike that still reaches it then must not count the kill again.</summary>
    protected bool deathHandled;

    /// <summary>The one way a zombie is hurt or healed; every strike passes its own stiff time,
    /// and a negative one frees the zombie at once.</summary>
    public void HitMonster(int damage, int stiffTime)
    {
        if (deathHandled)
        {
            return;
        }

        AddHp(-damage);
        if (damage > 0)
        {
            SprayBlood();
            ingameManager?.hitSound?.Play();
            // The settings' reduced flashes leave out the white blink of a hit zombie.
            if (PlayerSettings.Of(World).Flashes == FlashLevel.On)
            {
                hitFlash?.Play("Flash");
            }
        }

        attackDelay = stiffTime;
        int h = GetHp();
        if (hpBar != null)
        {
            // A hit that leaves the hit points as they were leaves the bar alone (see Face).
            float share = h < 0 ? 1f : h;
            var bar = new Vector3(hpBarXScale * share / maxHp, hpBarYScale, 1f);
            if (!SameBits(bar, hpBar.LocalScale))
            {
                hpBar.LocalScale = bar;
            }
        }

        if (h <= 0)
        {
            SetHp(0);
            deathHandled = true;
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
            if (stain != null)
            {
                World.Clone(stain, Transform.Position, Transform.Rotation, AreaTransform);
            }
        }
    }

    /// <summary>The base death handling: the kill is counted, the zombie drops, breaks up and goes.</summary>
    public virtual void DeadFunction()
    {
        deathHandled = true;
        CountKill();
        var cries = ingameManager?.zombieDeadSounds;
        if (cries is { Length: > 0 })
        {
            cries[World.Random.Range(0, cries.Length)]?.Play();
        }

        DropItem();
        SpawnPieces();
        LeaveBody();
        World.Destroy(Object);
    }

    /// <summary>The kill's bookkeeping: score, the zombies left, the kill count and its
    /// achievements, and the door once the stage's last zombie is down.</summary>
    protected void CountKill()
    {
        var manager = Manager;
        if (manager == null)
        {
            return;
        }

        manager.AddGoal(2, World.Random.Range(score - (score / 5), score + (score / 5)));
        manager.AddGoal(0, -1);
        manager.AddKillCount(1);
        Achievements.Of(World).Reach(Ladders.Score, manager.GetGoal(2));

        manager.OpenDoorWhenCleared();
    }

    /// <summary>A zombie struck down before its first frame (a fresh half of a splitter in a
    /// blast, a splitter killed as it arrives) has not copied the manager yet; what it counts
    /// must still be counted.</summary>
    protected IngameManager? Manager => ingameManager ?? World.Registered<IngameManager>();

    /// <summary>Rolls the drop table once; every entry on its own.</summary>
    public void DropItem() => DropTable.Roll(this, dropItems, probability, Transform.Rotation, ingameManager);

    /// <summary>Each body part flies off with 7 chances in 10, showing what that part shows now.</summary>
    public void SpawnPieces()
    {
        foreach (var part in pieceImages)
        {
            if (World.Random.Range(0, 10) > 6 || piece == null)
            {
                continue;
            }

            var debris = World.Clone(piece, Transform.Position, Transform.Rotation);
            var look = debris.GetComponent<SpriteRenderer>();
            if (look != null)
            {
                look.sprite = part?.sprite;
            }

            if (AreaTransform is { } area)
            {
                debris.Transform.SetParent(area, keepWorld: true);
            }

            debris.Transform.LocalScale = Transform.LocalScale + new Vector3(0.4f, 0.4f, 0f);
        }
    }

    private void LeaveBody()
    {
        if (deadEffect == null)
        {
            return;
        }

        var body = World.Clone(deadEffect, Transform.Position, Transform.Rotation, AreaTransform);
        if (monsterImage != null)
        {
            body.Transform.LocalMirror = monsterImage.Mirror;
            Dress(body.Transform, monsterImage);
        }
    }

    /// <summary>The fallen body wears what the zombie wore: each of its renderers takes the
    /// sprite of the zombie's renderer of the same name.</summary>
    private static void Dress(Transform body, Transform figure)
    {
        foreach (var part in body.Children)
        {
            var worn = FindNamed(figure, part.Object.Name)?.Object.GetComponent<SpriteRenderer>();
            var look = part.Object.GetComponent<SpriteRenderer>();
            if (worn != null && look != null)
            {
                look.sprite = worn.sprite;
            }

            Dress(part, figure);
        }
    }

    private static Transform? FindNamed(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Object.Name == name)
            {
                return child;
            }

            if (FindNamed(child, name) is { } deeper)
            {
                return deeper;
            }
        }

        return null;
    }

    private Transform? AreaTransform => ingameManager?.currentArea is { } area && World.Exists(area) ? area.Transform : null;
}
