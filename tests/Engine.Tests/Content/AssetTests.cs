/*
 * Checks the assets that a content load produces: atlas packing, sprite pixels, font glyphs,
 * rendered sounds and, in a second class, tables read into records. Small cases go through
 * ContentFixtures.Load, while the font, sound and full-load tests read the real content directory,
 * so editing that content can make them fail. Sprites and glyphs share one atlas, whose pixels are
 * stored row by row; the tests reach a pixel by adding its offset to AtlasX and AtlasY.
 */
using System.Globalization;
using System.Numerics;
using OutpostZ.Engine;
using Xunit;
using YamlDotNet.RepresentationModel;

namespace OutpostZ.Engine.Tests.Content;

public class AssetTests
{
    [Fact]
    public void Packed_rectangles_never_overlap_and_keep_a_gutter()
    {
        var rng = new Random(7);
        // Next excludes its upper bound, so sizes run up to 59 × 39. The fixed seed repeats the
        // same sequence, and the two rectangles added afterwards cover the smallest size and a
        // long thin strip.
        var rects = Enumerable.Range(0, 300).Select(_ => (rng.Next(1, 60), rng.Next(1, 40))).ToList();
        rects.Add((1, 1));
        rects.Add((200, 3));
        var at = AtlasPacker.Pack(rects, out int w, out int h)!;

        Assert.True(w <= AtlasPacker.MaxSize && h <= AtlasPacker.MaxSize);
        // Zero for a power of two: 256 & 255 is 0, whereas 300 & 299 is 296.
        Assert.Equal(0, w & (w - 1));
        Assert.Equal(0, h & (h - 1));
        var used = new bool[w, h];
        for (int i = 0; i < rects.Count; i++)
        {
            // The rectangle plus its right and bottom gutter must be free and inside the atlas.
            for (int y = at[i].Y; y <= at[i].Y + rects[i].Item2; y++)
            {
                for (int x = at[i].X; x <= at[i].X + rects[i].Item1; x++)
                {
                    bool inside = x < w && y < h;
                    // The loops run one past the rectangle, so a width of 2 at x = 5 covers 5 to
                    // 7. That extra column or row may fall outside the atlas, but the rectangle
                    // itself may not.
                    bool isGutter = x == at[i].X + rects[i].Item1 || y == at[i].Y + rects[i].Item2;
                    Assert.True(inside || isGutter, $"rect {i} leaves the atlas");
                    if (inside)
                    {
                        Assert.False(used[x, y], $"rect {i} overlaps at {x},{y}");
                        // Gutter pixels are marked as well, so two neighbours cannot share one
                        // gutter.
                        used[x, y] = true;
                    }
                }
            }
        }
    }

    [Fact]
    public void Sprite_pixels_land_where_the_sprite_says_and_swaps_apply()
    {
        var lib = ContentFixtures.Load();
        Assert.Empty(lib.Errors);
        var atlas = lib.Atlas!;
        Color At(Sprite s, int x, int y) => atlas.Pixels[((s.AtlasY + y) * atlas.Width) + s.AtlasX + x];
        Color k = new(0, 0, 0), r = new(255, 0, 0), b = new(0, 0, 255);

        var dot = lib.Sprites["dot"];
        Assert.Equal((2, 2, new Vector2(1, 1), 32f), (dot.Width, dot.Height, dot.Pivot, dot.PixelsPerUnit));
        // The order is row by row: black, red, then red, black. The blue variant below differs
        // only where this one is red.
        Assert.Equal(new[] { k, r, r, k }, new[] { At(dot, 0, 0), At(dot, 1, 0), At(dot, 0, 1), At(dot, 1, 1) });
        var blue = lib.Sprites["dot_blue"];
        Assert.Equal(new[] { k, b, b, k }, new[] { At(blue, 0, 0), At(blue, 1, 0), At(blue, 0, 1), At(blue, 1, 1) });
        var bar = lib.Sprites["bar"];
        Assert.Equal((4, 1, new Vector2(0, 1), 24f), (bar.Width, bar.Height, bar.Pivot, bar.PixelsPerUnit));
        var barRed = lib.Sprites["bar_red"];
        Assert.Equal((4, new Vector2(0, 1), 24f, r), (barRed.Width, barRed.Pivot, barRed.PixelsPerUnit, At(barRed, 3, 0)));
        Assert.Equal(Color.White, At(lib.Sprites["white"], 0, 0));

        // The gutter right of and below each sprite stays transparent.
        Assert.Equal(0, At(dot, 2, 0).A);
        Assert.Equal(0, At(dot, 0, 2).A);
    }

