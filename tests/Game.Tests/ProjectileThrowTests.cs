using System.Numerics;
using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>Grenades, fire bottles, burning ground and blasts, on the real templates.</summary>
public sealed class ProjectileThrowTests
{
    private static SceneObject Template(World world, string id) => GameContent.Library.GetTemplate(id, world);

    /// <summary>Thrown along +x from the origin.</summary>
    private static Grenade ThrowGrenade(World world, Vector3 at) =>
        world.Clone(Template(world, "GrenadeThrown"), at, -90f).GetComponent<Grenade>()!;

    [Fact]
    public void AGrenadeThatTouchesNothingArmsByItsFuseAndStillBlastsWhatIsNearIt()
    {
        var world = new World(Services.CreateHeadless());
        var grenade = ThrowGrenade(world, Vector3.Zero);
        int d = grenade.GetDamage();
        Assert.True(d > 0, "a throw keeps its template's damage");

        world.Step(90);
        Assert.False(grenade.ready);
        world.Step(1);
        Assert.True(grenade.ready);
        Assert.True(grenade.Transform.Position.X > 2f, "it was pushed along its facing");

        var at = grenade.Transform.Position;
        var near = ProjectileFixtures.Zombie(world, at.X, at.Y + 1.2f, radius: 0.15f);
        var far = ProjectileFixtures.Zombie(world, at.X, at.Y - 2f, radius: 0.15f);
        world.Step(29);
        Assert.False(grenade.selfCollider!.Enabled);
        world.Step(1);
        Assert.True(grenade.selfCollider.isTrigger);
        Assert.Equal(1.5f, grenade.selfCollider.radius);
        Assert.Equal(0, near.Lost());

        world.Step(1);
        Assert.Equal(6 * d, near.Lost());
        Assert.Equal(0, far.Lost());
        Assert.False(World.Exists(grenade.Object));
    }

    [Fact]
    public void AGrenadeStrikesTheZombieItHitsAtOnceAndAgainWhenItGoesOff()
    {
        var world = new World(Services.CreateHeadless());
        var zombie = ProjectileFixtures.Zombie(world, 0.6f, radius: 0.15f);
        world.Step(1);
        zombie.attackDelay = 13000995;
        var grenade = ThrowGrenade(world, Vector3.Zero);
        int d = grenade.GetDamage();

        int frames = 0;
        while (zombie.Lost() == 0 && frames++ < 30)
        {
            world.Step(1);
        }

        Assert.Equal(d, zombie.Lost());
        Assert.True(zombie.attackDelay < 0, "the impact frees the zombie");
        Assert.True(grenade.ready && grenade.alreadyAttack);

        world.Step(31);
        Assert.Equal(7 * d, zombie.Lost());
        Assert.False(World.Exists(grenade.Object));
    }

    [Fact]
    public void AGrenadeBouncesOffAWallAndArmsWithoutHurtingACrateItRollsIntoAfterwards()
    {
        var world = new World(Services.CreateHeadless());
        ProjectileFixtures.Wall(world, 1f, width: 0.2f);
        var grenade = ThrowGrenade(world, Vector3.Zero);
        float furthest = 0f;
        while (!grenade.ready)
        {
            world.Step(1);
            furthest = MathF.Max(furthest, grenade.Transform.Position.X);
        }

        // Behind it now, in the way of the bounce.
        var crate = ProjectileFixtures.Crate(world, grenade.Transform.Position.X - 0.5f, size: 0.3f);
        world.Step(10);
        Assert.True(grenade.Transform.Position.X < furthest - 0.2f, $"bounced back from {furthest} to {grenade.Transform.Position.X}");
        Assert.Equal(0, crate.Lost());
    }

