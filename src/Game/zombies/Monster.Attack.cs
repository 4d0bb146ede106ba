using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The melee cycle, driven by the events of the "Attack" clip.</summary>
public partial class Monster
{
    /// <summary>Far longer than any clip: the zombie stays locked until its attack ends, or a
    /// hit with a negative stiff time frees it.</summary>
    protected const int AttackLock = 13000995;
    private const int AttackFree = -3322115;

    private static readonly StrikePolicy Blow = new(
        Zombie: StrikeRule.Ignores,
        Thing: StrikeRule.Hurts(stops: true),
        Wall: StrikeRule.Ignores,
        Survivor: StrikeRule.Hurts(stops: true));

    /// <summary>What the zombie goes for is still there: a lure that has burst, or anything
    /// destroyed, is no target, even before it has left the scene.</summary>
    protected bool HasTarget => World.Exists(target) && !target!.IsDestroyed;

    public virtual void AttackFunction()
    {
        if (attackDelay > 0 || !HasTarget || attackState)
        {
            return;
        }

        animator?.Play("Attack");
        attackDelay = AttackLock;
    }

    /// <summary>Animation event: the swing has begun.</summary>
    public void StartAttack() => attackState = true;

    /// <summary>Called by the hit box with what entered it. One victim a swing: the survivor or
    /// an object; another zombie is let be and the hit box stays open.</summary>
    public virtual void Attack(SceneObject attackTarget)
    {
        if (!HasTarget)
        {
            return;
        }

        if (Blow.Strike(attackTarget, GetDamge(), Transform.Position) != StrikeOutcome.Passed)
        {
            AttackColliderOff();
        }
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
        if (Strikes.KindOf(other) == Struck.Thing)
        {
            AttackFunction();
        }
    }
}
