using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A zombie that goes off: at the end of its attack, or when killed, its "Attack" clip is
/// the explosion, which strikes everything in its hit box once and counts the kill once.</summary>
public sealed class BombZombie : Monster
{
    private const int BlastStiffTime = -98777;

    [Required]
    public SceneObject? boomEffect;
    public bool dead;

    /// <summary>Bumping into things does not set it off.</summary>
    public override void OnCollisionStay(Collider other)
    {
    }

    public override void Attack(SceneObject attackTarget)
    {
        if (target == null)
        {
            return;
        }

        switch (attackTarget.Name)
        {
            case SceneNames.Player:
                attackTarget.GetComponent<Player>()?.HitPlayer(GetDamge());
                break;
            case SceneNames.Object:
                attackTarget.GetComponent<ObjectBase>()?.HitObject(GetDamge(), Transform.Position);
                break;
            case SceneNames.Monster:
                attackTarget.GetComponent<Monster>()?.HitMonster(GetDamge() / 2, BlastStiffTime);
                break;
        }
    }

    /// <summary>Killed: nothing can hit or push it any more, and the explosion plays.</summary>
    public override void DeadFunction()
    {
        World.Destroy(selfCollider);
        World.Destroy(selfRigidbody);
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
