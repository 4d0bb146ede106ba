using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A zombie's hit box: hands the zombie whatever enters it.</summary>
public sealed class MonsterAttack : Component
{
    [Required]
    public Monster? monster;

    public override void OnTriggerEnter(Collider other)
    {
        if (monster != null && Strikes.KindOf(other) is Struck.Zombie or Struck.Survivor or Struck.Thing)
        {
            monster.Attack(other.Object);
        }
    }
}
