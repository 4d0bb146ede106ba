using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>An explosion: it bangs, shakes the view and leaves its effect at once, and for its two
/// frames strikes whatever its trigger touches. Zombies take half the blow.</summary>
public sealed class Bomb : Component
{
    public Masked damage = Masked.Of(50);
    public SceneObject? boomEffect;
    public int lifeTime = 2;
    public IngameManager? ingameManager;

    private static readonly StrikePolicy Rules = new(
        Zombie: StrikeRule.Hurts(over: 2, stiffTime: Bullet.NoStiffTime),
        Thing: StrikeRule.Hurts(),
        Wall: StrikeRule.Ignores,
        Survivor: StrikeRule.Hurts());

    public override void Start()
    {
        ingameManager = World.Registered<IngameManager>();
        Blasts.BangAndShake(ingameManager);
        Blasts.ShowEffect(this, ingameManager, boomEffect);
    }

    public override void OnTriggerEnter(Collider other) => Rules.Strike(other, GetDamage(), Transform.Position);

    public override void Update()
    {
        lifeTime -= 1;
        if (lifeTime == 0)
        {
            World.Destroy(Object);
        }
    }

    public void SetDamage(int amount) => damage = Masked.Of(amount);

    public int GetDamage() => damage.Plain;
}
