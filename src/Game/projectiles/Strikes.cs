using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>What a shot, a throw, a blast or a blow can meet, told apart by the name its scene
/// object carries. Every strike asks this one classification, so no two of them can come to
/// read the names differently.</summary>
public enum Struck
{
    Nothing,
    Zombie,
    Thing,
    Wall,
    Survivor,
}

/// <summary>What a strike has done with one thing it met.</summary>
public enum StrikeOutcome
{
    /// <summary>Not for this strike: the flight or the walk goes on as if it were not there.</summary>
    Passed,

    /// <summary>Struck, and the strike goes on to whatever lies beyond.</summary>
    Struck,

    /// <summary>Struck (or simply blocked), and this is where the strike ends.</summary>
    Stopped,
}

/// <summary>How one strike treats one kind of thing: whether it meets it at all, whether a trigger
/// of that kind counts, the share of the damage it deals (times / over, whole numbers), the stiff
/// time a zombie is left with, and whether the strike ends there.</summary>
public readonly record struct StrikeRule(bool Meets, int Times = 1, int Over = 1, int StiffTime = 0, bool Stops = false, bool Triggers = true)
{
    /// <summary>The thing is not this strike's business.</summary>
    public static readonly StrikeRule Ignores = new(false);

    public static StrikeRule Hurts(int times = 1, int over = 1, int stiffTime = 0, bool stops = false, bool triggers = true) =>
        new(true, times, over, stiffTime, stops, triggers);

    /// <summary>A wall, or anything met that takes no damage: it only ends the strike.</summary>
    public static StrikeRule Blocks(bool triggers = true) => new(true, Stops: true, Triggers: triggers);

    public int Share(int damage) => damage * Times / Over;
}

/// <summary>One projectile's, blast's or blow's rules, one for each kind of thing it can meet.</summary>
public sealed record StrikePolicy(StrikeRule Zombie, StrikeRule Thing, StrikeRule Wall, StrikeRule Survivor)
{
    public StrikeRule For(Struck kind) => kind switch
    {
        Struck.Zombie => Zombie,
        Struck.Thing => Thing,
        Struck.Wall => Wall,
        Struck.Survivor => Survivor,
        _ => StrikeRule.Ignores,
    };

    /// <summary>Whether a strike ends at this collider: what a shot would stop at.</summary>
    public bool Ends(Collider collider)
    {
        var rule = For(Strikes.KindOf(collider));
        return rule.Meets && rule.Stops && (rule.Triggers || !collider.isTrigger);
    }

    /// <summary>Strikes what the collider belongs to with the given damage; a struck object is
    /// pushed away from <paramref name="from"/>.</summary>
    public StrikeOutcome Strike(Collider collider, int damage, Vector3 from) =>
        Strike(Strikes.KindOf(collider.Object), collider, collider.Object, collider.isTrigger, damage, from);

    /// <summary>The same for a scene object handed over whole (what entered a zombie's hit box).</summary>
    public StrikeOutcome Strike(SceneObject target, int damage, Vector3 from) =>
        Strike(Strikes.KindOf(target), null, target, false, damage, from);

    private StrikeOutcome Strike(Struck kind, Collider? collider, SceneObject target, bool trigger, int damage, Vector3 from)
    {
        var rule = For(kind);
        if (!rule.Meets || (trigger && !rule.Triggers))
        {
            return StrikeOutcome.Passed;
        }

        int share = rule.Share(damage);
        switch (kind)
        {
            case Struck.Zombie:
                Strikes.Of<Monster>(collider, target)?.HitMonster(share, rule.StiffTime);
                break;
            case Struck.Thing:
                Strikes.Of<ObjectBase>(collider, target)?.HitObject(share, from);
                break;
            case Struck.Survivor:
                Strikes.Of<Player>(collider, target)?.HitPlayer(share);
                break;
        }

        return rule.Stops ? StrikeOutcome.Stopped : StrikeOutcome.Struck;
    }
}

/// <summary>The classification of what was met, and the component behind it.</summary>
public static class Strikes
{
    public static Struck KindOf(SceneObject obj) => obj.Name switch
    {
        SceneNames.Monster => Struck.Zombie,
        SceneNames.Object => Struck.Thing,
        SceneNames.Walls => Struck.Wall,
        SceneNames.Player => Struck.Survivor,
        _ => Struck.Nothing,
    };

    public static Struck KindOf(Collider collider) => KindOf(collider.Object);

    /// <summary>The component on the collider's own object, or on the object of the body it
    /// belongs to (a shape on a child of the figure).</summary>
    public static T? Of<T>(Collider collider)
        where T : Component => Of<T>(collider, collider.Object);

    internal static T? Of<T>(Collider? collider, SceneObject obj)
        where T : Component =>
        obj.GetComponent<T>() ?? collider?.AttachedBody?.Object.GetComponent<T>();
}
