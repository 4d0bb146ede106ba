/*
 * Registers a scene made wholly in code and supplies art for it when the loaded content has none.
 * Register has to run before the scene is loaded: it puts the fallback atlas, font and sprites
 * into the world's content, then hands Build to the scene registry. Build picks its pictures from
 * whatever sprites the content holds by then and returns the root objects. Spin and FrameText
 * afterwards change some of them at every update.
 */
using System.Numerics;

namespace OutpostZ.Desktop;

/// <summary>
/// A developer scene that exercises every kind of drawing (tiles, y-sorted figures, rotation,
/// mirroring, tints, interface sprites and outlined text) without any authored content, so the
/// window can be checked on its own: <c>--scene Demo</c>. With content loaded it uses the real
/// sprites and font; without, a small atlas made here.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(World world)
    {
        var content = world.Services.Content;
        // Until there is authored art the demo brings its own (which replaces the atlas, so
        // the font goes with it).
        if (content != null && (content.Atlas == null || !content.Sprites.Keys.Any(n => n != "white")))
        {
            var (atlas, font, sprites) = BuildFallbackArt();
            content.Atlas = atlas;
            content.Font = font;
            foreach (var s in sprites)
            {
                // TryAdd keeps a sprite that already has this name.
                content.Sprites.TryAdd(s.Name, s);
            }
        }

        world.Scenes.Register(Name, Build);
    }

    private static IReadOnlyList<SceneObject> Build(World world)
    {
        var content = world.Services.Content!;
        // Sorted by ordinal name so that the same content always gives the same pictures, whatever
        // order the dictionary yields. The list can be empty, in which case the floor, the figures
        // and the button's picture are left out and the labels remain.
        var sprites = content.Sprites.Values.Where(s => s.PixelsPerUnit >= 30f).OrderBy(s => s.Name, StringComparer.Ordinal).ToList();
        var roots = new List<SceneObject>();

        var cam = new SceneObject("MainCamera");
        cam.AddComponent(new Camera { space = Space.World, orthographicSize = 3.75f, background = new Color(34, 40, 49) });
        roots.Add(cam);

        var ui = new SceneObject("UICamera", space: Space.Interface);
        // Not clearing leaves the world camera's picture in place beneath the interface.
        ui.AddComponent(new Camera { space = Space.Interface, orthographicSize = 5f, clear = false });
        roots.Add(ui);

        if (sprites.Count > 0)
        {
            var floor = new SceneObject("Floor");
            floor.Transform.LocalPosition = new Vector3(-8f, -5f, 0f);
            var rows = new string[10];
            for (int y = 0; y < rows.Length; y++)
            {
                // The letter depends on x + y, so row 0 reads "abab" and so on, and row 1 starts
                // with 'b'.
                rows[y] = new string(Enumerable.Range(0, 16).Select(x => ((x + y) % 2 == 0) ? 'a' : 'b').ToArray());
            }

            floor.AddComponent(new TileLayer { rows = rows, legend = "ab", tiles = new Sprite?[] { sprites[0], sprites[0] }, color = new Color(90, 100, 110) });
            roots.Add(floor);

            var tints = new[]
            {
                new Color(255, 80, 80), new Color(80, 255, 80), new Color(80, 80, 255), new Color(255, 220, 60),
                new Color(255, 120, 255), new Color(60, 230, 230), new Color(255, 160, 40), Color.White,
            };
            // Ten figures to a row in four rows: figure 23 is in column 3 of row 2, at x -1.9 and
            // y 0.4. Mirroring goes by threes, turning by fours and tints by eights, so the
            // combinations vary; figures 0, 12, 24 and 36 are both mirrored and turning.
            for (int i = 0; i < 40; i++)
            {
                var o = new SceneObject($"Figure{i}");
                o.Transform.LocalPosition = new Vector3(-5.5f + (i % 10 * 1.2f), -2.6f + (i / 10 * 1.5f), 0f);
                o.Transform.LocalMirror = i % 3 == 0;
                o.AddComponent(new SpriteRenderer { sprite = sprites[i % sprites.Count], color = tints[i % tints.Length], ySort = true, sortingLayer = SortingLayers.Figures });
                o.AddComponent(new Spin { speed = i % 4 == 0 ? 90f : 0f });
                roots.Add(o);
            }
        }

        var title = new SceneObject("Title", space: Space.Interface);
        title.Transform.LocalPosition = new Vector3(0f, 4.2f, 0f);
        title.AddComponent(new TextLabel { text = "OUTPOST Z DEMO", scale = 4, color = new Color(255, 230, 120) });
        roots.Add(title);

        var counter = new SceneObject("FrameCounter", space: Space.Interface);
        counter.Transform.LocalPosition = new Vector3(-8.5f, -4.4f, 0f);
        counter.AddComponent(new TextLabel { text = "0", scale = 3, align = TextAlign.Left });
        counter.AddComponent(new FrameText());
        roots.Add(counter);

        var button = new SceneObject("DemoButton", space: Space.Interface);
        button.Transform.LocalPosition = new Vector3(7f, -4f, 0f);
        // sprites[^1] would throw on an empty list. The button object itself is added either way.
        if (sprites.Count > 0)
        {
            button.AddComponent(new SpriteRenderer { sprite = sprites[^1], color = new Color(200, 200, 255), sortingLayer = SortingLayers.Interface });
        }

        roots.Add(button);
        return roots;
    }

    /// <summary>A 32 × 32 figure, a 16 × 16 crate and a 3 × 5 font, drawn here in code.</summary>
    private static (SpriteAtlas Atlas, BitmapFont Font, List<Sprite> Sprites) BuildFallbackArt()
    {
        // The pixels are stored row by row, so (x, y) is at y * w + x. The figure fills columns 0
        // to 31 and the glyphs start at column 64 of the top rows, so the two do not overlap.
        const int w = 256, h = 64;
        var px = new Color[w * h];
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                bool edge = x == 0 || y == 0 || x == 31 || y == 31;
                // Runs from 0 to 14 in steps 4 pixels wide, which keeps the colours within a byte:
                // at x 30, y 30 it is 14, giving red 232, green 116 and blue 210.
                int band = (x / 4) + (y / 4);
                px[(y * w) + x] = edge
                    ? new Color(20, 20, 24)
                    : new Color((byte)(120 + (band * 8)), (byte)(200 - (band * 6)), (byte)(90 + (x * 4)));
            }
        }

        var font = new Dictionary<char, BitmapFont.Glyph>();
        int gx = 64;
        foreach (var (ch, rows) in Glyphs)
        {
            for (int y = 0; y < 5; y++)
            {
                for (int x = 0; x < 3; x++)
                {
                    // Each glyph string is 15 characters, five rows of three from the top:
                    // ".#.##..#..#.###" for '1' reads ".#.", "##.", ".#.", ".#.", "###". A shorter
                    // string would throw here.
                    if (rows[(y * 3) + x] == '#')
                    {
                        px[(y * w) + gx + x] = Color.White;
                    }
                }
            }

            font[ch] = new BitmapFont.Glyph(gx, 0, 3, 5, 4);
            // Three columns of glyph and one left empty. The 21 glyphs end at column 146; from
            // column 64 one row has room for 48, and more would spill into the next pixel row.
            gx += 4;
        }

        font[' '] = new BitmapFont.Glyph(0, 0, 0, 0, 3);

        // Sprites made outside the content loader cannot be placed in the atlas, so both start
        // at its top-left corner: the crate is the figure's upper-left quarter.
        var sprites = new List<Sprite>
        {
            new("demo_figure", 32, 32, new Vector2(16, 32)),
            new("demo_crate", 16, 16, new Vector2(8, 8)),
        };
        return (new SpriteAtlas(w, h, px), new BitmapFont(6, font), sprites);
    }

    /// <summary>
    /// Holds the digits the frame counter needs and the letters of the title. New wording in the
    /// demo's labels needs its letters added here; the space is added separately because it has no
    /// pixels.
    /// </summary>
    private static readonly (char, string)[] Glyphs =
    {
        ('0', "####.##.##.####"), ('1', ".#.##..#..#.###"), ('2', "###..#####..###"), ('3', "###..###..#####"),
        ('4', "#.##.####..#..#"), ('5', "####..###..####"), ('6', "####..####.####"), ('7', "###..#..#..#..#"),
        ('8', "####.#####.####"), ('9', "####.####..####"), ('A', ".#.#.#####.##.#"), ('D', "##.#.##.##.###."),
        ('E', "####..####..###"), ('M', "#.####.##.##.##"), ('O', "####.##.##.####"), ('P', "####.####..#..."),
        ('S', "####..###..####"), ('T', "###.#..#..#..#."), ('U', "#.##.##.##.####"), ('Z', "###..#.#.#..###"),
        ('?', "###..#.#.....#."),
    };

    /// <summary>Turns its object steadily (checks rotation in the renderer).</summary>
    private sealed class Spin : Component
    {
        public float speed;

        /// <summary>
        /// Scaled by the frame's time, so speed is an amount per second and does not depend on the
        /// frame rate: at 90, a frame of 0.1 seconds adds 9. Figures with speed 0 stay still.
        /// </summary>
        public override void Update() => Transform.LocalRotation += speed * World.DeltaTime;
    }

    /// <summary>Shows the frame number (checks labels whose text changes every frame).</summary>
    private sealed class FrameText : Component
    {
        private TextLabel? label;

        public override void Start() => label = Object.GetComponent<TextLabel>();

        public override void Update()
        {
            if (label != null)
            {
                label.text = World.Frame.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }
}
