using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The melee cycle, driven by the events of the "Attack" clip.</summary>
public partial class Monster
{
    /// <summary>Far longer than any clip: the zombie stays locked until its attack ends, or a
    /// hit with a negative stiff time frees it.</summary>
    protected const int AttackLock = 13000995;
    private const int AttackFree = -3322115;

    public virtual void AttackFunction()
    {
        if (attackDelay > 0 || target == null || attackState)
        {
            return;
        }

        animator?.Play("Attack");
        attackDelay = AttackLock;
    }

    /// <summary>Animation event: the swing has begun.</summary>
    public void StartAttack() => attackState = true;

    /// <summary>Called by the hit box with what entered it. One victim a swing.</summary>
    public virtual void Attack(SceneObject attackTarget)
    {
        if (target == null)
        {
            return;
        }

        if (attackTarget.Name == SceneNames.Player)
        {
            attackTarget.GetComponent<Player>()?.HitPlayer(GetDamge());
        }
        else if (attackTarget.Name == SceneNames.Object)
        {
            attackTarget.GetComponent<ObjectBase>()?.HitObject(GetDamge(), Transform.Position);
        }
        else
        {
            return;
        }

        AttackColliderOff();
    }

    public virtual void AttackColliderOn() => attackCollider?.SetActive(true);

    public virtual void AttackColliderOff() => attackCollider?.SetActive(false);

    public virtual void ResetAttackDelay()
    {
        attackDelay = AttackFree;
        attackState = false;
    }

    /// <summary>Bumping into an object makes the zombie swing at it.</summary>
    public override void OnCollisionStay(Collider other)
    {
        if (other.Object.Name == SceneNames.Object)
        {
            AttackFunction();
        }
    }
}
