/*
 * Gives the loader input that is oversized, deeply nested, endlessly multiplied or numerically out
 * of range, and checks that each becomes an error at its place. The theory loads every such text
 * next to a small valid prototype, which has to survive. The last test does the same for the
 * sprite atlas, where each sprite is acceptable alone but the sum is too large.
 */
using System.Text;
using Xunit;

namespace OutpostZ.Engine.Tests.Content;

/// <summary>Broken or hostile files are content errors at their place; the loader neither
/// throws, hangs nor runs out of memory, and the other files still load.</summary>
public class ContentLimitTests
{
    /// <summary>
    /// Its prototype id and its file name `zz_fine` are both looked for in the theory, so they must
    /// not occur in a case.
    /// </summary>
    private const string Sibling = "- id: Fine\n  components:\n    - type: Probe\n      hp: 1\n";

    /// <summary>
    /// Builds nested YAML aliases. Each level lists the level before it four times, so level i
    /// stands for 4^i copies of the first list: 4, 16, 64 and, at level 30, about 1.15 × 10^18. The
    /// text itself stays short, so a size cap alone does not catch it.
    /// </summary>
    private static string Laughs()
    {
        var sb = new StringBuilder("- id: A\n  components:\n    - type: Probe\n      loot: &l0 [{kind: lol}]\n");
        for (int i = 1; i <= 30; i++)
        {
            sb.Append($"      targets: &l{i} [*l{i - 1}, *l{i - 1}, *l{i - 1}, *l{i - 1}]\n");
        }

        return sb.ToString();
    }

    private static string Probe(string fields) => $"- id: A\n  components:\n    - type: Probe\n{fields}";

    /// <summary>
    /// Expected texts are beginnings of messages, split at '|'. `(4,1` leaves the column open, so
    /// any column starting with 1 fits the nesting case. Its 80,000 brackets stay below the size
    /// cap, which makes depth the thing tested. The size case goes over it with a comment of more
    /// than 1 &lt;&lt; 20 = 1,048,576 characters, on top of content that is otherwise valid.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "prototypes/a.yaml", Laughs(), "prototypes/a.yaml(" },
        { "prototypes/a.yaml", Probe("      loot: " + new string('[', 40_000) + new string(']', 40_000) + "\n"), "prototypes/a.yaml(4,1" },
        { "prototypes/a.yaml", Probe("      hp: 1\n") + "#" + new string('x', (1 << 20) + 1) + "\n", "prototypes/a.yaml(1,1): error file is" },
        { "prototypes/a.yaml", "- id: A\n  position: [NaN, 0]\n", "prototypes/a.yaml(2,13): error A: expected [x, y]" },
        { "prototypes/a.yaml", Probe("      speed: Infinity\n"), "prototypes/a.yaml(4,14): error A [Probe].speed: 'Infinity' is not a finite number" },
        { "prototypes/a.yaml", Probe("      speed: 1e999\n"), "prototypes/a.yaml(4,14): error A [Probe].speed: '1e999' is not a finite number" },
        { "prototypes/a.yaml", Probe("      [hp]: 3\n"), "prototypes/a.yaml(4,7): error A [Probe]: a field name must be a plain value" },
        { "font.yaml", "height: tall\nglyphs:\n  a: \"#\"\n", "font.yaml(1,9): error font: height must be a whole number from 1 to" },
        { "font.yaml", "height: 4\nglyphs:\n  a: {rows: \"#\", advance: x}\n", "font.yaml(3,27): error font: glyph 'a': advance must be a whole number" },
        { "sounds.yaml", "song:\n  tempo: 0\n  instruments: {a: {wave: sine}}\n  tracks: [{instrument: a, notes: C4}]\n", "sounds.yaml(2,10): error sound 'song': tempo must be" },
        { "sounds.yaml", "zap:\n  duration: 1e30\n  layers: [{wave: sine}]\n", "sounds.yaml(2,13): error sound 'zap': duration must be" },
        { "sounds.yaml", "zap:\n  volume: NaN\n  layers: [{wave: sine, length: 1e9}]\n", "sounds.yaml(2,11): error sound 'zap': expected a finite number|sounds.yaml(3,33): error sound 'zap': length must be" },
        { "sounds.yaml", "[zap]:\n  layers: [{wave: sine}]\n", "sounds.yaml(1,1): error a sound name must be a plain value" },
        { "sprites/zz.yaml", "[dot]:\n  pixels: k\n", "sprites/zz.yaml(1,1): error a sprite name must be a plain value" },
        { "sprites/zz.yaml", "big:\n  pixels: " + new string('k', 5000) + "\n", "sprites/zz.yaml(1,1): error sprite 'big': 5000 × 1 pixels does not fit" },
        { "sprites/zz.yaml", "odd:\n  pixels: k\n  pivot: [NaN, 1]\n  ppu: 0\n", "sprites/zz.yaml(3,10): error sprite 'odd': pivot must be [x, y]|sprites/zz.yaml(4,8): error sprite 'odd': ppu must be a number above 0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_breach_is_an_error_at_its_place_and_the_rest_still_loads(string path, string text, string expected)
    {
        var lib = ContentFixtures.Load((path, text), ("prototypes/zz_fine.yaml", Sibling));

        foreach (string e in expected.Split('|'))
        {
            // `StartsWith` is stricter than a search: the message has to open with the file and
            // position.
            Assert.Contains(lib.Errors, x => x.StartsWith(e, StringComparison.Ordinal));
        }

        Assert.True(lib.HasPrototype("Fine"));
        // An error blamed on the intact file would mean that one file's fault had spilled into
        // another.
        Assert.DoesNotContain(lib.Errors, x => x.Contains("zz_fine", StringComparison.Ordinal));
    }

    [Fact]
    public void Sprites_beyond_the_atlas_are_reported_and_the_rest_are_packed()
    {
        // Forty copies of a 700 × 700 sprite hold more pixels than the largest atlas.
        var sb = new StringBuilder("zbig:\n  pixels: |\n");
        // Written out once, the sprite takes 700 lines of 705 characters, about 494,000, which
        // fits under the file size cap. The copies below cost one short line each.
        string row = new string('k', 700);
        for (int y = 0; y < 700; y++)
        {
            sb.Append("    ").Append(row).Append('\n');
        }

        // 40 × 700 × 700 is 19,600,000 pixels, in addition to `zbig` itself.
        for (int i = 0; i < 40; i++)
        {
            sb.Append($"zcopy{i}: {{from: zbig, swap: {{k: r}}}}\n");
        }

        var lib = ContentFixtures.Load(("sprites/zz.yaml", sb.ToString()));

        Assert.Contains(lib.Errors, x => x.StartsWith("sprites/zz.yaml(", StringComparison.Ordinal) && x.Contains("does not fit", StringComparison.Ordinal));
        // `dot` comes from another file and `zbig` from the overfull one; both must still be
        // there, so running out of room drops single sprites and not the whole atlas.
        Assert.True(lib.Sprites.ContainsKey("dot") && lib.Sprites.ContainsKey("zbig"));
        Assert.True(lib.Atlas!.Width <= AtlasPacker.MaxSize && lib.Atlas.Height <= AtlasPacker.MaxSize);
    }
}
