/*
 * Tests file storage at several levels, from preferences and the game-services store down to
 * DiskUserFiles and AtomicFile. A typical test plants a damaged file, a link or an obstacle, acts
 * through one class, then compares what is on disk with what was there before. RecordFile is
 * tested over memory files instead, through a wrapper whose refusals can be switched off halfway
 * through the test.
 */
using System.Text;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Engine.Tests;

/// <summary>Preferences, the local game-services store and the writer under them: what was on
/// disk is never lost, a storage error never escapes into the game.</summary>
public sealed class UserFilesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "outpostz-files-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each test case, including each data row, so each starts with
    /// an empty folder. Creating it here also lets Dispose delete it without checking that it
    /// exists.
    /// </summary>
    public UserFilesTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string PrefsPath => Path.Combine(dir, FilePreferences.FileName);

    /// <summary>Fixture text as raw bytes: characters up to U+00FF stand for one byte each, so
    /// "\u00ff" is a byte that is not UTF-8.</summary>
    private static byte[] Raw(string text) => Encoding.Latin1.GetBytes(text);

    private static int Warnings(MemoryLog log) => log.Lines.Count(l => l.StartsWith("warn:", StringComparison.Ordinal));

    [Theory]
    [InlineData("EffectSound=1\nBGSound=abc\nSaveGame=1\n", "EffectSound=1 SaveGame=1")]
    [InlineData("EffectSound=1\nno equals sign\n\nSaveGame=-3\r\n", "EffectSound=1 SaveGame=-3")]
    [InlineData("EffectSound=1\n\u00ff\u00fe=2\nSaveGame=1\n", "EffectSound=1 SaveGame=1")]
    [InlineData("EffectSound=\u00ff\n", "")]
    [InlineData("EffectSound = 1\n  = 4\n SaveGame =-3\n", "EffectSound=1 SaveGame=-3")]
    [InlineData("\0\u0001\u0002garbage", "")]
    public void A_bad_preferences_line_keeps_the_good_keys_and_the_file_as_it_was(string content, string good)
    {
        byte[] original = Raw(content);
        File.WriteAllBytes(PrefsPath, original);
        var log = new MemoryLog();
        var prefs = new FilePreferences(dir, log);

        // "EffectSound=1 SaveGame=1" becomes two name and value pairs. An empty string gives no
        // pairs, so the loops check nothing for rows where no key survives.
        var expected = good.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('=')).ToList();
        foreach (var kv in expected)
        {
            // The fallback 99 is in none of the rows, so a lost key cannot pass as a good one.
            Assert.Equal(int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture), prefs.GetInt(kv[0], 99));
        }

        // BGSound is either absent or unreadable in these rows, so the caller's fallback must come
        // back.
        Assert.Equal(3, prefs.GetInt("BGSound", 3));
        // The copy is compared as bytes, because decoding and writing the text again would change
        // the bytes that are not UTF-8.
        Assert.Equal(original, File.ReadAllBytes(PrefsPath + ".bad-1"));
        Assert.Equal(1, Warnings(log));
        // The warning must not quote the file's content; "abc" and "garbage" come from the first
        // and last rows.
        Assert.DoesNotContain(log.Lines, l => l.Contains("abc", StringComparison.Ordinal) || l.Contains("garbage", StringComparison.Ordinal));

        // The good keys are what the file holds from now on; the next start sets nothing aside.
        var again = new FilePreferences(dir, log);
        foreach (var kv in expected)
        {
            Assert.True(again.HasKey(kv[0]));
        }

        Assert.False(File.Exists(PrefsPath + ".bad-2"));
        // Both instances write to the same log, so a count still at 1 means the second load gave
        // no warning.
        Assert.Equal(1, Warnings(log));
    }

    [Fact]
    public void A_bad_preferences_file_is_never_written_over_a_set_aside_name()
    {
        // Takes the names .bad-1 to .bad-999, each with its own text, so that overwriting one of
        // them is noticed below.
        for (int n = 1; n <= 999; n++)
        {
            File.WriteAllText($"{PrefsPath}.bad-{n}", $"old {n}");
        }

        byte[] original = Raw("BGSound=1\nbroken\n");
        File.WriteAllBytes(PrefsPath, original);
        var prefs = new FilePreferences(dir, new MemoryLog());
        prefs.SetInt("EffectSound", 1);
        prefs.Save();

        // A new instance reads from disk, which shows that the good key outlived the save and was
        // not just held in memory.
        Assert.Equal(1, new FilePreferences(dir).GetInt("BGSound"));
        for (int n = 1; n <= 999; n++)
        {
            Assert.Equal($"old {n}", File.ReadAllText($"{PrefsPath}.bad-{n}"));
        }

        // The name used once 999 are taken is not fixed by this test: it is found by removing the
        // planted names from the listing. Both sides start with the same folder path, so the
        // strings compare equal. Exactly one new file must remain, holding the original bytes.
        var fresh = Directory.GetFiles(dir, FilePreferences.FileName + ".bad-*").Except(Enumerable.Range(1, 999).Select(n => $"{PrefsPath}.bad-{n}")).ToList();
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(fresh)));
    }

    [Fact]
    public void A_linked_preferences_file_stays_a_link_and_its_target_takes_the_new_keys()
    {
        string store = Path.Combine(dir, "dotfiles");
        Directory.CreateDirectory(store);
        File.WriteAllText(Path.Combine(store, "prefs"), "BGSound=1\n");
        // The target is relative, so it resolves against the folder that holds the link.
        File.CreateSymbolicLink(PrefsPath, Path.Combine("dotfiles", "prefs"));

        var prefs = new FilePreferences(dir);
        Assert.Equal(1, prefs.GetInt("BGSound"));
        prefs.SetInt("EffectSound", 1);
        prefs.Save();

        // Renaming a new file over PrefsPath would replace the link with a plain file, and
        // LinkTarget would then be null.
        Assert.Equal(Path.Combine("dotfiles", "prefs"), new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal("BGSound=1\nEffectSound=1\n", File.ReadAllText(Path.Combine(store, "prefs")));
        // No temporary file may stay beside the target either.
        Assert.Equal(new[] { "prefs" }, Directory.GetFiles(store).Select(Path.GetFileName));
    }

    [Fact]
    public void Preferences_that_cannot_be_stored_warn_once_and_stay_in_memory()
    {
        // A folder cannot be created beneath a plain file, so both saves fail without relying on
        // permissions.
        string blocker = Path.Combine(dir, "plain-file");
        File.WriteAllText(blocker, "not a folder");
        var log = new MemoryLog();
        var prefs = new FilePreferences(Path.Combine(blocker, "outpostz"), log);

        prefs.SetInt("BGSound", 1);
        prefs.Save();
        prefs.SetInt("EffectSound", 1);
        prefs.Save();

        // Two saves fail but only the first may warn, so a game that saves often does not fill its
        // log.
        Assert.Equal(1, Warnings(log));
        Assert.Equal(1, prefs.GetInt("EffectSound"));
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    [Theory]
    [InlineData("bytes it cannot decode")]
    [InlineData("a folder in its place")]
    public void A_game_services_store_it_cannot_read_is_kept_aside_and_the_report_still_lands(string fixture)
    {
        var files = new DiskUserFiles(dir);
        var services = new LocalGameServices(files);
        string store = services.StorePath;
        // The first line is a good report, the second is not valid UTF-8 (the é is the single byte
        // E9 here), and the third decodes but is no report.
        byte[] original = Raw("achievement CgkA 100\n\u00ff\u00fe caf\u00e9\nnot a report\n");
        if (fixture == "a folder in its place")
        {
            // Here the store's own path is a folder with a file in it, so there is no file to read
            // and the whole folder has to be moved aside.
            Directory.CreateDirectory(store);
            File.WriteAllBytes(Path.Combine(store, "inside"), original);
        }
        else
        {
            File.WriteAllBytes(store, original);
        }

        var answers = new List<bool>();
        services.ReportScore(10, "board", answers.Add);

        // No queue is passed to these services, so the answer has already arrived when ReportScore
        // returns.
        Assert.Equal(new[] { true }, answers);
        string aside = store + ".bad-1";
        Assert.Equal(original, File.ReadAllBytes(fixture == "a folder in its place" ? Path.Combine(aside, "inside") : aside));
        // A folder yields no records, so only the new score is written. The damaged file still
        // yields its good achievement line, which stays ahead of the new score.
        string expected = fixture == "a folder in its place" ? "score board 10\n" : "achievement CgkA 100\nscore board 10\n";
        Assert.Equal(expected, File.ReadAllText(store));
    }

    [Fact]
    public void A_bad_file_that_cannot_be_kept_aside_is_not_written_over_until_it_can()
    {
        // Only WriteNew and MoveNew are refused at first. Plain Write still works, so the original
        // can be planted, and it is up to RecordFile not to overwrite it.
        var files = new RefusingNewNames();
        byte[] original = Raw("score board 5\nnot a report\n");
        files.Write("store", original);
        var log = new MemoryLog();
        var store = new RecordFile(files, "store", "store", log);

        // The predicate decides which lines count as records. The good line is returned even
        // though the bad file could not be kept aside.
        Assert.Equal(new[] { "score board 5" }, store.Load(l => l.StartsWith("score", StringComparison.Ordinal)));
        // Saving now would destroy the only copy of the bad file, so Save returns false and leaves
        // the bytes alone.
        Assert.False(store.Save(new[] { "score board 6" }));
        Assert.False(store.Save(new[] { "score board 7" }));
        files.Read("store", out byte[]? kept);
        Assert.Equal(original, kept);
        // The load and both refused saves together give one warning.
        Assert.Equal(1, Warnings(log));

        files.Refuse = false;
        // The same store recovers without another Load: this Save first keeps the original aside
        // and only then writes the new record.
        Assert.True(store.Save(new[] { "score board 8" }));
        files.Read("store.bad-1", out byte[]? aside);
        Assert.Equal(original, aside);
        files.Read("store", out byte[]? now);
        Assert.Equal("score board 8\n"u8.ToArray(), now);
    }

    [Fact]
    public void Disk_user_files_replace_whole_files_keep_a_backup_and_read_back()
    {
        var files = new DiskUserFiles(dir);
        // A missing file is not an error: the read succeeds with null bytes, so callers can tell
        // absence from failure by checking both.
        Assert.True(files.Read("save.bin", out byte[]? none).Ok);
        Assert.Null(none);

        Assert.True(files.Write("save.bin", "long content here"u8, keepBackup: true).Ok);
        // The first write has nothing to replace, so it makes no backup even when asked for one.
        Assert.False(files.Exists("save.bin.bak"));
        // An absolute path inside the folder names the same file as the relative one. The new
        // content is shorter, so overwriting in place without truncating would leave a tail of the
        // old text.
        Assert.True(files.Write(Path.Combine(dir, "save.bin"), "short"u8, keepBackup: true).Ok);

        Assert.True(files.Read("save.bin", out byte[]? bytes).Ok);
        Assert.Equal("short"u8.ToArray(), bytes);
        Assert.Equal("long content here", File.ReadAllText(Path.Combine(dir, "save.bin.bak")));
        // The listing also shows that neither write left a temporary file.
        Assert.Equal(new[] { "save.bin", "save.bin.bak" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());

        Assert.True(files.Delete("save.bin").Ok);
        Assert.False(files.Exists("save.bin"));
        // The "nested" folder does not exist yet; the write has to create it.
        Assert.True(files.Write(Path.Combine("nested", "slot"), "x"u8).Ok);
        Assert.Equal("x", File.ReadAllText(Path.Combine(dir, "nested", "slot")));
    }

    /// <summary>
    /// Each row names one obstacle, and the switch below picks the matching call. The obstacles are
    /// planted together for each row, so the snapshot also covers the entries that the call should
    /// not touch.
    /// </summary>
    [Theory]
    [InlineData("the folder is under a plain file")]
    [InlineData("a folder is where the file goes")]
    [InlineData("the backup cannot be written")]
    [InlineData("a new file over an existing one")]
    [InlineData("a new file over a link to nothing")]
    [InlineData("a move onto a taken name")]
    public void A_write_that_cannot_be_made_fails_and_leaves_what_was_there(string failure)
    {
        var files = new DiskUserFiles(dir);
        File.WriteAllText(Path.Combine(dir, "blocker"), "plain");
        File.WriteAllText(Path.Combine(dir, "save"), "old");
        Directory.CreateDirectory(Path.Combine(dir, "folder"));
        File.WriteAllText(Path.Combine(dir, "folder", "inside"), "kept");
        // The link's target does not exist, yet the name is taken, so WriteNew must refuse it and
        // must not create "nowhere".
        File.CreateSymbolicLink(Path.Combine(dir, "dangling"), Path.Combine(dir, "nowhere"));
        // A folder with content at the backup's name stops the backup, and "save" must then keep
        // "old", since replacing it would lose that text.
        Directory.CreateDirectory(Path.Combine(dir, "save.bak"));
        File.WriteAllText(Path.Combine(dir, "save.bak", "inside"), "kept");
        var before = Snapshot();

        // The last arm takes the remaining row, "a move onto a taken name": "save" exists, so
        // "blocker" must stay where it is.
        var result = failure switch
        {
            "the folder is under a plain file" => files.Write(Path.Combine("blocker", "sub", "save"), "new"u8),
            "a folder is where the file goes" => files.Write("folder", "new"u8),
            "the backup cannot be written" => files.Write("save", "new"u8, keepBackup: true),
            "a new file over an existing one" => files.WriteNew("save", "new"u8),
            "a new file over a link to nothing" => files.WriteNew("dangling", "new"u8),
            _ => files.MoveNew("blocker", "save"),
        };

        Assert.False(result.Ok);
        Assert.False(string.IsNullOrEmpty(result.Error));
        // Comparing the whole tree also catches leftover temporaries and half-made folders.
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void A_write_through_a_chain_of_links_replaces_the_last_file_and_keeps_every_link()
    {
        string real = Path.Combine(dir, "real");
        string middle = Path.Combine(dir, "middle");
        string link = Path.Combine(dir, "link");
        File.WriteAllText(real, "old");
        // The chain mixes both kinds of target: "link" points to "middle" by absolute path, and
        // "middle" points to "real" by a relative one.
        File.CreateSymbolicLink(middle, "real");
        File.CreateSymbolicLink(link, middle);
        // This link points into a folder that does not exist yet. Unlike WriteNew, a plain write
        // follows it and creates both the folder and the file.
        File.CreateSymbolicLink(Path.Combine(dir, "ahead"), Path.Combine("later", "made"));

        Assert.True(AtomicFile.Write(link, "new"u8, keepBackup: true).Ok);
        Assert.True(AtomicFile.Write(Path.Combine(dir, "ahead"), "first"u8).Ok);

        Assert.Equal("new", File.ReadAllText(real));
        // The backup is looked up from the link's name, yet it holds the old text of the file at
        // the end of the chain.
        Assert.Equal("old", File.ReadAllText(AtomicFile.BackupPath(link)));
        Assert.Equal("real", new FileInfo(middle).LinkTarget);
        Assert.Equal(middle, new FileInfo(link).LinkTarget);
        Assert.Equal("first", File.ReadAllText(Path.Combine(dir, "later", "made")));
    }

    /// <summary>Every entry under the test folder with its contents (links by their target).</summary>
    private string Snapshot() => string.Join("\n", Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories).Order().Select(p =>
    {
        var info = new FileInfo(p);
        // The link check comes first because reading follows links: a dangling one would throw,
        // and a working one would be recorded as a plain file.
        string what = info.LinkTarget != null ? "-> " + info.LinkTarget : Directory.Exists(p) ? "folder" : File.ReadAllText(p);
        return $"{Path.GetRelativePath(dir, p)}: {what}";
    }));

    /// <summary>Memory files whose folder takes no new names while <see cref="Refuse"/> is set.</summary>
    private sealed class RefusingNewNames : IUserFiles
    {
        private readonly MemoryUserFiles inner = new("/data");

        /// <summary>
        /// Starts as true, so the first Load already fails to keep the bad file aside.
        /// </summary>
        public bool Refuse { get; set; } = true;

        public string DataDirectory => inner.DataDirectory;

        public bool Exists(string path) => inner.Exists(path);

        public StorageResult Read(string path, out byte[]? bytes, int cap = UserFileCaps.Default) => inner.Read(path, out bytes, cap);

        public StorageResult Recover(string journal, IReadOnlyList<string> paths, out bool completed) => inner.Recover(journal, paths, out completed);

        public void RemoveStaleTemporaries(string path) => inner.RemoveStaleTemporaries(path);

        /// <summary>
        /// Passes through even while Refuse is set. If RecordFile tried to overwrite the bad file,
        /// the write would succeed and the test would see it.
        /// </summary>
        public StorageResult Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false) => inner.Write(path, bytes, keepBackup);

        public StorageResult WriteTogether(string journal, IReadOnlyList<(string Path, byte[] Bytes)> files, bool keepBackup) => inner.WriteTogether(journal, files, keepBackup);

        /// <summary>
        /// The refusal comes back as a failed result, not as an exception, which is how storage
        /// errors are reported here.
        /// </summary>
        public StorageResult WriteNew(string path, ReadOnlySpan<byte> bytes) => Refuse ? new StorageResult("read-only") : inner.WriteNew(path, bytes);

        public StorageResult MoveNew(string from, string to) => Refuse ? new StorageResult("read-only") : inner.MoveNew(from, to);

        public StorageResult Delete(string path) => inner.Delete(path);
    }
}