    [Fact]
    public void Fade_digits_draw_the_fade_colour_in_ninths_of_opacity_and_variants_keep_it()
    {
        var lib = ContentFixtures.Load(("sprites/glow.yaml", """
            glow:
              fade: r
              pixels: |
                k19.
            glow_blue:
              from: glow
              swap: {k: b}
            """));
        Assert.Empty(lib.Errors);
        var atlas = lib.Atlas!;
        Color At(Sprite s, int x) => atlas.Pixels[(s.AtlasY * atlas.Width) + s.AtlasX + x];
        var glow = lib.Sprites["glow"];
        // A digit d gives an alpha of 255 × d / 9: 1 gives 28.3, stored as 28, and 9 gives full
        // opacity. The full stop is transparent.
        Assert.Equal(new Color[] { new(0, 0, 0), new(255, 0, 0, 28), new(255, 0, 0), Color.Transparent }, Enumerable.Range(0, 4).Select(x => At(glow, x)));
        var blue = lib.Sprites["glow_blue"];
        Assert.Equal((new Color(0, 0, 255), new Color(255, 0, 0, 28)), (At(blue, 0), At(blue, 1)));

        var bad = ContentFixtures.Load(("sprites/glow.yaml", """
            plain:
              pixels: |
                k5
            wrong:
              fade: q
              pixels: |
                k5
            """));
        // Without a fade, a digit is looked up as a palette character and fails at its own
        // position. With an invalid fade, only the fade is reported and not the digit that depends
        // on it.
        Assert.Equal(
            new[] { "sprites/glow.yaml(3,6): error sprite 'plain': '5' is not a palette character", "sprites/glow.yaml(5,9): error sprite 'wrong': fade must be one palette character" },
            bad.Errors.Select(e => e.ToString()));
    }

    [Fact]
    public void The_font_covers_printable_ascii_with_even_digits()
    {
        var lib = ContentLibrary.Load(ContentFixtures.RealContentDirectory(), Array.Empty<System.Reflection.Assembly>(), new MemoryLog());
        var font = lib.Font!;
        for (char c = ' '; c <= '~'; c++)
        {
            Assert.True(font.Glyphs.ContainsKey(c), $"no glyph for '{c}'");
        }

        // A single distinct advance means that all digits are equally wide, so a changing number
        // of the same length keeps its width.
        Assert.Single("0123456789".Select(c => font.Glyphs[c].Advance).Distinct());
        // Characters without a glyph are measured as '?', here two of them, with no extra gap in
        // between.
        Assert.Equal(font.Glyphs['?'].Advance * 2, font.Measure("\u00e9\u00e8"));

        // Glyphs have ink (only the space is blank) and sit in the shared atlas.
        var atlas = lib.Atlas!;
        foreach (var (c, g) in font.Glyphs)
        {
            bool ink = false;
            for (int y = 0; y < g.Height; y++)
            {
                for (int x = 0; x < g.Width; x++)
                {
                    ink |= atlas.Pixels[((g.AtlasY + y) * atlas.Width) + g.AtlasX + x].A > 0;
                }
            }

            Assert.Equal(c != ' ', ink);
        }
    }

    /// <summary>
    /// Names that sounds.yaml must define. The test fails on missing ones, while additional sounds
    /// are allowed.
    /// </summary>
    private static readonly string[] RequiredSounds =
    {
        "hit", "die", "loot", "hand", "destroy", "wall", "heal", "drop", "swap", "equip", "reload_start", "reload_end",
        "eat", "craft", "empty_bullet", "button", "fail", "glass_broken", "grenade", "search_end", "buy",
        "gun_pistol", "gun_smg", "gun_uzi", "gun_rifle", "gun_shotgun", "gun_heavy", "zombie_0", "zombie_1", "zombie_2",
        "zombie_dead_0", "zombie_dead_1", "coin_0", "coin_1", "coin_2", "bgm_0", "bgm_1", "explosion", "fire_loop", "step",
    };

