using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A pellet: passes through what it hits, damaging all of it every frame, and is stopped
/// only by walls, one frame late. It never stiffens a zombie: a pellet hit frees it at once.</summary>
public sealed class ShotgunBullet : Bullet
{
    public override void Update()
    {
        foreach (var hit in CastAhead())
        {
            switch (hit.Object.Name)
            {
                case SceneNames.Monster:
                    Struck<Monster>(hit.Collider)?.HitMonster(GetDamage(), NoStiffTime);
                    break;
                case SceneNames.Object:
                    Struck<ObjectBase>(hit.Collider)?.HitObject(GetDamage(), Transform.Position);
                    break;
                case SceneNames.Walls:
                    alreadyAttack = true;
                    break;
            }
        }

        if (alreadyAttack)
        {
            // Removal lands at the end of the frame, so the pellet still makes this move.
            World.Destroy(Object);
        }

        FlyOn();
    }
}