    /// <summary>A survivor standing in a blast is struck in the same frame as a zombie and an
    /// object beside him: a grenade's circle by 5, 6 and 5 times its damage, an explosion by its
    /// damage with half of it to zombies.</summary>
    [Theory]
    [InlineData("GrenadeThrown", 4, 20, 24, 20)]
    [InlineData("BarrelBlast", 30, 30, 15, 30)]
    public void ABlastStrikesTheSurvivorAZombieAndAnObjectInOneFrame(string template, int damage, int survivor, int zombie, int crate)
    {
        var world = new World(Services.CreateHeadless(content: GameContent.Library));
        world.Scenes.LoadNow("Range");
        world.Step(1);
        var player = world.FindComponent<Player>()!;
        var manager = world.Registered<IngameManager>()!;
        var at = player.Transform.Position;
        var z = ProjectileFixtures.Zombie(world, at.X + 0.8f, at.Y, radius: 0.15f);
        var o = ProjectileFixtures.Crate(world, at.X - 0.8f, at.Y, size: 0.3f);

        // Their first frame goes before the blast: a zombie's regeneration ticks in it.
        world.Step(1);
        int hp = player.GetHp();
        int bangs = manager.grenadeSound!.PlayCount;
        int Effects() => manager.currentArea!.Transform.Children.Count(c => c.Find("Fireball") != null);

        var blast = world.Clone(Template(world, template), at);
        var grenade = blast.GetComponent<Grenade>();
        blast.GetComponent<Bomb>()?.SetDamage(damage);
        if (grenade != null)
        {
            grenade.SetDamage(damage);
            grenade.ready = true;
            grenade.alreadyAttack = true;
            grenade.fireCount = 2;
            world.Step(2);
            Assert.Equal(hp, player.GetHp());
            Assert.Equal(0, z.Lost() + o.Lost());
        }

        world.Step(1);
        Assert.Equal((survivor, zombie, crate), (hp - player.GetHp(), z.Lost(), o.Lost()));
        Assert.Equal(bangs + 1, manager.grenadeSound.PlayCount);
        Assert.InRange(player.playerCamera!.shakeRemainTime, 5, 6);
        Assert.Equal(1, Effects());

        world.Step(2);
        Assert.False(World.Exists(blast));
        Assert.Equal((survivor, zombie, crate), (hp - player.GetHp(), z.Lost(), o.Lost()));
    }

    /// <summary>Furniture stands on a static body or none. Every blast reaches it: a grenade's
    /// circle with five times its damage, an explosion and a bomb zombie's blast with theirs,
    /// whether the bomb zombie went off at the end of its swing or was shot down.</summary>
    [Theory]
    [InlineData("GrenadeThrown", 200)]
    [InlineData("BarrelBlast", 60)]
    [InlineData("ZombieBomb swing", 30)]
    [InlineData("ZombieBomb shot down", 30)]
    public void EveryBlastReachesTheFurnitureBesideIt(string blast, int lost)
    {
        var world = new World(Services.CreateHeadless(content: GameContent.Library));
        world.Scenes.LoadNow("Range");
        world.Step(1);
        var manager = world.Registered<IngameManager>()!;
        var at = world.FindComponent<Player>()!.Transform.Position - new Vector3(2f, 0f, 0f);
        var crate = world.Clone(Template(world, "CrateWooden"), at, 0f, manager.currentArea!.Transform).GetComponent<ObjectBase>()!;
        crate.SetHp(ProjectileFixtures.Hp);
        Assert.Equal(BodyType.Static, crate.Object.GetComponent<Rigidbody>()!.Type);

        // Furniture stands long before anything goes off beside it. This spot of the yard is
        // clear of the fuel drums, which a blast would set off.
        world.Step(1);

        var origin = at + new Vector3(0.5f, 0f, 0f);
        var thing = world.Clone(Template(world, blast.Split(' ')[0]), origin);
        if (thing.GetComponent<Grenade>() is { } grenade)
        {
            grenade.ready = true;
            grenade.alreadyAttack = true;
            grenade.fireCount = 2;
        }

        if (thing.GetComponent<BombZombie>() is { } bomb)
        {
            // It stays beside the crate instead of walking off to the survivor.
            bomb.speed = 0f;
            world.Step(1);
            if (blast.EndsWith("swing", StringComparison.Ordinal))
            {
                bomb.AttackFunction();
            }
            else
            {
                bomb.HitMonster(bomb.GetHp(), 3);
                world.Step(1);
                Assert.False(SolidAt(world, origin), "a bomb zombie going off can no longer be hit");
            }
        }

        for (int frames = 0; World.Exists(thing) && frames < 90; frames++)
        {
            world.Step(1);
        }

        Assert.False(World.Exists(thing));
        Assert.Equal(lost, crate.Lost());

        // The next of its kind, made over from the one that went off, stands to be shot again.
        if (thing.GetComponent<BombZombie>() != null)
        {
            world.Clone(Template(world, "ZombieBomb"), origin);
            world.Step(1);
            Assert.True(SolidAt(world, origin));
        }
    }

