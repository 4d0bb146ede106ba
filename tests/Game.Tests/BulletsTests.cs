/*
 * Fires projectiles in a bare headless world and checks, frame by frame, how far they move, what
 * they strike and when they vanish. Fire builds an unattached template and clones it at the
 * origin, turned to fly along +x at 0.3 units a frame, so a target's x alone decides the frame in
 * which it is met. Yard supplies a single wall, while the stretch cases lay out zombies, crates
 * and walls within the first 0.3 units. The last tests cover the drawn direction of a shot and the
 * ejected shell case.
 */
using System.Numerics;
using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;

namespace OutpostZ.Game.Tests;

public sealed class BulletsTests
{
    /// <summary>
    /// The wall is 0.2 wide and centred on wallX, so the face a shot meets is 0.1 nearer: 1.05 puts
    /// it at 0.95, and 50 keeps it out of reach.
    /// </summary>
    private static World Yard(float wallX)
    {
        var world = new World(Services.CreateHeadless());
        var wall = new SceneObject(SceneNames.Walls);
        wall.Transform.Position = new Vector3(wallX, 0f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector2(0.2f, 4f);
        world.Attach(wall, asRoot: true);
        return world;
    }

    /// <summary>
    /// The template is never attached to the world; only its clone flies. The mask is parented
    /// without keeping its world place, so it starts right on the shot.
    /// </summary>
    private static T Fire<T>(World world, int lifeTime = 90)
        where T : Bullet, new()
    {
        var template = new SceneObject("Shot");
        var bullet = template.AddComponent<T>();
        bullet.lifeTime = lifeTime;
        bullet.damage = Masked.Of(12);
        var mask = new SceneObject("Mask");
        mask.Transform.SetParent(template.Transform, keepWorld: false);
        bullet.bulletMask = mask.Transform;

        // Rotated a quarter turn clockwise, the shot's "up" points along +x.
        return world.Clone(template, Vector3.Zero, -90f).GetComponent<T>()!;
    }

    [Fact]
    public void ABulletIsMaskedNamedAndStopsAtAWallWithoutMovingInThatFrame()
    {
        var world = Yard(1.05f);
        var bullet = Fire<Bullet>(world);
        Assert.Equal(SceneNames.Bullet, bullet.Name);
        Assert.Equal(12, bullet.GetDamage());
        // The stored number differs from the 12 that GetDamage returns, which shows the damage is
        // held in masked form.
        Assert.NotEqual(12, bullet.damage.Raw);

        var xs = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            world.Step(1);
            // The position is sampled only while the bullet exists, so the fourth frame, in which
            // it stops, adds nothing and three values remain.
            if (World.Exists(bullet.Object))
            {
                xs.Add(bullet.Transform.Position.X);
            }
        }

        // Moves at 0.3, 0.6, 0.9; the stretch from 0.9 reaches the wall face at 0.95.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f }, xs.Select(x => MathF.Round(x, 4)));
        Assert.False(World.Exists(bullet.Object));
        // The mask ends at x 0, where the shot was fired, though it began as the child of a bullet
        // that got to 0.9.
        Assert.Equal(0f, bullet.bulletMask!.Position.X, 4);
    }

    /// <summary>
    /// Unlike the plain bullet, which stays at 0.9, the pellet is flagged by the wall and still
    /// moves in that frame: 0.9 + 0.3 = 1.2, past the wall's far face at 1.15.
    /// </summary>
    [Fact]
    public void APelletFlaggedByAWallStillMakesItsMove()
    {
        var world = Yard(1.05f);
        var pellet = Fire<ShotgunBullet>(world);
        world.Step(3);
        Assert.Equal(0.9f, pellet.Transform.Position.X, 4);

        world.Step(1);
        Assert.True(pellet.alreadyAttack);
        Assert.False(World.Exists(pellet.Object));
        Assert.Equal(1.2f, pellet.Transform.Position.X, 4);
    }

