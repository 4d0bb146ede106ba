/*
 * Checks covers that turn see-through, holders that go with their parts, short-lived effect
 * particles and layer settings, with a fresh headless world in each test. Apart from the holder
 * test, the object under test is set up as a template, marked, and cloned into the world, and the
 * assertions read the clone. World.Step moves everything on by one frame, so the number of steps
 * between two assertions is part of what is being checked.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

public sealed class SceneryTests
{
    /// <summary>
    /// Only alpha differs from white: 64 of 255 is about 0.25. Comparing whole colours also catches
    /// a cover that changes its tint as well as its opacity.
    /// </summary>
    private static readonly Color Quarter = new(255, 255, 255, 64);

    /// <summary>A roof (its tile layer), a tree (its sprite) or a station (a solid body whose
    /// trigger is a child's, fading the station's sprite) over the origin, and a body of the
    /// given name that walks in under it and out again.</summary>
    [Theory]
    [InlineData("roof", SceneNames.Player, true)]
    [InlineData("roof", SceneNames.Monster, false)]
    [InlineData("roof", SceneNames.Bullet, false)]
    [InlineData("tree", SceneNames.Player, true)]
    [InlineData("tree", SceneNames.Monster, false)]
    [InlineData("station", SceneNames.Player, true)]
    [InlineData("station", SceneNames.Monster, false)]
    public void Cover_turns_a_quarter_opaque_only_while_the_survivor_is_under_it(string cover, string who, bool seeThrough)
    {
        var world = new World(Services.CreateHeadless());
        var template = new SceneObject("Cover");
        if (cover == "roof")
        {
            template.AddComponent<BoxCollider>().isTrigger = true;
            template.AddComponent<TileLayer>();
            template.AddComponent<Roof>();
        }
        else if (cover == "tree")
        {
            template.AddComponent<BoxCollider>().isTrigger = true;
            template.AddComponent<SpriteRenderer>();
            template.AddComponent<ChangeAlpha>();
        }
        else
        {
            // The station's own collider is solid and small, below the walk; the trigger above it.
            template.AddComponent<SpriteRenderer>();
            template.AddComponent<Rigidbody>().bodyType = BodyType.Static;
            var foot = template.AddComponent<BoxCollider>();
            foot.size = new Vector2(0.2f, 0.2f);
            // The foot spans y -1.1 to -0.9, while the walker, radius 0.2 at y 0, reaches down
            // only to -0.2. The two never touch, so the solid collider can neither stop the walk
            // nor set off the fade.
            foot.offset = new Vector2(0f, -1f);
            var behind = new SceneObject("SeeThrough");
            behind.Transform.SetParent(template.Transform, keepWorld: false);
            behind.AddComponent<BoxCollider>().isTrigger = true;
            behind.AddComponent<ChangeAlpha>();
        }

        var over = world.Clone(template.MarkAsTemplate(), Vector3.Zero);
        // A delegate rather than a value, so the colour is read from the clone again after each
        // walk.
        Func<Color> tint = cover == "roof" ? () => over.GetComponent<TileLayer>()!.color : () => over.GetComponent<SpriteRenderer>()!.color;

        var walker = world.CreateObject(who);
        walker.Transform.Position = new Vector3(-2f, 0f, 0f);
        var body = walker.AddComponent<Rigidbody>();
        walker.AddComponent<CircleCollider>().radius = 0.2f;
        world.Step();

        void WalkTo(float x)
        {
            for (int i = 0; i < 4; i++)
            {
                // The same target is asked for four frames running, which leaves steps after the
                // arrival for the trigger contact to reach the cover.
                body.MovePosition(new Vector2(x, 0f));
                world.Step();
            }
        }

        WalkTo(0f);
        Assert.Equal(seeThrough ? Quarter : Color.White, tint());
        WalkTo(2f);
        Assert.Equal(Color.White, tint());
    }

    [Fact]
    public void A_holder_goes_in_the_frame_after_its_last_part()
    {
        var world = new World(Services.CreateHeadless());
        var empty = world.CreateObject("Empty");
        empty.AddComponent<MultieObject>();
        var stack = world.CreateObject("Stack");
        stack.AddComponent<MultieObject>();
        // ToList creates both parts here and once. Left lazy, the query would create nothing yet,
        // and new parts each time it was read.
        var parts = Enumerable.Range(0, 2).Select(i => world.CreateObject($"Part{i}", stack.Transform)).ToList();

        world.Step();
        Assert.False(World.Exists(empty));

        world.Destroy(parts[0]);
        world.Step();
        world.Destroy(parts[1]);
        world.Step();
        // The holder outlives its last part by one step: it still exists after the step that
        // follows the second Destroy and is gone after the next.
        Assert.True(World.Exists(stack));
        world.Step();
        Assert.False(World.Exists(stack));
    }

    [Fact]
    public void An_effect_particle_drifts_within_its_speed_and_goes_when_its_life_is_spent()
    {
        // The fixed seed makes the random draws repeatable, so the two checks for a sign below
        // cannot fail by chance.
        var world = new World(Services.CreateHeadless(11));
        var template = new SceneObject("Spark");
        template.AddComponent<EffectSystem>().lifeTime = 1;
        template.MarkAsTemplate();

        var sparks = Enumerable.Range(0, 30).Select(_ => world.Clone(template, Vector3.Zero).GetComponent<EffectSystem>()!).ToList();
        Assert.All(sparks, s =>
        {
            Assert.InRange(s.Transform.LocalScale.X, 0.5f, 1f);
            Assert.Equal(s.Transform.LocalScale.X, s.Transform.LocalScale.Y);
            Assert.InRange(Math.Abs(s.direction.X), 0f, 0.015f);
            Assert.InRange(Math.Abs(s.direction.Y), 0f, 0.015f);
        });
        // The ranges above take absolute values, so these two make sure that drift to the left and
        // upwards occurs too.
        Assert.Contains(sparks, s => s.direction.X < 0f);
        Assert.Contains(sparks, s => s.direction.Y > 0f);

        world.Step();

        Assert.All(sparks, s =>
        {
            Assert.False(World.Exists(s.Object));
            // With a life of 1 the particle still makes one move from the origin before it goes,
            // so its last position equals its direction.
            Assert.Equal(new Vector3(s.direction, 0f), s.Transform.Position);
        });
    }

    [Theory]
    [InlineData("Roof", SortingLayers.Roof)]
    [InlineData("FloorDecal", SortingLayers.FloorDecal)]
    [InlineData("Default", SortingLayers.Objects)]
    public void A_layer_setting_moves_its_renderer_to_the_named_layer_and_order(string layer, int expected)
    {
        var world = new World(Services.CreateHeadless());
        var template = new SceneObject("Sign");
        var sprite = template.AddComponent<SpriteRenderer>();
        // Starts on a layer that none of the rows expects, so a setting that did nothing would
        // fail every row.
        sprite.sortingLayer = SortingLayers.Effects;
        var setting = template.AddComponent<LayerSetting>();
        setting.layerName = layer;
        setting.layerOrder = 7;

        var placed = world.Clone(template.MarkAsTemplate(), Vector3.Zero).GetComponent<SpriteRenderer>()!;

        Assert.Equal((expected, 7), (placed.sortingLayer, placed.order));
    }
}
