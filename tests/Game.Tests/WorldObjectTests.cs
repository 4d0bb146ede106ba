/*
 * Exercises world objects from set-up to debris: looting, drops, damage, burning, breaking on
 * contact, and the placeholders that turn into a random pick. ObjectRig supplies a small world in
 * which a manager holds the area and the sounds, and most tests place an object through it, call
 * its methods directly and step the world by frames. Set-up happens during Clone, while the move
 * into the area waits for the first Step. Destroyed objects are flagged at once but may stay in
 * the scene until the next Step. Results are read by counting names, children and sound plays.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>A bare area with a manager, sounds that count their plays, a burning visual, and
/// world objects built in code.</summary>
internal sealed class ObjectRig
{
    /// <summary>
    /// The seed feeds the headless services, and tests that roll chances allow a band around the
    /// expected count, so another seed should seldom upset them.
    /// </summary>
    public ObjectRig(long seed = 7)
    {
        World = new World(Services.CreateHeadless(seed));
        Manager = World.CreateObject("Manager").AddComponent<IngameManager>();
        Manager.currentArea = World.CreateObject("Area");
        Manager.hitSound = Sound("Hit");
        Manager.destroySound = Sound("Destroy");
        Manager.dropSound = Sound("Drop");
        // Entry 0 is the visual for buff 0, the burning one, and the clone made from it turns up
        // in the object's effects[0].
        Manager.visualEffect = new SceneObject?[] { new SceneObject("Flames").MarkAsTemplate() };
    }

    public World World { get; }

    public IngameManager Manager { get; }

    public Transform Area => Manager.currentArea!.Transform;

    /// <summary>
    /// A template with nothing but a name is enough where a test only counts the clones.
    /// </summary>
    public static SceneObject Template(string name) => new SceneObject(name).MarkAsTemplate();

    /// <summary>A world object template with a body of the given kind and a box collider.</summary>
    public static SceneObject ObjectTemplate(Action<ObjectBase> author, BodyType body = BodyType.Static)
    {
        var t = new SceneObject("Crate");
        t.AddComponent<SpriteRenderer>();
        t.AddComponent<Rigidbody>().bodyType = body;
        t.AddComponent<BoxCollider>().size = new Vector2(0.5f, 0.3f);
        var o = t.AddComponent<ObjectBase>();
        // The default comes before the author callback, so a test can replace it, as the burning
        // test does with 100.
        o.maxHp = 30;
        author(o);
        return t.MarkAsTemplate();
    }

    /// <summary>A live object that has had its first frame.</summary>
    public ObjectBase Place(Action<ObjectBase> author, BodyType body = BodyType.Static, Vector3 at = default)
    {
        var o = World.Clone(ObjectTemplate(author, body), at).GetComponent<ObjectBase>()!;
        // The first frame moves a loose object into the area, so tests that use Place start with
        // that done.
        World.Step();
        return o;
    }

    /// <summary>Clones of a template among the area's children and the roots.</summary>
    public int Count(string name) =>
        Area.Children.Count(c => c.Object.Name == name) + World.Roots.Count(r => r.Name == name);

    private AudioSource Sound(string name)
    {
        var source = World.CreateObject(name, Manager.Transform).AddComponent<AudioSource>();
        // Four silent samples are enough, because the tests look at PlayCount and not at what is
        // heard.
        source.clip = new Sound(name, new short[4], 8000);
        return source;
    }
}

public sealed class WorldObjectTests
{
    [Fact]
    public void Set_up_names_the_object_fills_its_hit_points_and_picks_one_of_its_pictures()
    {
        var pictures = new[] { "a", "b", "c" }.Select(n => new Sprite(n, 1, 1, Vector2.Zero)).ToArray();
        var rig = new ObjectRig();
        var template = ObjectRig.ObjectTemplate(o => o.objectImages = pictures);

        // Forty clones share three pictures. With even picks the chance of missing one is about 3
        // in 10 million, so the set should hold all three.
        var shown = new HashSet<Sprite>();
        for (int i = 0; i < 40; i++)
        {
            var o = rig.World.Clone(template, Vector3.Zero).GetComponent<ObjectBase>()!;
            // No Step has run yet, so the name, the hit points and the empty buff must all be set
            // by the clone itself.
            Assert.Equal((SceneNames.Object, 30, 0), (o.Name, o.GetHp(), o.GetBuff(0)));
            // The hit points are kept masked: Raw must differ from the 30 that GetHp gives back,
            // so code that needs the real number goes through GetHp.
            Assert.NotEqual(30, o.hp.Raw);
            shown.Add(o.spriteRender!.sprite!);
        }

        Assert.Equal(pictures.ToHashSet(), shown);
    }

    [Fact]
    public void The_first_frame_moves_a_loose_object_into_the_area_and_leaves_one_inside_it_in_place()
    {
        var rig = new ObjectRig();
        var row = rig.World.CreateObject("Row", rig.Area);
        row.Transform.Position = new Vector3(2f, 1f, 0f);
        var template = ObjectRig.ObjectTemplate(_ => { });
        var loose = rig.World.Clone(template, new Vector3(3f, -2f, 0f));
        // The clone's position is in world space even under a parent. The row stands at x 2 and
        // the object at 2.5, and both numbers must survive the first frame.
        var inside = rig.World.Clone(template, new Vector3(2.5f, 1f, 0f), 0f, row.Transform);

        rig.World.Step();

        // Only the parent changes. The world position is kept, so a loose object does not jump
        // when the area takes it over.
        Assert.Same(rig.Area, loose.Transform.Parent);
        Assert.Equal(new Vector3(3f, -2f, 0f), loose.Transform.Position);
        Assert.Same(row.Transform, inside.Transform.Parent);
        Assert.Equal(new Vector3(2.5f, 1f, 0f), inside.Transform.Position);
    }

    [Fact]
    public void The_camp_stations_keep_their_row_and_their_place_and_carry_one_station_flag_each()
    {
        var h = new Harness();
        h.World.Scenes.LoadNow(SceneNames.IngameInfinite);
        var row = h.Find("BaseCamp/Stations").Transform;
        // ToList reads the positions now. A lazy query would be read after the steps and compare
        // the row with itself.
        var before = row.Children.Select(t => t.Position).ToList();

        h.Step(3);

        Assert.Equal(before, row.Children.Select(t => t.Position));
        var stations = row.Children.Select(t => t.Object.GetComponent<ObjectBase>()!).ToList();
        // Sorting the station numbers and comparing them with 1 to 7 proves that none is missing
        // and none occurs twice, whatever the order in the row.
        Assert.Equal(Enumerable.Range(1, 7), stations.Select(s => s.Station).Order());
        Assert.All(stations, s => Assert.Equal(SceneNames.Object, s.Name));
    }

    [Fact]
    public void Every_drop_entry_is_rolled_on_its_own()
    {
        var rig = new ObjectRig();
        var o = rig.Place(b =>
        {
            b.dropItems = new[] { ObjectRig.Template("Always"), ObjectRig.Template("Never"), ObjectRig.Template("Half") };
            // Out of 10000, these chances mean certain, impossible and one in two.
            b.probability = new[] { 10000, 0, 5000 };
        }, at: new Vector3(1f, 2f, 0f));

        for (int i = 0; i < 400; i++)
        {
            // DropItem itself rolls the table on each call and does not stop after the first. The
            // limit of one search belongs to Looting.
            o.DropItem();
        }

        Assert.Equal(400, rig.Count("Always"));
        Assert.Equal(0, rig.Count("Never"));
        // Half of 400 is 200 with a standard deviation of 10, so the band reaches four deviations
        // to either side.
        Assert.InRange(rig.Count("Half"), 160, 240);
        // Drops become roots of the world at the object's position, which is why Count looks at
        // the roots as well as at the area's children.
        Assert.All(rig.World.Roots.Where(r => r.Name == "Always"), r => Assert.Equal(new Vector3(1f, 2f, 0f), r.Transform.Position));
        // The sound plays once for each item that falls, not once per call: 400 for the certain
        // entry plus the number of halves.
        Assert.Equal(400 + rig.Count("Half"), rig.Manager.dropSound!.PlayCount);
    }

    [Fact]
    public void Only_the_first_looting_finds_anything()
    {
        var rig = new ObjectRig();
        var o = rig.Place(b =>
        {
            b.dropItems = new[] { ObjectRig.Template("Loot") };
            b.probability = new[] { 10000 };
        });

        o.Looting();
        // The first call sets the empty flag, and the second finds it set and leaves without a
        // roll. With a certain drop, a missing check would show as two items.
        o.Looting();

        Assert.True(o.empty);
        Assert.Equal(1, rig.Count("Loot"));
    }

    /// <summary>Searched or locked makes no difference to what breaking drops.</summary>
    [Theory]
    [InlineData(true, false, false, 1)]
    [InlineData(true, true, false, 1)]
    [InlineData(true, false, true, 1)]
    [InlineData(false, false, false, 0)]
    [InlineData(false, true, true, 0)]
    public void Breaking_drops_the_table_only_with_drop_on_destroy(bool dropOnDestroy, bool searched, bool locked, int drops)
    {
        var rig = new ObjectRig();
        var pieces = Enumerable.Range(0, 40).Select(_ => ObjectRig.Template("Piece")).ToArray();
        var o = rig.Place(b =>
        {
            b.dropOnDestroy = dropOnDestroy;
            // The flags are set on the template, so the object is already searched or locked when
            // it is struck. Neither may change the number of drops.
            b.empty = searched;
            b.objectLock = locked;
            b.dropItems = new[] { ObjectRig.Template("Loot") };
            b.probability = new[] { 10000 };
            b.pieces = pieces;
        });

        // Of 30 hit points the first hit leaves 1 and the second takes the last. The third strikes
        // an object that is broken but still in the scene, and it must neither drop again, play
        // the sound again nor bring the hit points below 0.
        o.HitObject(29, Vector3.Zero);
        Assert.False(o.Object.IsDestroyed);
        o.HitObject(1, Vector3.Zero);
        o.HitObject(50, Vector3.Zero); // a second pellet of the same blast
        rig.World.Step();

        Assert.False(World.Exists(o.Object));
        Assert.Equal(0, o.GetHp());
        Assert.Equal(drops, rig.Count("Loot"));
        // The number of pieces is random, so of the 40 templates some leave nothing. The pieces
        // end up under the area, unlike the drops, which are roots.
        Assert.InRange(rig.Area.Children.Count(c => c.Object.Name == "Piece"), 20, 36);
        Assert.Equal(1, rig.Manager.destroySound!.PlayCount);
    }

    [Fact]
    public void A_hit_pushes_a_loose_object_away_but_never_a_fixed_one_and_only_real_damage_sounds()
    {
        var rig = new ObjectRig();
        var cart = rig.Place(_ => { }, BodyType.Dynamic, new Vector3(2f, 0f, 0f));
        var locker = rig.Place(_ => { }, BodyType.Static, new Vector3(-2f, 0f, 0f));

        // The second argument is the point the hit comes from. The cart stands at x 2 and the hit
        // comes from 0, so it slides towards larger x, and it does so even at no damage.
        cart.HitObject(0, new Vector3(0f, 0f, 0f));
        locker.HitObject(-25, new Vector3(0f, 0f, 0f));
        rig.World.Step(3);

        Assert.True(cart.Transform.Position.X > 2.05f, $"pushed to {cart.Transform.Position}");
        Assert.Equal(0f, cart.Transform.Position.Y, 3);
        Assert.Equal(new Vector3(-2f, 0f, 0f), locker.Transform.Position);
        // Negative damage adds hit points and is not capped at the maximum: 30 and 25 make 55.
        // Neither a zero nor a negative hit plays the sound.
        Assert.Equal((30, 55), (cart.GetHp(), locker.GetHp()));
        Assert.Equal(0, rig.Manager.hitSound!.PlayCount);

        cart.HitObject(5, Vector3.Zero);
        Assert.Equal(1, rig.Manager.hitSound.PlayCount);
    }

    [Fact]
    public void Burning_costs_ten_every_thirty_frames_keeps_the_flames_on_and_never_pushes()
    {
        var rig = new ObjectRig();
        var cart = rig.Place(o => o.maxHp = 100, BodyType.Dynamic, new Vector3(1f, 1f, 0f));
        var fire = rig.World.CreateObject(SceneNames.MolotovEffect).AddComponent<BoxCollider>();

        // The contact is reported by hand, so the test decides on which frame the fire touches the
        // cart.
        cart.OnTriggerStay(fire);
        Assert.Equal(150, cart.GetBuff(0));
        rig.World.Step(28);
        cart.OnTriggerStay(fire); // the fire refreshes it only once it has run down to 121
        Assert.Equal(122, cart.GetBuff(0));
        // One more frame brings the buff from 122 to 121, where the next contact may set it back
        // to 150.
        rig.World.Step(1);
        cart.OnTriggerStay(fire);
        Assert.Equal(150, cart.GetBuff(0));

        var flames = cart.effects[0];
        Assert.Same(cart.Transform, flames!.Transform.Parent);
        // The renewed burn has 150 frames left, so 151 steps outlast it by one and give the flames
        // time to go.
        rig.World.Step(151);

        // The fire burned 29 frames before it was renewed and 150 after, and six payments of 10
        // fall in that time. The renewal must not add payments of its own beyond these.
        Assert.Equal(100 - (10 * 6), cart.GetHp());
        Assert.False(World.Exists(flames));
        Assert.Equal(new Vector3(1f, 1f, 0f), cart.Transform.Position);
    }

    /// <summary>A dynamic body of the given name runs into a fence that breaks on contact.</summary>
    [Theory]
    [InlineData(SceneNames.Player, true)]
    [InlineData(SceneNames.Monster, true)]
    [InlineData(SceneNames.Item, false)]
    public void A_flimsy_object_breaks_at_the_first_collision_with_a_figure_and_drops_nothing(string who, bool breaks)
    {
        var rig = new ObjectRig();
        var fence = rig.Place(o =>
        {
            // The table is certain and dropOnDestroy is set, so a count of 0 drops shows that
            // breaking on contact goes past the drop table. It is silent too, unlike breaking by
            // damage.
            o.destroyOnConflict = true;
            o.dropOnDestroy = true;
            o.dropItems = new[] { ObjectRig.Template("Loot") };
            o.probability = new[] { 10000 };
            o.pieces = Enumerable.Range(0, 20).Select(_ => ObjectRig.Template("Piece")).ToArray();
        });
        var runner = rig.World.CreateObject(who);
        runner.Transform.Position = new Vector3(0f, -1f, 0f);
        var body = runner.AddComponent<Rigidbody>();
        runner.AddComponent<CircleCollider>().radius = 0.2f;
        rig.World.Step();

        // Twenty frames of 0.05 cover the whole distance of 1 to the fence's centre, so contact
        // comes before the loop ends. For a name that breaks nothing, the loop simply runs out.
        for (int i = 0; i < 20 && World.Exists(fence.Object); i++)
        {
            body.MovePosition(runner.Transform.Position2 + new Vector2(0f, 0.05f));
            rig.World.Step();
        }

        Assert.Equal(breaks, !World.Exists(fence.Object));
        Assert.Equal(0, rig.Count("Loot"));
        Assert.Equal(breaks, rig.Count("Piece") > 0);
        Assert.Equal(0, rig.Manager.destroySound!.PlayCount);
    }

    [Fact]
    public void Debris_flies_for_one_to_two_seconds_then_lies_still_as_scenery()
    {
        var rig = new ObjectRig();
        var t = new SceneObject("Piece");
        t.AddComponent<Rigidbody>();
        t.AddComponent<BoxCollider>().size = new Vector2(0.1f, 0.1f);
        // The debris works on the body named in this field, so a piece template has to set it as
        // well as carry the component.
        t.AddComponent<ObjectPieces>().pieceRigidbody = t.GetComponent<Rigidbody>();
        t.MarkAsTemplate();
        var pieces = Enumerable.Range(0, 20).Select(_ => rig.World.Clone(t, Vector3.Zero).GetComponent<ObjectPieces>()!).ToList();

        rig.World.Step();
        // One frame has already been taken off, so the pieces start with 30 to 60 frames, one to
        // two seconds at 30 frames a second.
        Assert.All(pieces, p => Assert.InRange(p.remainTime, 29, 59));
        Assert.Contains(pieces, p => p.Transform.Position != Vector3.Zero);

        // The longest life left is 59 frames, so 61 steps bring all twenty pieces to rest.
        rig.World.Step(61);
        Assert.All(pieces, p =>
        {
            Assert.True(World.Exists(p.Object));
            Assert.False(p.power);
            // Body, collider and script are removed while the object stays, so old debris can no
            // longer move, collide or take up a frame's work.
            Assert.Null(p.Object.GetComponent<Rigidbody>());
            Assert.Null(p.Object.GetComponent<BoxCollider>());
            Assert.Null(p.Object.GetComponent<ObjectPieces>());
        });
    }

    [Fact]
    public void A_placeholder_leaves_its_spot_empty_by_the_weight_of_entry_0_and_otherwise_becomes_its_pick()
    {
        var rig = new ObjectRig();
        var spot = new SceneObject("Spot");
        spot.AddComponent<RandomObject>();
        spot.MarkAsTemplate();
        var shelf = rig.World.CreateObject("Shelf", rig.Area);
        var crate = ObjectRig.Template("Crate");
        var placeholder = spot.GetComponent<RandomObject>()!;
        // Entry 0 has a real template here on purpose: even so, picking it must leave the spot
        // empty and not clone it.
        placeholder.templates = new[] { ObjectRig.Template("NeverCloned"), crate };
        placeholder.probability = new[] { 30, 70 };

        const int Spots = 2000;
        for (int i = 0; i < Spots; i++)
        {
            var at = new Vector3(i * 0.01f, 1f, 0f);
            var placed = rig.World.Clone(spot, at, 90f, shelf.Transform);
            // The placeholder makes its pick during Clone and is destroyed before the call
            // returns. The object itself leaves the shelf by the next Step.
            Assert.True(placed.IsDestroyed);
        }

        var crates = shelf.Transform.Children.Where(c => c.Object.Name == "Crate").ToList();
        Assert.Equal(0, shelf.Transform.Children.Count(c => c.Object.Name == "NeverCloned"));
        // The weights 30 and 70 add up to 100, so about 1400 of 2000 spots get a crate, and the
        // band allows 1340 to 1460.
        Assert.InRange(crates.Count, Spots * 0.67, Spots * 0.73);
        // The pick takes over the height, the rotation and the parent of the placeholder.
        Assert.All(crates, c => Assert.Equal((1f, 90f), (c.Position.Y, c.Rotation)));

        rig.World.Step();
        Assert.DoesNotContain(shelf.Transform.Children, c => c.Object.Name == "Spot");
    }

    [Fact]
    public void A_placeholder_without_templates_stays_and_one_without_weight_goes_empty()
    {
        var rig = new ObjectRig();
        var bare = rig.World.CreateObject("Bare", rig.Area);
        bare.AddComponent<RandomObject>();
        var weightless = new SceneObject("Weightless");
        var w = weightless.AddComponent<RandomObject>();
        w.templates = new[] { null, ObjectRig.Template("Crate") };
        // With a total weight of 0 nothing can be picked. That counts as an empty spot, so the
        // placeholder goes and no crate appears, whereas the one with no templates at all is left
        // standing.
        w.probability = new[] { 0, 0 };
        rig.World.Clone(weightless.MarkAsTemplate(), Vector3.Zero, 0f, rig.Area);

        rig.World.Step();

        Assert.True(World.Exists(bare));
        Assert.Equal(new[] { "Bare" }, rig.Area.Children.Select(c => c.Object.Name));
    }
}
