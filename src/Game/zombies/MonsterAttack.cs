using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A zombie's hit box: hands the zombie whatever enters it.</summary>
public sealed class MonsterAttack : Component
{
    [Required]
    public Monster? monster;

    public override void OnTriggerEnter(Collider other)
    {
        string name = other.Object.Name;
        if (monster != null && (name == SceneNames.Monster || name == SceneNames.Player || name == SceneNames.Object))
        {
            monster.Attack(other.Object);
        }
    }
}