    /// <summary>Everything placed on the first 0.3-unit stretch, nearest first: Z a zombie, O a
    /// solid crate, T a trigger crate, W a wall, V a wall that is a trigger. Every zombie starts
    /// with an attack lock. "spit" is a zombie's shot, "bottle" a fire bottle.</summary>
    public static TheoryData<string, string, string, bool> StretchCases => new()
    {
        // shot, layout, damage taken in layout order ("-" for walls), still flying
        { "bullet", "Z0.1 W0.2", "12 -", false },
        { "bullet", "W0.1 Z0.2", "- 0", false },
        { "bullet", "O0.1 Z0.2", "12 0", false },
        { "bullet", "Z0.1 Z0.2", "12 0", false },
        { "bullet", "T0.1 Z0.2", "0 12", false },
        { "bullet", "T0.1", "0", true },
        { "pellet", "T0.1", "12", true },
        { "pellet", "Z0.1 O0.15 Z0.2", "12 12 12", true },
        { "pellet", "Z0.1 W0.18 Z0.26", "12 - 12", false },
        { "bullet", "V0.1 Z0.2", "- 0", false },
        { "pellet", "V0.1 Z0.2", "- 12", false },
        { "bottle", "T0.1 V0.15 Z0.2", "0 - 12", false },
        { "bottle", "O0.1 Z0.2", "12 0", false },
        { "bottle", "W0.1 Z0.2", "- 0", false },
        { "spit", "Z0.1 O0.2", "0 12", false },
        { "spit", "Z0.1 T0.15 V0.2", "0 0 -", false },
        { "spit", "Z0.1", "0", true },
    };

    /// <summary>
    /// Each part of a layout is a letter and an x, so "T0.1 Z0.2" is a trigger crate and then a
    /// zombie. A bullet gives "0 12" there: it passes the trigger crate, hits the zombie and is
    /// gone.
    /// </summary>
    [Theory]
    [MemberData(nameof(StretchCases))]
    public void AShotStrikesWhatLiesOnItsStretchByItsOwnRules(string shot, string layout, string damage, bool flying)
    {
        var world = new World(Services.CreateHeadless());
        var placed = new List<object>();
        foreach (var part in layout.Split(' '))
        {
            // The invariant culture keeps the point as the decimal mark on a machine whose own
            // culture uses a comma.
            float x = float.Parse(part[1..], System.Globalization.CultureInfo.InvariantCulture);
            placed.Add(part[0] switch
            {
                'Z' => ProjectileFixtures.Zombie(world, x),
                'O' => ProjectileFixtures.Crate(world, x),
                'T' => ProjectileFixtures.Crate(world, x, trigger: true),
                'V' => TriggerWall(world, x),
                _ => ProjectileFixtures.Wall(world, x, width: 0.04f),
            });
        }

        // Locked after their first frame, whose regeneration tick frees every zombie.
        world.Step(1);
        var zombies = placed.OfType<Monster>().ToList();
        // The lock is set far above 1000, so after one frame an untouched zombie is still above
        // that mark, while a struck one has dropped to 3 or less.
        zombies.ForEach(z => z.attackDelay = 13000995);
        Bullet bullet = shot switch
        {
            "pellet" => Fire<ShotgunBullet>(world),
            "bottle" => Fire<MolotovCocktail>(world),
            "spit" => Fire<MonsterBullet>(world),
            _ => Fire<Bullet>(world),
        };
        world.Step(1);

        // placed keeps the layout's order, so the joined losses line up with the expected text.
        // Walls are neither Monster nor ObjectBase and come out as "-".
        var taken = placed.Select(p => p switch
        {
            Monster m => m.Lost().ToString(System.Globalization.CultureInfo.InvariantCulture),
            ObjectBase o => o.Lost().ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => "-",
        });
        Assert.Equal(damage, string.Join(' ', taken));
        Assert.Equal(flying, World.Exists(bullet.Object));

        // A stopped bullet never moves in its last frame; a pellet always makes its move.
        Assert.Equal(shot == "pellet" || flying ? 0.3f : 0f, bullet.Transform.Position.X, 4);
        foreach (var z in zombies)
        {
            if (z.Lost() == 0)
            {
                Assert.True(z.attackDelay > 1000, "an untouched zombie keeps its lock");
            }
            else if (shot is "pellet" or "bottle")
            {
                Assert.True(z.attackDelay < 0, "a pellet or a bottle frees the zombie and clears its lock");
            }
            else
            {
                // A plain bullet does not clear the lock but leaves a short one of one to three.
                Assert.InRange(z.attackDelay, 1, 3);
            }
        }
    }