    /// <summary>Whether a shot across the point meets a zombie's solid shape there.</summary>
    private static bool SolidAt(World world, Vector3 at) =>
        world.Physics.RayCast(new Vector2(at.X - 0.5f, at.Y + 0.09f), Vector2.UnitX, 1f)
            .Any(h => h.Object.Name == SceneNames.Monster && !h.Collider.isTrigger);

    [Fact]
    public void AFireBottleThrownIntoTheOpenLightsTheGroundWhereItFallsAndTheFireBurnsOut()
    {
        var world = new World(Services.CreateHeadless(content: GameContent.Library));
        world.Scenes.LoadNow("Range");
        world.Step(1);

        // Into the open: the yard's furniture would stop the bottle short.
        foreach (var o in world.Roots.SelectMany(Tree).Where(o => o.GetComponent<ObjectBase>() != null).ToList())
        {
            world.Destroy(o);
        }

        world.Step(1);
        var player = world.FindComponent<Player>()!;
        var manager = world.Registered<IngameManager>()!;
        var bottle = SurvivorRig.Live(new Item { itemId = 15, kind = ItemKinds.Throwable, stats = new[] { 2, 0, 2 } });
        player.weapon = bottle;
        player.aim!.Rotation = 90f;
        var from = player.aim.Position;

        Assert.False(player.AttackButton());
        var thrown = world.Roots.Single(r => r.GetComponent<MolotovCocktail>() != null);
        var molotov = thrown.GetComponent<MolotovCocktail>()!;
        Assert.Equal(Template(world, "MolotovThrown").GetComponent<MolotovCocktail>()!.GetDamage(), molotov.GetDamage());

        int glass = manager.glassBrokenSound!.PlayCount;
        SceneObject? fire = null;
        int frames = 0;
        while (fire == null)
        {
            world.Step(1);
            frames++;
            fire = world.Roots.FirstOrDefault(r => r.Name == SceneNames.MolotovEffect);
        }

        // 0.25 ahead of the aim, then 20 moves of 0.15 to the left.
        Assert.Equal(20, frames);
        Assert.False(World.Exists(thrown));
        Assert.Equal(glass + 1, manager.glassBrokenSound.PlayCount);
        Assert.Equal(from.X - 0.25f - 3f, fire.Transform.Position.X, 3);
        Assert.Equal(0f, fire.Transform.Rotation);

        // The survivor walks in and catches fire.
        int lit = frames;
        for (int i = 0; i < 40 && player.GetBuff(0) <= 0; i++)
        {
            player.playerRigidbody!.MovePosition(fire.Transform.Position2);
            world.Step(1);
            frames++;
        }

        Assert.InRange(player.GetBuff(0), 100, 150);

        // Five seconds of fire: 151 frame steps in all, the first the one after it was lit.
        while (World.Exists(fire))
        {
            world.Step(1);
            frames++;
        }

        Assert.Equal(151, frames - lit);
    }

    [Fact]
    public void AFireBottleBreaksOnAZombieButPassesTriggers()
    {
        var world = new World(Services.CreateHeadless());
        var trigger = ProjectileFixtures.Crate(world, 0.1f, trigger: true);
        var triggerWall = ProjectileFixtures.Wall(world, 0.2f, width: 0.04f);
        triggerWall.GetComponent<BoxCollider>()!.isTrigger = true;
        triggerWall.GetComponent<BoxCollider>()!.ShapeChanged();
        var zombie = ProjectileFixtures.Zombie(world, 0.5f, radius: 0.1f);
        world.Step(1);
        zombie.attackDelay = 13000995;

        var template = Template(world, "MolotovThrown");
        var bottle = world.Clone(template, Vector3.Zero, -90f).GetComponent<MolotovCocktail>()!;
        world.Step(2);
        Assert.True(World.Exists(bottle.Object));
        world.Step(1);

        Assert.Equal(0, trigger.Lost());
        Assert.Equal(bottle.GetDamage(), zombie.Lost());
        Assert.True(zombie.attackDelay < 0);
        Assert.False(World.Exists(bottle.Object));
        var fire = world.Roots.Single(r => r.Name == SceneNames.MolotovEffect);
        Assert.Equal(0.3f, fire.Transform.Position.X, 3);
    }

    private static IEnumerable<SceneObject> Tree(SceneObject o)
    {
        yield return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            foreach (var d in Tree(o.Transform.GetChild(i).Object))
            {
                yield return d;
            }
        }
    }
}
