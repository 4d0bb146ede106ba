using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A fire bottle: flies like a bullet, breaks on the first zombie, solid object or wall
/// in its way, and leaves burning ground where it broke, or where it falls at the end of its flight.</summary>
public sealed class MolotovCocktail : Bullet
{
    public SceneObject? MolotovEffect;

    public override void Update()
    {
        foreach (var hit in CastAhead())
        {
            if (alreadyAttack)
            {
                break;
            }

            switch (hit.Object.Name)
            {
                case SceneNames.Monster:
                    Struck<Monster>(hit.Collider)?.HitMonster(GetDamage(), NoStiffTime);
                    Break();
                    return;
                case SceneNames.Object when !hit.Collider.isTrigger:
                    Struck<ObjectBase>(hit.Collider)?.HitObject(GetDamage(), Transform.Position);
                    Break();
                    return;
                case SceneNames.Walls when !hit.Collider.isTrigger:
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
