/*
 * Loads valid prototypes and scenes and checks the objects built from them. The tests go from
 * field values, through templates and their copies, to parents and finally whole scenes. Most
 * follow one path: load YAML text, require no errors, make a world, build through the library,
 * then compare. A recurring question is where a reference leads: a path written in a prototype has
 * to end inside the instance being looked at, not in the template or in a sibling made from the
 * same prototype.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Engine.Tests.Content;

public class PrototypeLoadingTests
{
    /// <summary>
    /// Sets nearly every field of `Probe`. References use paths relative to the gun itself:
    /// `Barrel/Muzzle` goes down two levels, `.` is the object that holds the component, `~` is
    /// YAML's null, and `$Shell` is a prototype rather than a path.
    /// </summary>
    private const string Gun = """
        - id: Shell
          components:
            - type: Marker
              index: 7
        - id: Gun
          position: [1, 2]
          rotation: 90
          scale: [2, 3]
          components:
            - type: Probe
              hp: 30
              speed: 1.5
              flag: true
              label: "Ready?"
              kind: Large
              mode: Auto
              size: [0.5, 0.25]
              offset: [1, 2, 3]
              tint: "#ff000080"
              image: dot_blue
              clip: blip
              target: Barrel/Muzzle
              muzzle: Barrel/Muzzle
              marker: Barrel
              template: $Shell
              targets: [., Barrel, ~]
              loot:
                - {id: 3, kind: ammo, image: bar, stats: [1, 2, 3]}
                - id: 4
          children:
            - name: Barrel
              position: [0.5, 0]
              components:
                - type: Marker
                  index: 2
              children:
                - name: Muzzle
                  active: false
        """;

    [Fact]
    public void A_prototype_round_trips_every_kind_of_field()
    {
        var lib = ContentFixtures.Load(("prototypes/gun.yaml", Gun));
        // Checked first, because a field that failed to load would otherwise show up later as a
        // puzzling wrong value.
        Assert.Empty(lib.Errors);
        var world = ContentFixtures.NewWorld(lib);
        var gun = lib.Instantiate("Gun", world);

        // No `name` is given in the YAML, so the id serves as the object's name.
        Assert.Equal("Gun", gun.Name);
        // Position is authored with two numbers, and z becomes 0.
        Assert.Equal(new Vector3(1, 2, 0), gun.Transform.LocalPosition);
        Assert.Equal(90f, gun.Transform.LocalRotation);
        // For scale the missing z becomes 1, not 0, so the object is not flattened.
        Assert.Equal(new Vector3(2, 3, 1), gun.Transform.LocalScale);
        var p = gun.GetComponent<Probe>()!;
        Assert.Equal((30, 1.5f, true, "Ready?", ProbeKind.Large, Probe.Mode.Auto), (p.hp, p.speed, p.flag, p.label, p.kind, p.mode));
        Assert.Equal(new Vector2(0.5f, 0.25f), p.size);
        Assert.Equal(new Vector3(1, 2, 3), p.offset);
        // The last two digits are alpha: hex 80 is 128.
        Assert.Equal(new Color(255, 0, 0, 128), p.tint);
        // The same instance as in the library, not an equal copy; sounds behave alike.
        Assert.Same(lib.Sprites["dot_blue"], p.image);
        Assert.Same(lib.Sounds["blip"], p.clip);

        var barrel = gun.Transform.Find("Barrel")!.Object;
        var muzzle = gun.Transform.Find("Barrel/Muzzle")!;
        // One path, two field types: `target` receives the object and `muzzle` its transform.
        Assert.Same(muzzle.Object, p.target);
        Assert.Same(muzzle, p.muzzle);
        // Being inactive does not hide the object from path lookup, since both references above
        // found it.
        Assert.False(muzzle.Object.ActiveSelf);
        Assert.Same(barrel.GetComponent<Marker>(), p.marker);
        // `.`, `Barrel` and `~` in order. The null keeps its slot instead of being dropped, so
        // indices match the YAML.
        Assert.Equal(new SceneObject?[] { gun, barrel, null }, p.targets);

        // `$Shell` yields the template held for this world, the same object that `GetTemplate`
        // returns, and no new instance.
        Assert.Same(lib.GetTemplate("Shell", world), p.template);
        Assert.True(p.template!.IsTemplate);
        Assert.Equal(7, p.template.GetComponent<Marker>()!.index);

        Assert.Equal(2, p.loot.Length);
        Assert.Equal((3, "ammo"), (p.loot[0].id, p.loot[0].kind));
        Assert.Equal(new[] { 1, 2, 3 }, p.loot[0].stats);
        Assert.Same(lib.Sprites["bar"], p.loot[0].image);
        // The second entry sets nothing but its id, which is enough: fields of an entry may be
        // left out.
        Assert.Equal(4, p.loot[1].id);
    }

    /// <summary>
    /// Three ways to get a gun are compared: the template held per world, an instance built from
    /// the definition, and a clone of the template.
    /// </summary>
    [Fact]
    public void Templates_are_built_once_per_world_and_instances_are_fresh()
    {
        var lib = ContentFixtures.Load(("prototypes/gun.yaml", Gun));
        var world = ContentFixtures.NewWorld(lib);
        var t = lib.GetTemplate("Gun", world);
        Assert.Same(t, lib.GetTemplate("Gun", world));
        // The second world uses the same library, so the template belongs to the pair of library
        // and world.
        Assert.NotSame(t, lib.GetTemplate("Gun", ContentFixtures.NewWorld(lib)));
        // The template mark extends to children and is not limited to the root.
        Assert.True(t.Transform.Find("Barrel")!.Object.IsTemplate);

        // The template's references stay inside the template.
        Assert.Same(t.Transform.Find("Barrel/Muzzle")!.Object, t.GetComponent<Probe>()!.target);

        // Built without being attached to the world, and still no template.
        var a = lib.Instantiate("Gun", world, attach: false);
        Assert.NotSame(t, a);
        Assert.False(a.IsTemplate);
        // Each instance resolves its paths anew. A reference carried over from the template would
        // let a live gun act on the template's muzzle.
        Assert.Same(a.Transform.Find("Barrel/Muzzle")!.Object, a.GetComponent<Probe>()!.target);

        // Templates are never awakened; their clones are, and point into themselves.
        var clone = world.Clone(t, new Vector3(5, 0, 0));
        // The count is read on the child's `Marker`, so it also shows that waking reaches below
        // the root.
        Assert.Equal(0, t.Transform.Find("Barrel")!.Object.GetComponent<Marker>()!.Awakes);
        Assert.Equal(1, clone.Transform.Find("Barrel")!.Object.GetComponent<Marker>()!.Awakes);
        Assert.Same(clone.Transform.Find("Barrel/Muzzle")!.Object, clone.GetComponent<Probe>()!.target);
        // A reference that leads out of the cloned tree is shared, not copied: both still mean the
        // one `Shell` template.
        Assert.Same(t.GetComponent<Probe>()!.template, clone.GetComponent<Probe>()!.template);
        // An instance attached by default is awakened once, like the clone.
        Assert.Equal(1, lib.Instantiate("Gun", world).Transform.Find("Barrel")!.Object.GetComponent<Marker>()!.Awakes);
    }

    [Fact]
    public void Parents_merge_components_by_type_and_children_by_name()
    {
        // The child repeats just what it changes. `Probe` and `Eyes` exist in both and are merged,
        // while `Marker` on the root and `Horn` are new. The parent's `target: Eyes` has to work
        // in the child as well.
        const string Zombies = """
            - id: BaseZombie
              abstract: true
              name: Monster
              components:
                - type: Probe
                  hp: 10
                  speed: 2
                  target: Eyes
              children:
                - name: Eyes
                  components:
                    - type: Marker
                      index: 1
            - id: BigZombie
              parent: BaseZombie
              components:
                - type: Probe
                  hp: 50
                - type: Marker
                  index: 9
              children:
                - name: Eyes
                  position: [0, 1]
                - name: Horn
            """;
        var lib = ContentFixtures.Load(("prototypes/zombies.yaml", Zombies));
        Assert.Empty(lib.Errors);
        var big = lib.Instantiate("BigZombie", ContentFixtures.NewWorld(lib), attach: false);

        // The parent's explicit name is inherited and wins over the child's id `BigZombie`.
        Assert.Equal("Monster", big.Name);
        var p = big.GetComponent<Probe>()!;
        // 50 is the child's own value and 2 comes from the parent: merging goes field by field, so
        // naming a component again does not reset its other fields.
        Assert.Equal((50, 2f), (p.hp, p.speed));
        Assert.Equal(9, big.GetComponent<Marker>()!.index);
        // Merged children keep the parent's place and new ones follow. A second `Eyes` here would
        // mean that matching by name had failed.
        Assert.Equal(new[] { "Eyes", "Horn" }, big.Transform.Children.Select(c => c.Object.Name));
        var eyes = big.Transform.Find("Eyes")!;
        Assert.Equal(new Vector3(0, 1, 0), eyes.LocalPosition);
        // The child gives `Eyes` a position but no components, and the parent's `Marker` remains.
        Assert.Equal(1, eyes.Object.GetComponent<Marker>()!.index);
        // The inherited path leads to the merged `Eyes` of this very instance.
        Assert.Same(eyes.Object, p.target);
    }

    [Fact]
    public void Scenes_place_prototypes_and_resolve_paths_across_objects()
    {
        // `Hero` has a named child and one with just a position; the second is used below to see
        // what name an unnamed piece gets.
        const string Protos = """
            - id: Pad
              components:
                - type: Marker
                  index: 5
            - id: Hero
              components:
                - type: Probe
                  target: Hand
              children:
                - name: Hand
                - position: [0, 1]
            """;
        // Paths written in the scene start at a root object's name, as in `UI/Controls/MovePad`,
        // and can cross from one root to another. `Hand` in the prototype is relative to the hero.
        // The third entry has no overrides, to compare with the second.
        const string Scene = """
            - name: UI
              space: interface
              children:
                - name: Controls
                  children:
                    - prototype: Pad
                      name: MovePad
                      position: [1, 1]
                      components:
                        - type: Marker
                          index: 6
            - prototype: Hero
              name: Player
              components:
                - type: Probe
                  marker: UI/Controls/MovePad
                  muzzle: Player/Hand
            - prototype: Hero
            """;
        var lib = ContentFixtures.Load(("prototypes/p.yaml", Protos), ("scenes/Test.yaml", Scene));
        Assert.Empty(lib.Errors);
        Assert.True(lib.HasScene("Test"));
        var world = ContentFixtures.NewWorld(lib);
        // Returns the root objects in the order they are written, which the indices below rely on.
        var roots = lib.BuildScene("Test", world);

        // The third root was given no name, so it takes the prototype's id.
        Assert.Equal(new[] { "UI", "Player", "Hero" }, roots.Select(r => r.Name));
        Assert.Equal(Space.Interface, roots[0].Space);
        var pad = roots[0].Transform.Find("Controls/MovePad")!.Object;
        // The prototype says 5, and the value written at the placement wins.
        Assert.Equal(6, pad.GetComponent<Marker>()!.index);
        var player = roots[1].GetComponent<Probe>()!;
        // `marker` and `target` sit in one component but resolve from different starts: the first
        // was written in the scene, the second in the prototype.
        Assert.Same(pad.GetComponent<Marker>(), player.marker);
        Assert.Same(roots[1].Transform.Find("Hand"), player.muzzle);

        // Unnamed, a piece must not answer to a name the game dispatches on ("Object", "Walls").
        Assert.Equal(ObjectDefinition.Unnamed, roots[1].Transform.GetChild(1).Object.Name);

        // The prototype's own path is taken from each placed instance, not from the scene.
        Assert.Same(roots[1].Transform.Find("Hand")!.Object, player.target);
        // The second hero has to find its own hand; together with the check above this shows that
        // the two placements share no reference.
        Assert.Same(roots[2].Transform.Find("Hand")!.Object, roots[2].GetComponent<Probe>()!.target);

        // Loads the scene once more, now by name through the world, as running code would.
        // `BuildScene` above was called on the library directly.
        world.Scenes.LoadNow("Test");
        Assert.NotNull(world.Find("Player"));
    }
}
