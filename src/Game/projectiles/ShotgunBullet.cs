using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A pellet: passes through what it hits, damaging all of it every frame, and is stopped
/// only by walls, one frame late. It never stiffens a zombie: a pellet hit frees it at once.</summary>
public sealed class ShotgunBullet : Bullet
{
    private static readonly StrikePolicy PelletRules = new(
        Zombie: StrikeRule.Hurts(stiffTime: NoStiffTime),
        Thing: StrikeRule.Hurts(),
        Wall: StrikeRule.Blocks(),
        Survivor: StrikeRule.Ignores);

    protected override StrikePolicy Policy => PelletRules;

    public override void Update()
    {
        // A wall only marks the pellet: what lies beyond it on this stretch is still struck.
        var ahead = StepInWorld(Transform);
        foreach (var hit in CastAhead(ahead))
        {
            if (Policy.Strike(hit.Collider, GetDamage(), Transform.Position) == StrikeOutcome.Stopped)
            {
                alreadyAttack = true;
            }
        }

        if (alreadyAttack)
        {
            // Removal lands at the end of the frame, so the pellet still makes this move.
            World.Destroy(Object);
        }

        FlyOn(ahead);
    }
}