    [Fact]
    public void Every_sound_renders_audibly_at_its_recipe_length()
    {
        string path = Path.Combine(ContentFixtures.RealContentDirectory(), "sounds.yaml");
        var lib = ContentLibrary.Load(new Dictionary<string, string> { ["sounds.yaml"] = File.ReadAllText(path) }, Array.Empty<System.Reflection.Assembly>(), null);
        Assert.Empty(lib.Errors);
        Assert.Empty(RequiredSounds.Except(lib.Sounds.Keys));

        var yaml = new YamlStream();
        yaml.Load(new StringReader(File.ReadAllText(path)));
        foreach (var (k, v) in ((YamlMappingNode)yaml.Documents[0].RootNode).Children)
        {
            var recipe = (YamlMappingNode)v;
            string name = ((YamlScalarNode)k).Value!;
            float Num(string key, float def) => recipe.Children.TryGetValue(key, out var n) ? float.Parse(((YamlScalarNode)n).Value!, CultureInfo.InvariantCulture) : def;
            // A recipe with tracks lasts as long as its longest track: notes × 60 / tempo × step,
            // with the bar marks not counted. 16 notes at the defaults of 120 and 0.25 take 2
            // seconds, or 44100 samples. Other recipes state their duration.
            double seconds = recipe.Children.TryGetValue("tracks", out var tracks)
                ? ((YamlSequenceNode)tracks).Children.Max(t => ((YamlScalarNode)t["notes"]).Value!.Split(' ', StringSplitOptions.RemoveEmptyEntries).Count(x => x != "|"))
                    * 60.0 / Num("tempo", 120) * Num("step", 0.25f)
                : Num("duration", 0);
            var sound = lib.Sounds[name];
            Assert.Equal(22050, sound.SampleRate);
            Assert.InRange(sound.Samples.Length, (int)(seconds * 22050) - 2, (int)(seconds * 22050) + 2);
            // The cast comes before Abs because Math.Abs on a short throws for -32768, which a
            // full-scale sample can reach.
            Assert.True(sound.Samples.Max(s => Math.Abs((int)s)) > 3000, $"{name} is nearly silent");
        }

        Assert.InRange(lib.Sounds["bgm_0"].Seconds, 8f, 20f);
        Assert.InRange(lib.Sounds["bgm_1"].Seconds, 8f, 20f);
    }

    [Fact]
    public void Sounds_render_the_same_every_time()
    {
        string text = File.ReadAllText(Path.Combine(ContentFixtures.RealContentDirectory(), "sounds.yaml"));
        var files = new Dictionary<string, string> { ["sounds.yaml"] = text };
        // Two separate loads of the same text give two results, whose samples are then compared
        // value by value.
        var a = ContentLibrary.Load(files, Array.Empty<System.Reflection.Assembly>(), null);
        var b = ContentLibrary.Load(files, Array.Empty<System.Reflection.Assembly>(), null);
        Assert.Equal(a.Sounds["gun_shotgun"].Samples, b.Sounds["gun_shotgun"].Samples);
        Assert.Equal(a.Sounds["fire_loop"].Samples, b.Sounds["fire_loop"].Samples);
    }

    [Fact]
    public void The_real_content_directory_loads_without_errors()
    {
        // Only the engine assembly is passed, so component types defined elsewhere cannot be
        // found; skipMissingTypes keeps them from counting as errors.
        var errors = ContentCheck.Run(ContentFixtures.RealContentDirectory(), new[] { typeof(ContentLibrary).Assembly }, skipMissingTypes: true);
        Assert.Empty(errors);
    }
}

public class TableTests
{
    [Fact]
    public void A_table_maps_onto_records_and_reports_bad_values()
    {
        const string Loot = """
            - {id: 1, kind: small, image: dot, stats: [5, 10]}
            - {id: 2, image: bar}
            """;
        var lib = ContentFixtures.Load(("tables/loot.yaml", Loot), ("tables/bad.yaml", "- {id: x}\n"));
        var loot = lib.ReadTable<Loot[]>("tables/loot.yaml")!;
        Assert.Equal(new[] { 1, 2 }, loot.Select(l => l.id));
        Assert.Equal(new[] { 5, 10 }, loot[0].stats);
        Assert.Same(lib.Sprites["bar"], loot[1].image);
        // A table that does not exist gives null and adds no error, as the next check confirms.
        Assert.Null(lib.ReadTable<Loot[]>("tables/none.yaml"));

        // Has to come before bad.yaml is read: loading alone does not report its bad value, which
        // is found only when ReadTable maps the rows onto a record type.
        Assert.Empty(lib.Errors);
        lib.ReadTable<Loot[]>("tables/bad.yaml");
        Assert.Contains("tables/bad.yaml(1,8): error bad[0].id: 'x' is not an integer", lib.Errors);
    }
}
