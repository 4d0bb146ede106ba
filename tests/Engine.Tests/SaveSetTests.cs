/*
 * Exercises file handling against a real temporary folder: AtomicFile's writes and recovery,
 * DiskUserFiles' bounded reads, and the line files kept by RecordFile, LocalGameServices and
 * FilePreferences. The set tests stop WriteTogether at a chosen step and then let Recover, or the
 * next write, bring the folder to a whole state, which is judged from the files themselves. The
 * constructor makes the folder and Dispose removes it, and xUnit builds a new instance for each
 * case, so cases share no files. Pipes, device links and file modes need a Unix system.
 */
using System.Diagnostics;
using System.Text;
using Xunit;

namespace OutpostZ.Engine.Tests;

/// <summary>Files written as one set, reads bounded to regular files within a cap, and what a
/// start tidies up after a game that was stopped mid-write.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SaveSetTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "outpostz-set-" + Guid.NewGuid().ToString("N"));

    public SaveSetTests() => Directory.CreateDirectory(dir);

    private string A => Path.Combine(dir, "a");

    private string B => Path.Combine(dir, "b");

    private string Journal => Path.Combine(dir, "set.journal");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (string, byte[])[] Set(string a, string b) => new[] { (A, Encoding.ASCII.GetBytes(a)), (B, Encoding.ASCII.GetBytes(b)) };

    /// <summary>
    /// Lists bare names in ordinal order, hidden dot files included, so a leftover temporary file
    /// makes the comparison fail.
    /// </summary>
    private string[] Entries() => Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>A kill at any step leaves, after the next start's recovery, both files of the old
    /// set or both of the new one, each file's bytes exactly as written, and nothing else.</summary>
    [Theory]
    [InlineData("Prepared", "old")]
    [InlineData("Journaled", "new")]
    [InlineData("FirstReplaced", "new")]
    [InlineData("Done", "new")]
    public void A_set_stopped_at_any_step_is_recovered_whole(string step, string expected)
    {
        var stop = Enum.Parse<AtomicFile.SetStep>(step);
        Assert.True(AtomicFile.WriteTogether(Journal, Set("old-a", "old-b"), keepBackup: true).Ok);
        // Returns Ok even when cut short at the given step, so the result cannot tell a finished
        // set from a stopped one; the disk has to.
        Assert.True(AtomicFile.WriteTogether(Journal, Set("new-a", "new-b"), keepBackup: true, stop).Ok);
        // The journal exists only from the Journaled step until the set is done. Its presence
        // decides which way recovery goes: without one at Prepared the old set stands, with one
        // the new set is completed.
        Assert.Equal(stop is AtomicFile.SetStep.Journaled or AtomicFile.SetStep.FirstReplaced, File.Exists(Journal));

        Assert.True(AtomicFile.Recover(Journal, new[] { A, B }, out bool completed).Ok);

        Assert.Equal(stop is AtomicFile.SetStep.Journaled or AtomicFile.SetStep.FirstReplaced, completed);
        Assert.Equal(new[] { expected + "-a", expected + "-b" }, new[] { File.ReadAllText(A), File.ReadAllText(B) });
        Assert.Equal(new[] { "old-a", "old-b" }, new[] { File.ReadAllText(A + ".bak"), File.ReadAllText(B + ".bak") });
        Assert.Equal(new[] { "a", "a.bak", "b", "b.bak" }, Entries());
    }

    [Fact]
    public void A_set_cut_short_is_finished_before_the_next_one_is_written()
    {
        // No Recover is called after this, so the next write has to finish the set itself. Backups
        // are off here, so the later .bak files come from the second write, and finding 1b in one
        // proves B had been completed first.
        AtomicFile.WriteTogether(Journal, Set("1a", "1b"), keepBackup: false, AtomicFile.SetStep.FirstReplaced);
        Assert.True(AtomicFile.WriteTogether(Journal, Set("2a", "2b"), keepBackup: true).Ok);

        Assert.Equal(new[] { "2a", "2b", "1a", "1b" }, new[] { A, B, A + ".bak", B + ".bak" }.Select(File.ReadAllText));
        Assert.False(File.Exists(Journal));
    }

    /// <summary>A journal that is not the game's own, or that names files outside the set, moves
    /// nothing: it is kept aside and the files stay as they are.</summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[[\"/etc/passwd\",\"A\"]]")]
    [InlineData("[[\"TEMP\",\"/elsewhere/file\"]]")]
    public void A_journal_that_is_not_ours_moves_nothing(string journal)
    {
        File.WriteAllText(A, "a");
        string temp = Path.Combine(dir, $".a.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(temp, "planted");
        // TEMP and the quoted A become real paths. The second case then pairs an outside source
        // with a target in the set, and the third a rightly named temporary file with an outside
        // target, so each end of a move is checked by itself.
        File.WriteAllText(Journal, journal.Replace("TEMP", temp, StringComparison.Ordinal).Replace("\"A\"", $"\"{A}\"", StringComparison.Ordinal));

        var result = AtomicFile.Recover(Journal, new[] { A, B }, out bool completed);

        Assert.False(result.Ok);
        Assert.False(completed);
        Assert.Equal("a", File.ReadAllText(A));
        Assert.False(File.Exists(Journal));
        Assert.Single(Directory.GetFiles(dir, "set.journal.bad-*"));
    }

    [Fact]
    public void A_start_removes_only_the_temporary_files_of_its_own_names()
    {
        string guid() => Guid.NewGuid().ToString("N");
        // A name to remove is a dot, one of the set's names, a backup's or the journal's, then a
        // 32-digit GUID and .tmp. Each kept name breaks one part of that: another file's name, no
        // GUID, no leading dot, or the real file.
        string[] stale = { $".a.{guid()}.tmp", $".a.bak.{guid()}.tmp", $".b.{guid()}.tmp", $".set.journal.{guid()}.tmp" };
        string[] kept = { $".c.{guid()}.tmp", ".a.not-ours.tmp", $"a.{guid()}.tmp", "a" };
        foreach (string name in stale.Concat(kept))
        {
            File.WriteAllText(Path.Combine(dir, name), "x");
        }

        Assert.True(AtomicFile.Recover(Journal, new[] { A, B }, out _).Ok);

        Assert.Equal(kept.Order(StringComparer.Ordinal), Entries());
    }

    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)]
    public void A_backup_and_a_replacement_take_the_mode_of_the_file_they_copy(UnixFileMode mode)
    {
        File.WriteAllText(A, "one");
        // Set explicitly, because a mode asked for at creation is cut down by the umask: with 022,
        // 0666 would come out as 0644. Under such a umask the second case fails if the writer
        // relies on creation alone.
        File.SetUnixFileMode(A, mode);
        File.WriteAllText(B, "one");
        File.SetUnixFileMode(B, mode);

        Assert.True(AtomicFile.Write(A, "two"u8, keepBackup: true).Ok);
        Assert.True(AtomicFile.WriteTogether(Journal, Set("three", "two"), keepBackup: true).Ok);

        Assert.All(new[] { A, A + ".bak", B, B + ".bak" }, p => Assert.Equal(mode, File.GetUnixFileMode(p)));
    }

    /// <summary>Only a regular file within its cap is read; anything else is that file's error,
    /// and none of them blocks or fills memory.</summary>
    [Theory]
    [InlineData("a regular file within its cap", null)]
    [InlineData("nothing there", null)]
    [InlineData("a pipe with no writer", "not a regular file")]
    [InlineData("a link to an endless device", "not a regular file")]
    [InlineData("a folder", "not a regular file")]
    [InlineData("a file past its cap", "larger than 1,024 bytes")]
    [InlineData("a sparse file of a gigabyte", "larger than 1,024 bytes")]
    public void Only_a_regular_file_within_its_cap_is_read(string what, string? refusal)
    {
        string path = Path.Combine(dir, "file");
        // "nothing there" has no case, so the path stays missing; that reads as Ok with null
        // bytes, not as an error.
        switch (what)
        {
            case "a regular file within its cap":
                File.WriteAllBytes(path, new byte[1024]);
                break;
            case "a pipe with no writer":
                // Opening such a pipe for reading normally waits for a writer, so a reader that
                // does not check the kind first would hang the test.
                Process.Start("mkfifo", path).WaitForExit();
                break;
            case "a link to an endless device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "a file past its cap":
                // One byte over: 1024 is still read in full and 1025 is refused, so the cap is
                // inclusive.
                File.WriteAllBytes(path, new byte[1025]);
                break;
            case "a sparse file of a gigabyte":
                using (var f = File.Create(path))
                {
                    f.SetLength(1L << 30);
                }

                break;
        }

        var read = new DiskUserFiles(dir).Read("file", out byte[]? bytes, cap: 1024);

        if (refusal == null)
        {
            Assert.True(read.Ok, read.Error);
            Assert.Equal(what == "nothing there" ? null : 1024, bytes?.Length);
        }
        else
        {
            Assert.Contains(refusal, read.Error, StringComparison.Ordinal);
            Assert.Null(bytes);
        }
    }

    [Theory]
    [InlineData("relative/data", false)]
    [InlineData("~/data", false)]
    [InlineData("", false)]
    [InlineData("/srv/data", true)]
    public void Only_an_absolute_xdg_folder_is_taken(string value, bool taken)
    {
        const string variable = "OUTPOSTZ_TEST_XDG";
        // The environment belongs to the whole process, so the test uses a variable of its own and
        // clears it in the finally block.
        Environment.SetEnvironmentVariable(variable, value);
        try
        {
            string root = DiskUserFiles.XdgRoot(variable, ".local", "share");
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(taken ? value : Path.Combine(home, ".local", "share"), root);
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    /// <summary>The store keeps one line a name with its highest number: a report that changes
    /// nothing writes nothing, and a long soak's file stays the size of its names.</summary>
    [Fact]
    public void The_game_services_store_keeps_one_line_for_each_report_that_changes_something()
    {
        var files = new DiskUserFiles(dir);
        var services = new LocalGameServices(files);
        for (int round = 0; round < 50; round++)
        {
            services.ReportProgress("CgkA", 100, null!);
            // Climbs from 0 to 90 over ten rounds and then reports 50, which must not lower the
            // stored 90.
            services.ReportProgress("CgkB", round < 10 ? round * 10 : 50, null!);
            services.ReportScore(round % 7 * 100, "board", null!);
            services.ShowLeaderboard();
        }

        Assert.Equal(200, services.Reports.Count);
        Assert.Equal("achievement CgkA 100\nachievement CgkB 90\nscore board 600\nshow leaderboard\n", File.ReadAllText(services.StorePath));
    }

    [Fact]
    public void A_line_file_past_its_cap_is_kept_aside_unread_and_never_written_past_it()
    {
        var files = new DiskUserFiles(dir);
        string path = Path.Combine(dir, "store");
        string tooLong = string.Concat(Enumerable.Range(0, 20).Select(i => $"line {i}\n"));
        // 150 bytes against a cap of 64, so the file is refused on size; the predicate passed to
        // Load accepts each line.
        File.WriteAllText(path, tooLong);
        var store = new RecordFile(files, "store", "store", new MemoryLog(), cap: 64);

        Assert.Empty(store.Load(_ => true));
        Assert.True(store.Save(Enumerable.Range(100, 20).Select(i => $"line {i}")));

        Assert.Equal(tooLong, File.ReadAllText(path + ".bad-1"));
        // Each line is 9 bytes with its newline, so seven take 63 of the 64 bytes and an eighth
        // would make 72. Save drops the oldest and keeps 113 to 119.
        Assert.Equal(string.Concat(Enumerable.Range(113, 7).Select(i => $"line {i}\n")), File.ReadAllText(path));
    }

    /// <summary>Generated damage of every kind in the two line files: loading never throws, the
    /// file as it was is kept whenever any of it was refused, and what is written back is only
    /// lines of the file's own form.</summary>
    [Theory]
    [InlineData("preferences")]
    [InlineData("game services")]
    public void Generated_bad_line_files_load_cleanly_and_keep_what_they_refused(string kind)
    {
        // A fixed seed, 11 or 13 by the length of the name, so a failing round can be run again.
        var random = new Random(kind.Length);
        string good = kind == "preferences" ? "SaveGame=1\nBGSound=1\nEffectSound=0\n" : "achievement CgkA 100\nscore board 20\nshow leaderboard\n";
        for (int n = 0; n < 300; n++)
        {
            string folder = Path.Combine(dir, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            byte[] bytes = Mutate(Encoding.UTF8.GetBytes(good), random);
            string path;
            if (kind == "preferences")
            {
                path = Path.Combine(folder, FilePreferences.FileName);
                File.WriteAllBytes(path, bytes);
                var prefs = new FilePreferences(folder, new MemoryLog());
                prefs.SetInt("Extra", n);
                prefs.Save();
            }
            else
            {
                var services = new LocalGameServices(new DiskUserFiles(folder), log: new MemoryLog());
                path = services.StorePath;
                // Written after the service is built, because the service supplies the path; the
                // report below is what makes it write the file back.
                File.WriteAllBytes(path, bytes);
                services.ReportScore(1000 + n, "other", null!);
            }

            string[] lines = File.ReadAllText(path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.All(lines, l => Assert.Matches(kind == "preferences" ? "^[^=]+=-?[0-9]+$" : "^(achievement|score) .+ \\S+$|^show leaderboard$", l));
            Assert.Contains(lines, l => l.Contains(kind == "preferences" ? "Extra=" : "score other", StringComparison.Ordinal));
            string[] aside = Directory.GetFiles(folder, "*.bad-*");
            Assert.True(aside.Length <= 1);
            if (aside.Length == 1)
            {
                Assert.Equal(bytes, File.ReadAllBytes(aside[0]));
            }
        }
    }

    /// <summary>Flipped, dropped, repeated and inserted bytes, a cut, or noise.</summary>
    internal static byte[] Mutate(byte[] good, Random random)
    {
        var bytes = good.ToList();
        int edits = random.Next(1, 6);
        // A cut at 0 empties the list, and an index into it would then throw, so the loop stops.
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes.RemoveAt(at); break;
                // Repeats a run of 1 to 7 bytes. The copy is needed because the run is read from
                // the list being inserted into.
                case 2: bytes.InsertRange(at, bytes.Skip(at).Take(random.Next(1, 8)).ToArray()); break;
                case 3: bytes.Insert(at, (byte)random.Next(256)); break;
                case 4: bytes.RemoveRange(at, bytes.Count - at); break;
                default: bytes[at] = (byte)"= \n\r\0-9"[random.Next(7)]; break;
            }
        }

        // About one result in twenty is noise of 0 to 199 bytes instead, whatever the edits did.
        return random.Next(20) == 0 ? Enumerable.Range(0, random.Next(200)).Select(_ => (byte)random.Next(256)).ToArray() : bytes.ToArray();
    }
}
