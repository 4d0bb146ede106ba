using System.Numerics;
using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;

namespace OutpostZ.Game.Tests;

public sealed class BulletsTests
{
    private static World Yard(float wallX)
    {
        var world = new World(Services.CreateHeadless());
        var wall = new SceneObject(SceneNames.Walls);
        wall.Transform.Position = new Vector3(wallX, 0f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector2(0.2f, 4f);
        world.Attach(wall, asRoot: true);
        return world;
    }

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
        Assert.NotEqual(12, bullet.damage.Raw);

        var xs = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            world.Step(1);
            if (World.Exists(bullet.Object))
            {
                xs.Add(bullet.Transform.Position.X);
            }
        }

        // Moves at 0.3, 0.6, 0.9; the stretch from 0.9 reaches the wall face at 0.95.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f }, xs.Select(x => MathF.Round(x, 4)));
        Assert.False(World.Exists(bullet.Object));
        Assert.Equal(0f, bullet.bulletMask!.Position.X, 4);
    }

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

    [Fact]
    public void WithOneFrameOfLifeABulletMovesOnceAndIsGone()
    {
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
        Assert.NotEqual(sprite.Width, sprite.Height);

        world.Step(1);
        var flight = Vector2.Normalize(new Vector2(shot.Transform.Position.X, shot.Transform.Position.Y));
        var t = shot.Transform;
        var longSide = sprite.Width > sprite.Height ? t.Right : t.Up;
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
        world.Step(1);
        Assert.False(World.Exists(live.selfCollider));
        Assert.Null(live.Object.GetComponent<Rigidbody>());
        Assert.Null(live.Object.GetComponent<BulletShell>());
        var rest = live.Transform.Position;
        world.Step(30);
        Assert.True(World.Exists(live.Object));
        Assert.NotNull(live.Object.GetComponent<SpriteRenderer>());
        Assert.Equal(rest, live.Transform.Position);
        Assert.Empty(world.Physics.RayCast(new Vector2(rest.X - 1f, rest.Y), Vector2.UnitX, 2f));
    }
}
