using System.Numerics;
using OutpostZ.Engine;
using OutpostZ.Game;

namespace OutpostZ.Game.Tests;

/// <summary>Small stand-ins for what projectiles strike: a zombie (a heavy body with a round
/// collider that stays where it is put), a crate (solid or a trigger) and a wall, each named as
/// the game names them. A zombie's first frame frees it (regeneration's first tick), so a test
/// that locks one steps the world once before.</summary>
public static class ProjectileFixtures
{
    public const int Hp = 1000;

    public static Monster Zombie(World world, float x, float y = 0f, float radius = 0.04f)
    {
        var template = new SceneObject(SceneNames.Monster);
        var body = template.AddComponent<Rigidbody>();
        body.mass = 50f;
        body.linearDamping = 1000f;
        template.AddComponent<CircleCollider>().radius = radius;
        var monster = template.AddComponent<Monster>();
        monster.maxHp = Hp;

        // Without a survivor a zombie wanders off; this one stands still to be struck.
        monster.speed = 0f;
        monster.hp = Masked.Of(Hp);
        monster.buffs = new[] { Masked.Of(0) };
        monster.bloodEffect = Array.Empty<SceneObject?>();
        return world.Clone(template, new Vector3(x, y, 0f)).GetComponent<Monster>()!;
    }

    public static ObjectBase Crate(World world, float x, float y = 0f, bool trigger = false, float size = 0.08f)
    {
        var template = new SceneObject(SceneNames.Object);
        var box = template.AddComponent<BoxCollider>();
        box.size = new Vector2(size, size);
        box.isTrigger = trigger;
        var crate = template.AddComponent<ObjectBase>();
        crate.maxHp = Hp;
        crate.hp = Masked.Of(Hp);
        crate.buffs = new[] { Masked.Of(0) };
        return world.Clone(template, new Vector3(x, y, 0f)).GetComponent<ObjectBase>()!;
    }

    public static SceneObject Wall(World world, float x, float width = 0.1f)
    {
        var wall = new SceneObject(SceneNames.Walls);
        wall.Transform.Position = new Vector3(x, 0f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector2(width, 4f);
        world.Attach(wall, asRoot: true);
        return wall;
    }

    /// <summary>Damage taken so far.</summary>
    public static int Lost(this Monster m) => Hp - m.GetHp();

    public static int Lost(this ObjectBase o) => Hp - o.GetHp();
}
