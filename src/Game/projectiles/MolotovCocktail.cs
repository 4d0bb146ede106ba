using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A fire bottle: flies like a bullet, breaks on the first zombie, solid object or wall
/// in its way, and leaves burning ground where it broke, or where it falls at the end of its flight.</summary>
public sealed class MolotovCocktail : Bullet
{
    public SceneObject? MolotovEffect;

    /// <summary>It breaks on a zombie, a solid object or a solid wall; triggers of objects and
    /// walls it flies through.</summary>
    private static readonly StrikePolicy BottleRules = new(
        Zombie: StrikeRule.Hurts(stiffTime: NoStiffTime, stops: true),
        Thing: StrikeRule.Hurts(stops: true, triggers: false),
        Wall: StrikeRule.Blocks(triggers: false),
        Survivor: StrikeRule.Ignores);

    protected override StrikePolicy Policy => BottleRules;

    public override void Update()
    {
        foreach (var hit in CastAhead())
        {
            if (alreadyAttack)
            {
                break;
            }

            if (Policy.Strike(hit.Collider, GetDamage(), Transform.Position) == StrikeOutcome.Stopped)
            {
                Break();
                return;
            }
        }

        MoveAhead();
        lifeTime -= 1;
        if (lifeTime <= 0)
        {
            MakeFire();
            World.Destroy(Object);
        }
    }

    /// <summary>The glass breaks and the ground catches fire where the bottle is.</summary>
    public void MakeFire()
    {
        ingameManager?.glassBrokenSound?.Play();
        if (MolotovEffect != null)
        {
            World.Clone(MolotovEffect, Transform.Position);
        }
    }

    private void Break()
    {
        alreadyAttack = true;
        MakeFire();
        World.Destroy(Object);
    }
}
