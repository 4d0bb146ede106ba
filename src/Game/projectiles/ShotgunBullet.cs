using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A pellet: passes through what it hits and is stopped only by walls, one frame late.</summary>
public sealed class ShotgunBullet : Bullet
{
    public override void Update()
    {
        foreach (var hit in CastAhead())
        {
            if (hit.Object.Name == SceneNames.Walls)
            {
                alreadyAttack = true;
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
