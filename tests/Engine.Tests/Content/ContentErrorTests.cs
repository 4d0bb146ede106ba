/*
 * Feeds small malformed content files to the loader and checks the messages it collects in
 * `Errors` instead of throwing. Each row of the case table goes through one theory, which loads
 * the row's file together with the shared fixtures and an abstract prototype, then looks for each
 * expected message. The two facts after it cover what a single bad file cannot show: errors add up
 * across fields and files, and a file on disk that cannot be read becomes one problem while its
 * neighbours are still read.
 */
using Xunit;

namespace OutpostZ.Engine.Tests.Content;

/// <summary>
/// Positions in the expected texts are counted from 1 and point at the offending token, after the
/// raw string's own indentation is stripped. In `    - type: Nope` the value follows four spaces,
/// `- ` and `type: `, twelve characters in all, hence (3,13). Shifting a line or an indent inside a
/// case therefore means recounting its numbers.
/// </summary>
public class ContentErrorTests
{
    /// <summary>
    /// A row holds the path the text is loaded as, the YAML, and the expected messages joined by
    /// '|', so no single message may contain that character. A path the fixtures also use replaces
    /// their file: the `sounds.yaml` row loads without the fixture's sounds. `sprites/zz.yaml` is
    /// loaded beside `sprites/test.yaml`, which is why its `dot` is a duplicate. The parent cycle
    /// row names no position or id, leaving open which of A and B is reported. In the escaping row
    /// the quoted name is cut after 40 characters, counted once escapes such as `\x1b` are written
    /// out.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        {
            "prototypes/a.yaml",
            """
            - id: A
              components:
                - type: Nope
            """,
            "prototypes/a.yaml(3,13): error A: unknown component type 'Nope'"
        },
        {
            "prototypes/a.yaml",
            """
            - id: A
              components:
                - type: Twin
            """,
            "prototypes/a.yaml(3,13): error A: ambiguous component type 'Twin'"
        },
        {
            "prototypes/a.yaml",
            """
            - id: A
              components:
                - type: Probe
                  hpp: 3
            """,
            "prototypes/a.yaml(4,7): error A [Probe]: unknown field 'hpp'"
        },
        {
            "prototypes/a.yaml",
            """
            - id: A
              components:
                - type: Probe
                  hp: lots
            """,
            "prototypes/a.yaml(4,11): error A [Probe].hp: 'lots' is not an integer"
        },
        {
            "prototypes/a.yaml",
            """
            - id: A
              components:
                - type: Probe
                  kind: Huge
            """,
            "prototypes/a.yaml(4,13): error A [Probe].kind: 'Huge' is not a ProbeKind (one of Small, Large)"
        },
        {
            "prototypes/a.yaml",
            """
            - id: A
              components:
                - type: Probe
                  size: [1]
            """,
            "prototypes/a.yaml(4,13): error A [Probe].size: expected [x, y]"
        },
        {
            "prototypes/a.yaml",
            """
            - id: A
              children:
                - name: B
                  components:
                    - type: Probe
                      target: C/D
            """,
            "prototypes/a.yaml(6,19): error A/B [Probe].target: no object at path 'C/D'"
        },
        {
            "prototypes/a.yaml",
            """
            - id: A
              components:
                - type: Probe
                  marker: .
            """,
            "prototypes/a.yaml(4,15): error A [Probe].marker: object '.' has no Marker"
        },
        {
            "prototypes/a.yaml",
            """
            - id: A
              components:
                - type: Probe
                  template: $Missing
            """,
            "prototypes/a.yaml(4,17): error A [Probe].template: unknown prototype 'Missing'"
        },
        {
            "prototypes/a.yaml",
            """
            - id: A
              components:
                - type: Probe
                  template: $Abs
            """,
            "prototypes/a.yaml(4,17): error A [Probe].template: prototype 'Abs' is abstract"
        },
        {
            "prototypes/a.yaml",
            """
            - id: A
              components:
                - type: Probe
                  image: nope
                  clip: hush
                  tint: red
            """,
            "prototypes/a.yaml(4,14): error A [Probe].image: unknown sprite 'nope'|prototypes/a.yaml(5,13): error A [Probe].clip: unknown sound 'hush'|prototypes/a.yaml(6,13): error A [Probe].tint: 'red' is not a colour (#rrggbb or #rrggbbaa)"
        },
        {
            "prototypes/a.yaml",
            """
            - id: A
              components:
                - type: Probe
                  loot:
                    - {id: 1, weight: 2}
            """,
            "prototypes/a.yaml(5,19): error A [Probe].loot[0]: Loot has no field 'weight'"
        },
        {
            "prototypes/a.yaml",
            """
            - id: A
            - id: A
            """,
            "prototypes/a.yaml(2,3): error duplicate prototype id 'A' (first defined in prototypes/a.yaml(1,3))"
        },
        {
            "prototypes/a.yaml",
            """
            - id: A
              parent: B
            - id: B
              parent: A
            """,
            "error parent cycle through prototype"
        },
        {
            "scenes/S.yaml",
            """
            - prototype: Abs
            - prototype: Gone
            - name: X
              id: X
            """,
            "scenes/S.yaml(1,14): error S: prototype 'Abs' is abstract and cannot be placed|scenes/S.yaml(2,14): error S: unknown prototype 'Gone'|scenes/S.yaml(4,3): error X: 'id' belongs to prototypes only"
        },
        {
            "sprites/zz.yaml",
            """
            dot:
              pixels: |
                kk
            odd:
              pixels: |
                kk
                kkk
            bad:
              pixels: |
                kq
            loop_a:
              from: loop_b
            loop_b:
              from: loop_a
            """,
            "sprites/zz.yaml(1,1): error duplicate sprite name 'dot' (first in sprites/test.yaml(1,1))|sprites/zz.yaml(7,5): error sprite 'odd': row 2 is 3 pixels wide, the first row is 2|sprites/zz.yaml(10,6): error sprite 'bad': 'q' is not a palette character|error sprite 'loop_a': 'from' cycle"
        },
        {
            "sounds.yaml",
            """
            zap:
              layers:
                - {wave: buzz, fre: 3}
            song:
              instruments:
                a: {wave: sine}
              tracks:
                - {instrument: a, notes: "C4 H4 - ."}
                - {instrument: b, notes: "C4 D4 E4"}
                - {instrument: a, notes: ""}
            """,
            "sounds.yaml(3,14): error sound 'zap': wave is one of|sounds.yaml(3,20): error sound 'zap': unknown key 'fre'|sounds.yaml(8,7): error sound 'song': 'H4' is not a note|sounds.yaml(9,7): error sound 'song': a track of 3 steps does not repeat evenly into 4|sounds.yaml(9,7): error sound 'song': unknown instrument 'b'|sounds.yaml(10,7): error sound 'song': a track without notes"
        },
        {
            "prototypes/a.yaml",
            """
            - id: A
              components: [
            """,
            "prototypes/a.yaml(3,1): error bad YAML"
        },
        // Text from a file is escaped wherever a message shows it, and a quoted value is cut.
        {
            "prototypes/a.yaml",
            """
            - id: A
              children:
                - prototype: "\e[2J\e]0;pwned\a and a name far too long to be shown whole"
            """,
            "prototypes/a.yaml(3,18): error A: unknown prototype '\\x1b[2J\\x1b]0;pwned\\x07 and a name far t…'"
        },
        {
            "prototypes/a.yaml",
            """
            - id: A
              children:
                - name: "Bad\rName\u202e"
                  components:
                    - type: Probe
                      hp: x
            """,
            "prototypes/a.yaml(6,15): error A/Bad\\rName\\u202e [Probe].hp: 'x' is not an integer"
        },
    };

    /// <summary>
    /// Matching is by substring and in one direction: each expected message must occur in some
    /// error, while further errors do not fail the case. That lets rows give just the start of a
    /// long message, as with `wave is one of`, but it also means that a row cannot prove an error
    /// absent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Malformed_content_is_reported_with_file_line_and_column(string path, string yaml, string expected)
    {
        // Rows refer to `Abs` to provoke the errors about using an abstract prototype, as a
        // template and as a scene object. It is loaded in its own file so that it does not shift
        // the line numbers of the text under test.
        const string Abstract = """
            - id: Abs
              abstract: true
            """;
        // Loaded for all rows, including those that do not mention `Abs`; a row must not define
        // that id itself, or it would gain a duplicate error.
        var lib = ContentFixtures.Load((path, yaml), ("prototypes/zz_abs.yaml", Abstract));
        // The sprite row, for example, splits into four messages, and each is searched for
        // separately, so their order in `Errors` does not matter.
        foreach (string e in expected.Split('|'))
        {
            Assert.Contains(lib.Errors, x => x.Contains(e, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Every_error_of_every_file_is_collected()
    {
        // The first file has two bad values in one component, the second an unknown key in another
        // file. Stopping at the first error of a field, component or file would give fewer than
        // three.
        var lib = ContentFixtures.Load(
            ("prototypes/a.yaml", "- id: A\n  components:\n    - type: Probe\n      hp: x\n      speed: y\n"),
            ("prototypes/b.yaml", "- id: B\n  bogus: 1\n"));
        // Exactly `hp: x`, `speed: y` and `bogus: 1`; an exact count also catches a follow-up
        // error reported for the same mistake.
        Assert.Equal(3, lib.Errors.Count);
    }

    /// <summary>
    /// Works on a real folder, because the in-memory loading of the other tests has no read step
    /// that could fail.
    /// </summary>
    [Fact]
    public void A_file_that_cannot_be_read_is_one_problem_and_the_rest_is_read()
    {
        // A fresh GUID keeps runs that happen at the same time out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "outpostz-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "sprites"));
            File.WriteAllText(Path.Combine(dir, "palette.yaml"), "colors: {}\n");

            // A dangling link reads like a file that vanished or is locked away.
            File.CreateSymbolicLink(Path.Combine(dir, "sprites", "gone.yaml"), Path.Combine(dir, "nowhere"));
            // Passing a list selects the collecting behaviour: `ReadDirectory` adds a line for
            // each unreadable file and returns the ones it could read.
            var problems = new List<string>();

            var files = ContentLibrary.ReadDirectory(dir, problems);

            // Keys are paths relative to the folder, and the broken link must leave no entry
            // behind, not even one with null text.
            Assert.Equal(new[] { "palette.yaml" }, files.Keys);
            // The rest of the message comes from the failed read and may differ between systems,
            // so just the prefix is compared.
            Assert.StartsWith("sprites/gone.yaml: cannot be read: ", Assert.Single(problems), StringComparison.Ordinal);
            // Without a list there is nowhere to report to, so the same folder throws.
            // `Assert.Throws` wants exactly `IOException`; a derived type such as
            // `FileNotFoundException` would fail here.
            Assert.Throws<IOException>(() => ContentLibrary.ReadDirectory(dir));

            // The list still holds the `gone.yaml` line from the first call, which would upset the
            // count below.
            problems.Clear();
            // A missing folder follows the same contract: an empty result and one problem, not an
            // exception.
            Assert.Empty(ContentLibrary.ReadDirectory(Path.Combine(dir, "missing"), problems));
            Assert.Single(problems);
        }
        finally
        {
            // Runs when an assertion fails as well, so no temporary folder is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
