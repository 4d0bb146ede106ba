namespace OutpostZ.Game;

/// <summary>A zombie's shot: flies through zombies, hurts the survivor, stops on solid objects
/// and walls. It has no mask child to hold back.</summary>
public sealed class MonsterBullet : Bullet
{
    private static readonly StrikePolicy SpitRules = new(
        Zombie: StrikeRule.Ignores,
        Thing: StrikeRule.Hurts(stops: true, triggers: false),
        Wall: StrikeRule.Blocks(),
        Survivor: StrikeRule.Hurts(stops: true));

    protected override StrikePolicy Policy => SpitRules;

    public override void Awake()
    {
        base.Awake();
        Object.Name = SceneNames.MonsterBullet;
    }
}
