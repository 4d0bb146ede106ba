/*
 * Builds a heavy test frame and the two components that keep it changing. Build returns a flat
 * list of root objects: walls, bodies, loose sprites, then labels. Positions come from one
 * generator with a fixed seed, so each call lays out the same scene. From then on Mill pushes the
 * bodies and adds their collisions to a static count, while Ticker swaps the label texts.
 */
using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Bench;

/// <summary>A crowded frame built in code: 300 bodies milling about a walled room and
/// bumping into each other, 2,000 sprites and 50 labels whose text changes every frame.</summary>
public static class StressScene
{
    public const string Name = "Stress";
    public const int Bodies = 300;
    public const int Sprites = 2000;
    public const int Labels = 50;
    private const float HalfWidth = 10f;
    private const float HalfHeight = 6f;

    public static IReadOnlyList<SceneObject> Build(World world)
    {
        var roots = new List<SceneObject>();
        var sprite = new Sprite("bench_dot", 8, 8, new Vector2(4, 4));

        // A thickness of 1 centred half a unit outside the room puts the inner faces at y 6 and x
        // 10. The top and bottom walls are 2 wider so that they close the corners.
        AddWall(roots, new Vector2(0, HalfHeight + 0.5f), new Vector2((HalfWidth * 2) + 2, 1));
        AddWall(roots, new Vector2(0, -HalfHeight - 0.5f), new Vector2((HalfWidth * 2) + 2, 1));
        AddWall(roots, new Vector2(HalfWidth + 0.5f, 0), new Vector2(1, HalfHeight * 2));
        AddWall(roots, new Vector2(-HalfWidth - 0.5f, 0), new Vector2(1, HalfHeight * 2));

        // Bodies and sprites draw from this one sequence, so changing Bodies also moves the
        // sprites.
        var rng = new SeededRandom(7);
        for (int i = 0; i < Bodies; i++)
        {
            var o = new SceneObject($"Body{i}");
            o.Transform.LocalPosition = new Vector3(rng.Range(-HalfWidth + 1, HalfWidth - 1), rng.Range(-HalfHeight + 1, HalfHeight - 1), 0);
            o.AddComponent(new Rigidbody { bodyType = BodyType.Dynamic, linearDamping = 2f });
            o.AddComponent(new CircleCollider { radius = 0.2f });
            o.AddComponent(new SpriteRenderer { sprite = sprite, ySort = true });
            o.AddComponent(new Mill());
            roots.Add(o);
        }

        for (int i = 0; i < Sprites; i++)
        {
            var o = new SceneObject($"Sprite{i}");
            o.Transform.LocalPosition = new Vector3(rng.Range(-HalfWidth, HalfWidth), rng.Range(-HalfHeight, HalfHeight), 0);
            o.AddComponent(new SpriteRenderer { sprite = sprite, order = i % 7 });
            roots.Add(o);
        }

        for (int i = 0; i < Labels; i++)
        {
            var o = new SceneObject($"Label{i}", space: Space.Interface);
            // Ten labels to a row, i / 10 being whole-number division: label 23 is in column 3 of
            // row 2, at x -3.2 and y -1.
            o.Transform.LocalPosition = new Vector3(-8 + (i % 10 * 1.6f), -4 + (i / 10 * 1.5f), 0);
            o.AddComponent(new TextLabel { text = "0" });
            o.AddComponent(new Ticker { offset = i });
            roots.Add(o);
        }

        return roots;
    }

    private static void AddWall(List<SceneObject> roots, Vector2 at, Vector2 size)
    {
        var o = new SceneObject("Walls");
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.AddComponent(new Rigidbody { bodyType = BodyType.Static });
        o.AddComponent(new BoxCollider { size = size });
        roots.Add(o);
    }

    /// <summary>Pushes its body about at random and counts what it bumps into.</summary>
    public sealed class Mill : Component
    {
        /// <summary>
        /// Shared by all Mills and not reset by Build, so it runs on from one world to the next. It
        /// counts callbacks: a touch that lasts adds again with each OnCollisionStay.
        /// </summary>
        public static long Contacts;

        private Rigidbody? body;

        public override void Awake() => body = Object.GetComponent<Rigidbody>();

        public override void Update()
        {
            var r = World.Random;
            body!.AddForce(new Vector2(r.Range(-3f, 3f), r.Range(-3f, 3f)));
        }

        public override void OnCollisionEnter(Collider other) => Contacts++;

        public override void OnCollisionStay(Collider other) => Contacts++;
    }

    /// <summary>Changes its label's text every frame. The texts are made once up front: the
    /// load measures the engine, not number formatting.</summary>
    public sealed class Ticker : Component
    {
        private static readonly string[] Texts = Enumerable.Range(0, 600).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

        public int offset;
        private TextLabel? label;

        public override void Awake() => label = Object.GetComponent<TextLabel>();

        /// <summary>
        /// The remainder is taken before the cast, which keeps the index below 600 however long the
        /// run: frame 560 with offset 49 gives 609 % 600 = 9.
        /// </summary>
        public override void Update() => label!.text = Texts[(int)((World.Frame + offset) % Texts.Length)];
    }
}
