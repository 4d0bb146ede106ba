using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A developer scene's crowd: at its first frame it lets out <see cref="count"/> zombies
/// of its roster, in turn, at free places of its field that keep their distance from the
/// survivor, so a whole horde is on screen at once to watch and to measure.</summary>
public sealed class Horde : Component
{
    /// <summary>The most a horde may hold; the field holds no more without zombies piling up.</summary>
    public const int MaxCount = 2000;

    private const int Tries = 12;

    [Required]
    public SceneObject?[] zombies = Array.Empty<SceneObject?>();
    public int count = 150;

    /// <summary>Opposite corners of the field the zombies are let out in.</summary>
    public Vector2 fieldMin;
    public Vector2 fieldMax;

    /// <summary>No zombie starts nearer the survivor than this.</summary>
    public float clearance = 4f;

    public override void Start()
    {
        var manager = World.Registered<IngameManager>();
        var survivor = manager?.playerPosition;
        int n = zombies.Length == 0 ? 0 : Math.Clamp(count, 0, MaxCount);
        for (int i = 0; i < n; i++)
        {
            if (zombies[i % zombies.Length] is not { } kind)
            {
                continue;
            }

            World.Clone(kind, new Vector3(FreePlace(survivor), 0f));
            manager?.AddGoal(0, 1);
        }
    }

    /// <summary>A random point of the field clear of walls, furniture and the survivor's
    /// surroundings; after a few misses the last one drawn is taken as it is.</summary>
    private Vector2 FreePlace(Transform? survivor)
    {
        var place = Vector2.Zero;
        for (int attempt = 0; attempt < Tries; attempt++)
        {
            place = new Vector2(World.Random.Range(fieldMin.X, fieldMax.X), World.Random.Range(fieldMin.Y, fieldMax.Y));
            bool nearSurvivor = survivor != null && Vector2.Distance(place, survivor.Position2) < clearance;
            if (!nearSurvivor && IsClear(place))
            {
                break;
            }
        }

        return place;
    }

    private bool IsClear(Vector2 place)
    {
        foreach (var c in World.Physics.OverlapPoint(place))
        {
            if (!c.isTrigger)
            {
                return false;
            }
        }

        return true;
    }
}