    private static SceneObject TriggerWall(World world, float x)
    {
        var wall = ProjectileFixtures.Wall(world, x, width: 0.04f);
        var box = wall.GetComponent<BoxCollider>()!;
        // The flag is changed on a finished wall, so ShapeChanged has to follow it.
        box.isTrigger = true;
        box.ShapeChanged();
        return wall;
    }

    [Fact]
    public void WithOneFrameOfLifeABulletMovesOnceAndIsGone()
    {
        // The wall at 50 is far beyond one frame's flight, so only the lifetime can end this
        // bullet.
        var world = Yard(50f);
        var bullet = Fire<Bullet>(world, lifeTime: 1);
        world.Step(1);
        Assert.False(World.Exists(bullet.Object));
        Assert.Equal(0.3f, bullet.Transform.Position.X, 4);
    }

    /// <summary>The picture is turned with the shot, so its long side, carried into the world
    /// the way the renderer carries it (picture x along Right, picture up along Up), has to lie
    /// along the flight.</summary>
    [Theory]
    [InlineData("BulletShot", 0f)]
    [InlineData("BulletShot", -90f)]
    [InlineData("BulletShot", 180f)]
    [InlineData("BulletShot", 63f)]
    [InlineData("MolotovThrown", -90f)]
    public void AShotIsDrawnAlongItsFlight(string prototype, float angle)
    {
        var world = new World(Services.CreateHeadless());
        var shot = world.Clone(GameContent.Library.GetTemplate(prototype, world), Vector3.Zero, angle);
        var sprite = shot.GetComponent<SpriteRenderer>()!.sprite!;
        // A square picture has no long side, and the choice between Right and Up below would mean
        // nothing.
        Assert.NotEqual(sprite.Width, sprite.Height);

        world.Step(1);
        // The shot started at the origin, so its position after one frame is also its
        // displacement.
        var flight = Vector2.Normalize(new Vector2(shot.Transform.Position.X, shot.Transform.Position.Y));
        var t = shot.Transform;
        var longSide = sprite.Width > sprite.Height ? t.Right : t.Up;
        // The absolute value accepts a picture facing either way along the flight; only a sideways
        // one fails.
        Assert.Equal(1f, MathF.Abs(Vector2.Dot(Vector2.Normalize(longSide), flight)), 3);
    }

    [Fact]
    public void AShellSkidsForThirtyOneFramesThenLiesStillAsASprite()
    {
        var world = new World(Services.CreateHeadless());
        var template = new SceneObject("Shell");
        var body = template.AddComponent<Rigidbody>();
        var box = template.AddComponent<BoxCollider>();
        template.AddComponent<SpriteRenderer>();
        var shell = template.AddComponent<BulletShell>();
        shell.selfRigidbody = body;
        shell.selfCollider = box;
        var live = world.Clone(template, Vector3.Zero).GetComponent<BulletShell>()!;

        world.Step(30);
        Assert.True(World.Exists(live.selfCollider));
        Assert.True(live.Transform.Position.Y < 0f, "the kick sends the case downwards");
        // The 31st frame is the turning point: the case still has its collider after 30, and loses
        // collider, body and script in this one.
        world.Step(1);
        Assert.False(World.Exists(live.selfCollider));
        Assert.Null(live.Object.GetComponent<Rigidbody>());
        Assert.Null(live.Object.GetComponent<BulletShell>());
        var rest = live.Transform.Position;
        world.Step(30);
        Assert.True(World.Exists(live.Object));
        Assert.NotNull(live.Object.GetComponent<SpriteRenderer>());
        Assert.Equal(rest, live.Transform.Position);
        // The ray runs from one unit left of the case to one unit right, so a collider left behind
        // in the physics would be hit.
        Assert.Empty(world.Physics.RayCast(new Vector2(rest.X - 1f, rest.Y), Vector2.UnitX, 2f));
    }
}
