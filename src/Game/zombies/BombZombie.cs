using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A zombie that goes off: at the end of its attack, or when killed, its "Attack" clip is
/// the explosion, which strikes everything in its hit box once and counts the kill once.</summary>
public sealed class BombZombie : Monster
{
    private const int BlastStiffTime = -98777;

    private static readonly StrikePolicy Blast = new(
        Zombie: StrikeRule.Hurts(over: 2, stiffTime: BlastStiffTime),
        Thing: StrikeRule.Hurts(),
        Wall: StrikeRule.Ignores,
        Survivor: StrikeRule.Hurts());

    [Required]
    public SceneObject? boomEffect;
    public bool dead;

    /// <summary>Bumping into things does not set it off.</summary>
    public override void OnCollisionStay(Collider other)
    {
    }

    /// <summary>Everything in the blast is struck once: the hit box stays open all through it.</summary>
    public override void Attack(SceneObject attackTarget)
    {
        if (HasTarget)
        {
            Blast.Strike(attackTarget, GetDamge(), Transform.Position);
        }
    }

    /// <summary>Killed: nothing can hit or push it any more, and the explosion plays. Only its
    /// own shape is switched off; its body stays, for the blast is the hit box on that body, and
    /// a hit box left on no moving body would never meet the furniture, which does not move
    /// either. Switched off rather than removed, the zombie keeps its make-up and the next bomb
    /// zombie is made over from it. It is held still while it blows.</summary>
    public override void DeadFunction()
    {
        if (selfCollider != null)
        {
            selfCollider.Enabled = false;
        }

        attackDelay = AttackLock;
        animator?.Play("Attack");
    }

    public override void ResetAttackDelay()
    {
        base.ResetAttackDelay();
        DeadEnd();
        World.Destroy(Object);
    }

    public void DeadEnd()
    {
        if (dead)
        {
            return;
        }

        deathHandled = true;
        CountKill();
        DropItem();
        SpawnPieces();
        var area = ingameManager?.currentArea;
        if (boomEffect != null)
        {
            World.Clone(boomEffect, Transform.Position, Transform.Rotation, World.Exists(area) ? area!.Transform : null);
        }

        dead = true;
        ingameManager?.grenadeSound?.Play();
        ingameManager?.player?.playerCamera?.ShakeScreen();
    }
}
