/*
 * Covers reading content from disk and the extra demands made of a complete game. The disk tests
 * build a temporary folder through `WithFolder`, put a pipe, a device link, an oversized file or a
 * looping link into it, and check that reading ends, reports the odd file and keeps the rest. The
 * last theory works in memory: it loads the same files once as a whole game and once as a part,
 * and expects the font and scene errors from the first load alone.
 */
using Xunit;

namespace OutpostZ.Engine.Tests.Content;

/// <summary>A scene named by a constant of the code, as the game names the scenes it loads.</summary>
public static class FixtureSceneNames
{
    /// <summary>
    /// The loader finds this constant by scanning the test assembly, so a whole-game load of that
    /// assembly needs a `scenes/FixtureStart.yaml` to be free of errors.
    /// </summary>
    [SceneName]
    public const string Start = "FixtureStart";
}

/// <summary>What is read from a content folder, and what the game needs of its content as a whole.</summary>
public class ContentFileTests
{
    /// <summary>Puts one hostile thing at sprites/bad.yaml beside a sound palette file.</summary>
    public static TheoryData<string, Action<string>, string> Hostile => new()
    {
        { "a pipe, which would never give an end of file", path => Mkfifo(path), "it is not a regular file" },
        { "a link to an endless device", path => File.CreateSymbolicLink(path, "/dev/zero"), "it is not a regular file" },
        {
            "a file past the cap",
            path =>
            {
                using var f = File.Create(path);
                // One byte past the cap is the smallest size that must be refused. Setting the
                // length gives the file its size without writing a megabyte of data.
                f.SetLength(ContentFiles.MaxContentBytes + 1L);
            },
            "it is larger than 1 MB"
        },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_file_that_is_not_plain_bounded_content_is_its_own_error_and_the_rest_is_read(string what, Action<string> make, string why)
    {
        // The description just labels the case in the test output; the discard keeps the parameter
        // from counting as unused.
        _ = what;
        WithFolder(dir =>
        {
            File.WriteAllText(Path.Combine(dir, "palette.yaml"), "colors: {}\n");
            // `make` runs after `WithFolder` has created `sprites`, which the pipe, the link and
            // the file all need.
            make(Path.Combine(dir, "sprites", "bad.yaml"));
            var problems = new List<string>();

            var files = ContentLibrary.ReadDirectory(dir, problems);

            Assert.Equal(new[] { "palette.yaml" }, files.Keys);
            // Compared whole, so the reason must be the checked one and not an error raised later
            // by an attempted read.
            Assert.Equal($"sprites/bad.yaml: cannot be read: {why}", Assert.Single(problems));
        });
    }

    [Fact]
    public void Settings_in_a_pipe_are_not_waited_for_and_the_defaults_hold()
    {
        WithFolder(dir =>
        {
            string path = Path.Combine(dir, "settings.yaml");
            // Opening a pipe for reading waits for a writer, and none comes here; a load that did
            // not check the file type first would hang the test.
            Mkfifo(path);
            var log = new MemoryLog();

            // The second argument is the default, so getting 4 back shows that no setting was
            // read.
            Assert.Equal(4, Settings.Load(path, log).GetInt("KeyValue", 4));
            Assert.Contains(log.Lines, l => l.Contains("it is not a regular file", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void A_folder_linked_back_up_is_not_gone_into()
    {
        WithFolder(dir =>
        {
            File.WriteAllText(Path.Combine(dir, "sprites", "a.yaml"), "{}\n");
            // `loop` points at its own grandparent. Following it would find
            // `sprites/loop/sprites/a.yaml` and so on, one level deeper each time.
            Directory.CreateSymbolicLink(Path.Combine(dir, "sprites", "loop"), dir);
            var problems = new List<string>();

            Assert.Equal(new[] { "sprites/a.yaml" }, ContentLibrary.ReadDirectory(dir, problems).Keys);
            // The link is passed over silently, unlike a linked file that cannot be read.
            Assert.Empty(problems);
        });
    }

    /// <summary>
    /// The smallest font that satisfies the whole-game check: one glyph of one row.
    /// </summary>
    private const string Font = """
        height: 1
        glyphs:
          A: "#"
        """;

    /// <summary>The fixture files with the given font (null: none) and the scene the code names
    /// (or not), and the whole-game errors they give.</summary>
    public static TheoryData<string?, bool, string[]> Needs => new()
    {
        { Font, true, [] },
        { null, true, ["font.yaml(1,1): error font: the file is missing, and every text of the game is drawn with it"] },
        { string.Empty, true, ["font.yaml(1,1): error font: it has no glyphs, so no text of the game would show"] },
        { "glyphs: {}\n", true, ["font.yaml(1,1): error font: it has no glyphs, so no text of the game would show"] },
        { Font, false, ["scenes/FixtureStart.yaml(1,1): error FixtureSceneNames.Start: unknown scene 'FixtureStart', which the code names"] },
    };

    [Theory]
    [MemberData(nameof(Needs))]
    public void The_whole_game_needs_a_font_with_glyphs_and_every_scene_its_code_names(string? font, bool scene, string[] expected)
    {
        var files = ContentFixtures.Files();
        if (font != null)
        {
            files["font.yaml"] = font;
        }

        if (scene)
        {
            // The scene's name comes from the file name, which has to equal the value of
            // `FixtureSceneNames.Start`.
            files["scenes/FixtureStart.yaml"] = "- name: Thing\n";
        }

        var whole = ContentLibrary.Load(files, new[] { typeof(Probe).Assembly }, null, wholeGame: true);
        // The same files without `wholeGame`: content loaded in part, as most fixtures are, must
        // not be asked for a font or for the scenes named in code.
        var part = ContentLibrary.Load(files, new[] { typeof(Probe).Assembly }, null);

        // Whole-list equality, so a missing font must give its one error and no further ones.
        Assert.Equal(expected, whole.Errors);
        Assert.Empty(part.Errors);
    }

    /// <summary>
    /// Creates a folder of its own with an empty `sprites` inside, hands its path to `body` and
    /// deletes it afterwards, also when `body` throws.
    /// </summary>
    private static void WithFolder(Action<string> body)
    {
        string dir = Path.Combine(Path.GetTempPath(), "outpostz-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "sprites"));
            body(dir);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Starts the system's `mkfifo` command, so the tests that use it need a Unix-like system with
    /// that command on the path.
    /// </summary>
    private static void Mkfifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", path);
        p.WaitForExit();
        // Stops the test here if no pipe was made, rather than letting it fail later with a
        // misleading message.
        Assert.Equal(0, p.ExitCode);
    }
}
