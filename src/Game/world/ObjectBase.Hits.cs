using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class ObjectBase
{
    private const float KnockBack = 300f;

    /// <summary>The one way an object is hurt: it is pushed away from where the strike came from,
    /// and at no hit points left it drops (if it should), breaks into debris and goes.</summary>
    public void HitObject(int damage, Vector3 attackPosition)
    {
        // Broken already and only waiting for the frame's end: the pellets of one blast must not
        // empty its drop table once each.
        if (Object.IsDestroyed)
        {
            return;
        }

        AddHp(-damage);
        if (damage > 0)
        {
            ingameManager?.hitSound?.Play();
        }

        var away = new Vector2(Transform.Position.X - attackPosition.X, Transform.Position.Y - attackPosition.Y);
        if (away != Vector2.Zero)
        {
            Object.GetComponent<Rigidbody>()?.AddForce(Vector2.Normalize(away) * KnockBack);
        }

        if (GetHp() > 0)
        {
            return;
        }

        SetHp(0);
        ingameManager?.destroySound?.Play();
        if (dropOnDestroy)
        {
            DropItem();
        }

        SpawnPieces();
        World.Destroy(Object);
    }

    /// <summary>Rolls the drop table once; every entry on its own.</summary>
    public void DropItem() => FoundSomething = DropTable.Roll(this, dropItems, probability, zeroRotation.Degrees, ingameManager);

    /// <summary>Whether the last roll of the drop table let anything out, so a search can say
    /// it found nothing.</summary>
    public bool FoundSomething { get; private set; }

    /// <summary>What the end of a search does: the first one rolls the drop table, later ones find
    /// nothing.</summary>
    public void Looting()
    {
        if (!empty)
        {
            empty = true;
            DropItem();
        }
    }

    /// <summary>Throws out debris, each piece with 7 chances in 10.</summary>
    public void SpawnPieces()
    {
        var area = ingameManager?.currentArea;
        foreach (var p in pieces)
        {
            if (World.Random.Range(0, 10) <= 6 && p != null)
            {
                World.Clone(p, Transform.Position, Transform.Rotation, World.Exists(area) ? area!.Transform : null);
            }
        }
    }
}
