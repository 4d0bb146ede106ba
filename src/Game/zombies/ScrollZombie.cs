using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A zombie that splits in two when it dies. The two carry its own stage-scaled
/// strength and count as zombies standing, so the stage goes on until they are down too.</summary>
public sealed class ScrollZombie : Monster
{
    [Required]
    public SceneObject? spawnMob;

    public override void DeadFunction()
    {
        for (int i = 0; i < 2 && spawnMob != null; i++)
        {
            var clone = World.Clone(spawnMob, Transform.Position, 0f, Transform.Parent);
            clone.Transform.Position = Transform.Position;
            var half = clone.GetComponent<Monster>();
            if (half != null)
            {
                half.SetDamage(GetDamge());
                half.maxHp = maxHp;
                half.SetHp(maxHp);
                half.speed = speed;
                half.SetTarget(target);
            }

            Manager?.AddGoal(0, 1);
        }

        base.DeadFunction();
    }
}
