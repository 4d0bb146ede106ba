using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>What the bot sees of the world each frame: the live zombies, the pickups still on
/// the ground, whether a zombie can be shot from where the survivor stands, and whether the
/// survivor's body would fit at a point.</summary>
internal sealed class BotSenses
{
    /// <summary>How far past the survivor's own collider a point must be clear, so a path does
    /// not graze walls and a step back does not end against one.</summary>
    private const float BodyMargin = 0.04f;

    private static readonly Vector2 defaultBodySize = new(0.36f, 0.2f);

    private readonly World world;
    private readonly List<Monster> zombies = new();
    private readonly List<DropItem> pickups = new();

    // Kept between queries: a path plan asks hundreds of them in one frame.
    private readonly List<RaycastHit> hits = new();
    private SceneObject? body;
    private Vector2 bodyOffset;
    private int group;
    private Vector2 bodyHalf = (defaultBodySize / 2f) + new Vector2(BodyMargin);

    private readonly Func<Collider, bool> blocks;

    public BotSenses(World world)
    {
        this.world = world;
        blocks = Blocks;
    }

    /// <summary>Live zombies, in scene order.</summary>
    public IReadOnlyList<Monster> Zombies => zombies;

    /// <summary>Pickups that can still be walked over, in scene order.</summary>
    public IReadOnlyList<DropItem> Pickups => pickups;

    /// <summary>Takes this frame's look at the scene.</summary>
    public void Look(Player player)
    {
        body = player.Object;
        var collider = player.playerCollider ?? player.Object.GetComponent<CapsuleCollider>();
        if (collider != null)
        {
            bodyOffset = collider.offset;
            bodyHalf = (collider.size / 2f) + new Vector2(BodyMargin);
            group = collider.collisionGroup;
        }

        zombies.Clear();
        pickups.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].Space == Space.World)
            {
                Collect(roots[i].Transform);
            }
        }
    }

    /// <summary>Whether a shot from <paramref name="from"/> would reach a zombie: along the
    /// line, a bullet stops on the first zombie, solid world object or wall it meets.</summary>
    public bool InSight(Vector2 from, Monster zombie)
    {
        var to = zombie.Transform.Position2;
        var line = to - from;
        float length = line.Length();
        if (length < 1e-3f)
        {
            return true;
        }

        world.Physics.RayCast(from, line, length, hits);
        for (int i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            if (Bullet.ShotRules.Ends(hit.Collider))
            {
                return Strikes.KindOf(hit.Collider) == Struck.Zombie;
            }
        }

        return true;
    }

    /// <summary>Whether the survivor's body, standing at <paramref name="feet"/>, would overlap
    /// nothing solid (zombies and pickups aside: they move or are walked over).</summary>
    public bool Fits(Vector2 feet)
    {
        var c = feet + bodyOffset;
        return Clear(c)
            && Clear(c + bodyHalf)
            && Clear(c - bodyHalf)
            && Clear(c + new Vector2(bodyHalf.X, -bodyHalf.Y))
            && Clear(c + new Vector2(-bodyHalf.X, bodyHalf.Y));
    }

    /// <summary>The zombie a collider belongs to, if any (its attack box is a child of it).</summary>
    public static Monster? ZombieOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.Object.Name == SceneNames.Monster && t.Object.GetComponent<Monster>() is { } m)
            {
                return m;
            }
        }

        return null;
    }

    public static bool Alive(Monster m) => World.Exists(m) && !m.Object.IsDestroyed && m.Object.ActiveInHierarchy && m.GetHp() > 0;

    /// <summary>Asked of the physics' point grid, which looks only at the shapes near the point:
    /// a step back and a path plan ask this hundreds of times in one frame.</summary>
    private bool Clear(Vector2 point) => world.Physics.FirstAt(point, blocks) == null;

    /// <summary>What the body would be stopped by: anything solid but the survivor itself, what
    /// shares its negative collision group (the physics never lets those touch), and what moves
    /// or is walked over (zombies, pickups, shots).</summary>
    private bool Blocks(Collider c)
    {
        if (c.isTrigger || (group < 0 && c.collisionGroup == group))
        {
            return false;
        }

        var o = c.Object;
        if (o.Name is SceneNames.Item or SceneNames.Bullet or SceneNames.MonsterBullet || ZombieOf(o) != null)
        {
            return false;
        }

        for (var t = o.Transform; t != null; t = t.Parent)
        {
            if (t.Object == body)
            {
                return false;
            }
        }

        return true;
    }

    private void Collect(Transform t)
    {
        var o = t.Object;
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        if (o.Name == SceneNames.Monster && o.GetComponent<Monster>() is { } m)
        {
            if (Alive(m))
            {
                zombies.Add(m);
            }

            // A zombie's figure holds no zombie and no pickup: some twenty parts a zombie not
            // walked every frame.
            return;
        }

        if (o.Name == SceneNames.Item && o.GetComponent<DropItem>() is { drop: true } p)
        {
            pickups.Add(p);
        }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }
}
