/*
 * Loads the game's real content and checks that it is free of errors, that a misspelt link is
 * reported where it stands, and that damaged text never makes the loader throw. ContentTests edit
 * copies of the files in memory and pass them to ContentLibrary.Load through LoadWith.
 * EveryPrototypeClonesTests take the loaded library and clone each prototype that isn't abstract
 * into a world.
 */
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

public class ContentTests
{
    /// <summary>
    /// Read from disk once and shared by the tests, so a test must copy the dictionary before it
    /// changes an entry.
    /// </summary>
    private static readonly Lazy<Dictionary<string, string>> RealFiles = new(() => ContentLibrary.ReadDirectory(GameContent.Directory));

    /// <summary>
    /// The game's assembly goes in with the files because the links name its code, such as the
    /// method ShowGameOver.
    /// </summary>
    private static ContentLibrary LoadWith(Dictionary<string, string> files) =>
        ContentLibrary.Load(files, new[] { typeof(Player).Assembly }, null);

    [Fact]
    public void Every_content_file_loads_without_errors()
    {
        var lib = GameContent.Library;
        Assert.True(lib.Errors.Count == 0, string.Join("\n", lib.Errors));
        Assert.True(lib.HasScene(SceneNames.IngameInfinite));
    }

    /// <summary>A real content file with one text edit, and the error that edit must give.</summary>
    public static TheoryData<string, string, string, string> Misspelt => new()
    {
        { "prototypes/survivor.yaml", "method: ShowGameOver", "method: ShowGameOvr", "no component of 'Player' has a public method 'ShowGameOvr()'" },
        { "prototypes/survivor.yaml", "target: PlayerImage/Base", "target: PlayerImage/Bass", "no object at path 'PlayerImage/Bass' from 'Player'" },
        { "prototypes/survivor.yaml", "parameter: Dead", "parameter: Ded", "no code sets parameter 'Ded' on this animator" },
        { "prototypes/survivor.yaml", "- name: Dead", "- name: Gone", "has no state 'Dead', which the code plays" },
        { "prototypes/interface.yaml", "- name: ButtonDown", "- name: ButonDown", "has no state 'ButtonDown', which the code plays" },
        { "prototypes/interface.yaml", "to: Low, parameter: State, condition: equals", "to: Low, parameter: State, condition: equal", "'equal' is not one of equals" },
        { "prototypes/interface.yaml", "{from: Normal, to: Low", "{from: Norml, to: Low", "no state named 'Norml'" },
    };

    [Theory]
    [MemberData(nameof(Misspelt))]
    public void A_misspelt_link_is_an_error_at_its_place(string path, string from, string to, string expected)
    {
        var files = new Dictionary<string, string>(RealFiles.Value);
        // Only the first match is edited. The check that follows stops a case whose text has since
        // left the file, which would otherwise test nothing.
        int at = files[path].IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, $"'{from}' is no longer in {path}");
        files[path] = files[path].Remove(at, from.Length).Insert(at, to);

        var lib = LoadWith(files);

        // The second condition asks for the closing bracket of a position before the word error,
        // so a message without its place doesn't pass.
        Assert.Contains(lib.Errors, e => e.Contains(expected, StringComparison.Ordinal) && e.Contains("): error ", StringComparison.Ordinal));
    }

    /// <summary>Bytes flipped, cut and duplicated in the real files, seeded: whatever the damage,
    /// loading reports errors and never throws.</summary>
    [Fact]
    public void Damaged_content_never_stops_the_loader()
    {
        var real = RealFiles.Value;

        // The sounds take the longest to render; they are damaged in a few of the cases only.
        string[] paths = real.Keys.Where(p => p != "sounds.yaml").Order(StringComparer.Ordinal).ToArray();
        // An empty sounds file stands in the base copy; cases 0, 30, 60 and so on, 10 of the 300,
        // put a damaged one in its place.
        var quiet = new Dictionary<string, string>(real) { ["sounds.yaml"] = string.Empty };
        var random = new Random(20_24);
        for (int i = 0; i < 300; i++)
        {
            bool sounds = i % 30 == 0;
            string path = sounds ? "sounds.yaml" : paths[random.Next(paths.Length)];
            var files = new Dictionary<string, string>(quiet) { [path] = Damage(real[path], random) };
            var e = Record.Exception(() => LoadWith(files));
            Assert.True(e == null, $"case {i}, {path}: {e}");
        }
    }

    /// <summary>
    /// Characters that carry meaning in YAML, so that a single replacement is likely to upset the
    /// structure and not just a word.
    /// </summary>
    private const string Syntax = "-:[]{}&*!|>'\"#,?0.9 \nx";

    private static string Damage(string text, Random random)
    {
        var chars = text.ToCharArray().ToList();
        int edits = random.Next(1, 4);
        for (int k = 0; k < edits && chars.Count > 0; k++)
        {
            int at = random.Next(chars.Count);
            // Cut to what is left after at, so the range never runs past the end; it is at least 1
            // because at is a valid index.
            int length = Math.Min(random.Next(1, 40), chars.Count - at);
            switch (random.Next(4))
            {
                case 0:
                    chars[at] = Syntax[random.Next(Syntax.Length)];
                    break;
                case 1:
                    chars.RemoveRange(at, length);
                    break;
                case 2:
                    chars.InsertRange(at, chars.GetRange(at, length));
                    break;
                default:
                    // Flips one of the low seven bits, so an ASCII character stays ASCII but may
                    // become a control character.
                    chars[at] = (char)(chars[at] ^ (1 << random.Next(7)));
                    break;
            }
        }

        return new string(chars.ToArray());
    }
}

public class EveryPrototypeClonesTests
{
    [Fact]
    public void Every_placeable_prototype_can_be_cloned()
    {
        var h = new Harness();
        var lib = GameContent.Library;
        var failures = new List<string>();
        foreach (var id in lib.PrototypeIds.Where(id => !lib.IsAbstract(id)))
        {
            try
            {
                h.World.Clone(lib.GetTemplate(id, h.World), System.Numerics.Vector3.Zero);
            }
            catch (InvalidOperationException e)
            {
                // Failures are gathered so that one run names all the prototypes that throw this
                // exception; an exception of another type ends the test at once.
                failures.Add($"{id}: {e.Message}");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
