using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A zombie that spits instead of striking; its shots are spaced by its own countdown,
/// which a hit that frees the zombie does not shorten.</summary>
public sealed class RangerZombie : Monster
{
    private const int SkillDelayFloor = -32155;

    [Required]
    public SceneObject?[] bullets = Array.Empty<SceneObject?>();
    public int baseSkillDelay;
    public int skillDelay;

    public override void Update()
    {
        base.Update();
        if (skillDelay > SkillDelayFloor)
        {
            skillDelay -= 1;
        }
    }

    public override void AttackFunction()
    {
        if (attackDelay > 0 || skillDelay > 0 || !HasTarget)
        {
            return;
        }

        animator?.Play("Attack");
        attackDelay = AttackLock;
        skillDelay = baseSkillDelay;
    }

    /// <summary>Animation event: the shot leaves, its "up" axis toward the target.</summary>
    public override void AttackColliderOn()
    {
        if (!HasTarget || bullets.Length == 0)
        {
            return;
        }

        var to = target!.Transform.Position2;
        var from = Transform.Position;
        float a = MathF.Atan2(to.X - from.X, to.Y - from.Y);
        var shot = bullets[World.Random.Range(0, bullets.Length)];
        if (shot != null)
        {
            var clone = World.Clone(shot, from, a * -180f / MathF.PI);
            clone.GetComponent<MonsterBullet>()?.SetDamage(GetDamge());
        }
    }

    public override void AttackColliderOff()
    {
    }
}
