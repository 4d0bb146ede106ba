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
    public void DropItem()
    {
        for (int i = 0; i < dropItems.Length && i < probability.Length; i++)
        {
            if (World.Random.Range(0, 10000) < probability[i] && dropItems[i] is { } drop)
            {
                World.Clone(drop, Transform.Position, zeroRotation.Degrees);
                ingameManager?.dropSound?.Play();
            }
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
