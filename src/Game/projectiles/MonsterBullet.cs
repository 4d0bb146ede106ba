using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A zombie's shot: flies through zombies, hurts the survivor, stops on solid objects
/// and walls. It has no mask child to hold back.</summary>
public sealed class MonsterBullet : Bullet
{
    public override void Awake()
    {
        base.Awake();
        Object.Name = SceneNames.MonsterBullet;
    }

    public override void Update()
    {
        foreach (var hit in CastAhead())
        {
            if (hit.Collider == null || alreadyAttack)
            {
                continue;
            }

            switch (hit.Object.Name)
            {
                case SceneNames.Player:
                    hit.Object.GetComponent<Player>()?.HitPlayer(GetDamage());
                    Stop();
                    return;
                case SceneNames.Object when !hit.Collider.isTrigger:
                    hit.Object.GetComponent<ObjectBase>()?.HitObject(GetDamage(), Transform.Position);
                    Stop();
                    return;
                case SceneNames.Walls:
                    Stop();
                    return;
            }
        }

        FlyOn();
    }
}
