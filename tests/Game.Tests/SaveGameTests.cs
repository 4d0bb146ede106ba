/*
 * Exercises loading and saving through whole game starts: each Start builds a new Harness over the
 * same in-memory files and preferences, so a second Start within a test acts as a restart. Tests
 * change the player, save, then damage, delete or replace files before starting again, and check
 * the player, the stored records and the damage notice. A save that replaces a file leaves the
 * previous one as ".bak", so the number of saves before the damage decides what a backup holds.
 * One test uses real files on disk, and FullFiles wraps the storage to make writes fail.
 */
using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The survivor's saves across restarts: the same files and preferences, a new world.</summary>
public sealed class SaveGameTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so these two stores live through
    /// the restarts inside a test but never leak into the next one.
    /// </summary>
    private readonly MemoryUserFiles files = new("/data");
    private readonly MemoryPreferences prefs = new();

    private string OutfitPath => SaveFiles.OutfitPath(files);

    private string WeaponPath => SaveFiles.WeaponPath(files);

    private Harness Start() => new Harness(preferences: prefs, files: files).LoadCamp();

    /// <summary>
    /// Reads the stored record directly, without a player, so a test sees what is in the file and
    /// not what the game holds in memory.
    /// </summary>
    private ImportantData OutfitFile() => DataManager.BinaryDeserialize<ImportantData>(OutfitPath, files);

    private WeaponData WeaponFile() => DataManager.BinaryDeserialize<WeaponData>(WeaponPath, files);

    [Fact]
    public void A_fresh_install_writes_both_files_beside_the_data_folder_with_the_defaults()
    {
        Start();
        // The file name is appended to the data directory without a separator, so the save lies
        // next to "/data" and not inside it.
        Assert.Equal("/data0d92177331", OutfitPath);
        Assert.Equal(1, prefs.GetInt("SaveGame"));
        var outfit = OutfitFile();
        Assert.Equal(Masked.Of(0).Raw, outfit.money);
        // The one hair style owned at the start is 2, the same as slot 1 of currentEquip, so the
        // survivor owns the hair being worn.
        Assert.Equal(new[] { 2 }, Owned(outfit.hairCollection));
        Assert.Equal(new[] { 0 }, Owned(outfit.bodyCollection));
        Assert.Empty(Owned(outfit.headCollection));
        // The equipment slots are masked one by one, including the -1 entries, so a raw value from
        // the file cannot be compared with a plain slot number.
        Assert.Equal(new[] { 9, 2, -1, -1, 0 }.Select(v => Masked.Of(v).Raw), outfit.currentEquip);
        var w = WeaponFile();
        Assert.All(new[] { w.pistolCollection, w.smgCollection, w.akCollection, w.m16Collection, w.uziCollection, w.shotgunCollection, w.grenadeCollection, w.molotovCollection }, c => Assert.Equal(new[] { 0 }, Owned(c)));
    }

    [Fact]
    public void Money_is_stored_masked_and_rolls_up_again_after_the_next_load()
    {
        var h = Start();
        h.Player.AddMoney(1234);
        h.Player.Save();
        // XOR with the key gives back the plain amount. The next assertion makes sure that the
        // stored number is not already the plain one.
        Assert.Equal(1234, OutfitFile().money ^ StaticVariable.KeyValue);
        Assert.NotEqual(1234, OutfitFile().money);

        var again = Start();
        Assert.Equal(1234, again.Player.GetMoney());
        // While the counter rolls, the amount is split between the text on screen and
        // remainMoneyCount, and the two must always add up to 1234. The thousands separators have
        // to go before the text can be parsed.
        Assert.Equal(1234, again.Player.remainMoneyCount + int.Parse(again.Player.moneyText!.text.Replace(",", string.Empty, StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture));
        again.Step(300);
        Assert.Equal("1,234", again.Player.moneyText.text);
    }

    /// <summary>
    /// Saving must depend on the state alone; a time stamp or a random value in either file would
    /// break this test.
    /// </summary>
    [Fact]
    public void Two_saves_of_the_same_state_are_the_same_bytes()
    {
        var h = Start();
        h.Player.Save();
        files.Read(OutfitPath, out var outfit);
        files.Read(WeaponPath, out var weapons);
        h.Player.Save();
        files.Read(OutfitPath, out var outfit2);
        files.Read(WeaponPath, out var weapons2);
        Assert.Equal(outfit, outfit2);
        Assert.Equal(weapons, weapons2);
    }

    [Fact]
    public void Losing_only_the_weapon_file_keeps_the_rest_and_writes_the_defaults_silently()
    {
        var h = Start();
        h.Player.AddMoney(50);
        h.Player.pistolCollection[3] = 77;
        h.Player.Save();
        // The backup has to go as well, otherwise the next start would restore the weapons from it
        // instead of writing defaults.
        files.Delete(WeaponPath);
        files.Delete(WeaponPath + ".bak");

        var again = Start();
        Assert.Equal(50, again.Player.GetMoney());
        // The defaults own only pistol 0, so the marker 77 at index 3 must be gone, while the
        // money from the untouched outfit file stays.
        Assert.Equal(new[] { 0 }, Owned(WeaponFile().pistolCollection));
        Assert.NotEqual(Player.NoticeState, again.Player.saveDamagedText!.CurrentState);
    }

    [Fact]
    public void A_missing_file_with_a_good_backup_reads_the_backup_and_writes_the_pair_again()
    {
        var h = Start();
        h.Player.pistolCollection[3] = 77;
        // The first save puts 77 into the file but leaves the older version as the backup; the
        // second moves the version with 77 into the backup, which is the one needed after the
        // delete.
        h.Player.Save();
        h.Player.Save();
        files.Delete(WeaponPath);

        var again = Start();
        Assert.Equal(77, again.Player.pistolCollection[3]);
        // The start has to write the recovered weapons back as well as load them, so the file
        // itself is checked too.
        Assert.Equal(77, WeaponFile().pistolCollection[3]);
        Assert.NotEqual(Player.NoticeState, again.Player.saveDamagedText!.CurrentState);
    }

    /// <summary>Collections of other lengths are fitted to the catalogue as they are read, so
    /// nothing indexes past them, and the next save writes the catalogue's lengths.</summary>
    [Fact]
    public void Arrays_of_other_lengths_are_fitted_to_the_catalogue()
    {
        Start();
        var outfit = OutfitFile();
        // The two markers lie on either side of the cut: index 2 must survive the fitting, while
        // index 140 lies past the catalogue and must disappear.
        outfit.hairCollection = new int[150];
        outfit.hairCollection[2] = 8;
        outfit.hairCollection[140] = 5;
        outfit.headCollection = new[] { 0, 6 };
        outfit.currentEquip = new[] { Masked.Of(3).Raw };
        Assert.True(DataManager.BinarySerialize(outfit, OutfitPath, files, "x").Ok);
        var weapons = WeaponFile();
        weapons.smgCollection = new[] { 1 };
        // One entry too many, the opposite of the one-entry smgCollection, so both cutting and
        // filling up are tried in the weapon file.
        weapons.currentWeapon = weapons.currentWeapon.Append(Masked.Of(4).Raw).ToArray();
        Assert.True(DataManager.BinarySerialize(weapons, WeaponPath, files, "x").Ok);

        var p = Start().Player;
        Assert.All(new[] { p.hairCollection, p.headCollection, p.eyeCollection, p.bodyCollection }, c => Assert.Equal(Progress.OutfitCatalogue, c.Length));
        Assert.Equal(new[] { 2 }, Owned(p.hairCollection));
        Assert.Equal(6, p.headCollection[1]);
        // Only slot 0 was in the file. The missing slots take the default equipment 2, -1, -1, 0
        // and not zeros, since 0 would be a real choice.
        Assert.Equal(new[] { 3, 2, -1, -1, 0 }, Enumerable.Range(0, 5).Select(p.GetCE));
        // Missing collection entries become 0, meaning not owned: one stored entry turns into that
        // entry and nine zeros.
        Assert.Equal(new[] { 1 }.Concat(new int[9]), p.smgCollection);
        Assert.Equal(Progress.SkinKinds, p.currentWeapon.Length);

        p.Save();
        Assert.Equal(Progress.OutfitCatalogue, OutfitFile().hairCollection.Length);
        Assert.Equal(Progress.SkinCatalogue, WeaponFile().smgCollection.Length);
    }

    /// <summary>
    /// Either file is damaged in turn to show that the two recover independently, each from its own
    /// backup.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_damaged_file_is_kept_aside_and_its_backup_read(bool outfitFile)
    {
        var h = Start();
        h.Player.AddMoney(10);
        h.Player.pistolCollection[4] = 44;
        h.Player.Save();
        h.Player.AddMoney(90);
        h.Player.pistolCollection[4] = 0;
        // After this save the files hold money 100 and pistol marker 0, and the backups hold 10
        // and 44. Recovering the outfit therefore gives 10 with marker 0, and recovering the
        // weapons gives 100 with marker 44.
        h.Player.Save();
        string path = outfitFile ? OutfitPath : WeaponPath;
        byte[] junk = { 1, 2, 3 };
        files.Write(path, junk);

        var again = Start();
        files.Read(path + ".bad-1", out var kept);
        // The damaged bytes must be kept exactly as found, under a name that later saves do not
        // use.
        Assert.Equal(junk, kept);
        Assert.Equal(outfitFile ? 10 : 100, again.Player.GetMoney());
        Assert.Equal(outfitFile ? 0 : 44, again.Player.pistolCollection[4]);
        Assert.Equal(Player.NoticeState, again.Player.saveDamagedText!.CurrentState);

        // The backup became the save at once: the next start finds whole files and says nothing.
        var third = Start();
        Assert.Equal(again.Player.GetMoney(), third.Player.GetMoney());
        Assert.Equal(again.Player.pistolCollection[4], third.Player.pistolCollection[4]);
        Assert.NotEqual(Player.NoticeState, third.Player.saveDamagedText!.CurrentState);
        Assert.False(files.Exists(path + ".bad-2"));
    }

    /// <summary>A save far past its size (a collection of a million entries) is refused unread
    /// as a damaged file is, and never turned into millions of entries.</summary>
    [Fact]
    public void A_save_past_its_cap_is_refused_as_a_damaged_file()
    {
        var h = Start();
        h.Player.AddMoney(30);
        h.Player.Save();
        // The second save brings the backup up to 30 as well; with only one, it would still hold
        // the amount from before.
        h.Player.Save();
        var outfit = OutfitFile();
        outfit.headCollection = new int[1_000_000];
        // A million entries of 4 bytes make a file of about 4 MB that is well formed, so its size
        // is the only reason to refuse it. This write keeps no backup, which leaves the good one
        // in place.
        files.Write(OutfitPath, DataManager.Serialize(outfit, "x"));

        var again = Start();
        Assert.Equal(30, again.Player.GetMoney());
        Assert.Equal(Progress.OutfitCatalogue, again.Player.headCollection.Length);
        Assert.True(files.Exists(OutfitPath + ".bad-1"));
        Assert.Equal(Player.NoticeState, again.Player.saveDamagedText!.CurrentState);
    }

    /// <summary>
    /// Covers a missing flag and two values other than the 1 that a normal start stores.
    /// </summary>
    public static TheoryData<string> LostFlags() => new() { "deleted", "0", "2" };

    /// <summary>A preference store that lost its flag (an emptied config folder, a damaged
    /// line) never makes a first run that writes fresh progress over the files: they are read
    /// and the flag set again, or, when damaged, kept aside as any damaged file is.</summary>
    [Theory]
    [MemberData(nameof(LostFlags))]
    public void A_lost_save_flag_never_lets_a_first_run_write_over_the_files(string flag)
    {
        var h = Start();
        h.Player.AddMoney(120);
        h.Player.pistolCollection[5] = 55;
        h.Player.Save();
        var saved = DyeTests.SavedBytes(h);
        // Only the preference is disturbed; the save files stay as they are, as if the two stores
        // had come apart.
        void Lose()
        {
            if (flag == "deleted")
            {
                prefs.DeleteKey(SaveFiles.SaveGamePreference);
            }
            else
            {
                prefs.SetInt(SaveFiles.SaveGamePreference, int.Parse(flag, System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        Lose();
        var again = Start();
        Assert.Equal(120, again.Player.GetMoney());
        Assert.Equal(55, again.Player.pistolCollection[5]);
        // Comparing the stored bytes shows that the restart wrote no other progress, which a check
        // of the money alone could miss.
        Assert.True(DyeTests.SameBytes(saved, DyeTests.SavedBytes(again)));
        Assert.Equal(1, prefs.GetInt(SaveFiles.SaveGamePreference));

        // Damaged as well: the damaged file is kept aside and its backup read, not the defaults.
        again.Player.AddMoney(1);
        // The file now holds 121 and its backup 120. Getting 120 after the damage proves that the
        // backup was read: defaults would give 0.
        again.Player.Save();
        byte[] junk = { 7, 7, 7 };
        files.Write(OutfitPath, junk);
        Lose();
        var third = Start();
        Assert.Equal(120, third.Player.GetMoney());
        files.Read(OutfitPath + ".bad-1", out var kept);
        Assert.Equal(junk, kept);
    }

    /// <summary>On disk: a pipe in the outfit file's place neither blocks the start nor is
    /// written over, and what killed runs left of their temporary files is gone.</summary>
    [Fact]
    public void A_start_on_disk_refuses_a_pipe_for_a_save_and_removes_stale_temporary_files()
    {
        string dir = Path.Combine(Path.GetTempPath(), "outpostz-saves-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var disk = new DiskUserFiles(Path.Combine(dir, "outpostz"));
            var first = new Harness(preferences: prefs, files: disk).LoadCamp();
            first.Player.AddMoney(64);
            first.Player.Save();
            // Saved twice so that the backup also holds 64, since the outfit file itself is about
            // to be replaced.
            first.Player.Save();
            string outfit = SaveFiles.OutfitPath(disk);
            File.Delete(outfit);
            // Opening a pipe for reading normally waits for a writer, and there is none here, so a
            // start that opened it like a plain file would hang. The command needs a Unix-like
            // system.
            System.Diagnostics.Process.Start("mkfifo", outfit).WaitForExit();
            // One leftover belongs to a save file and one to a backup, because temporary files of
            // both kinds have to be cleared.
            string[] stale = { $".outpostz{SaveFiles.OutfitName}.{Guid.NewGuid():N}.tmp", $".outpostz{SaveFiles.WeaponName}.bak.{Guid.NewGuid():N}.tmp" };
            foreach (string name in stale)
            {
                File.WriteAllText(Path.Combine(dir, name), "left by a kill");
            }

            var again = new Harness(preferences: prefs, files: disk).LoadCamp();

            Assert.Equal(64, again.Player.GetMoney());
            Assert.True(new FileInfo(outfit + ".bad-1").Exists);
            // The full directory listing is compared, dot files included, so a leftover temporary
            // file or an extra kept copy fails the test. Both sides are sorted ordinally because
            // the file system promises no order.
            Assert.Equal(new[] { $"outpostz{SaveFiles.WeaponName}", $"outpostz{SaveFiles.WeaponName}.bak", $"outpostz{SaveFiles.OutfitName}", $"outpostz{SaveFiles.OutfitName}.bad-1", $"outpostz{SaveFiles.OutfitName}.bak" }.Order(StringComparer.Ordinal),
                Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_unreadable_outfit_without_a_backup_starts_from_the_defaults_and_keeps_the_file()
    {
        var h = Start();
        h.Player.AddMoney(10);
        h.Player.Save();
        // With the backup gone, nothing holds the 10 any more, so the defaults are all that is
        // left to load.
        files.Delete(OutfitPath + ".bak");
        files.Write(OutfitPath, new byte[] { 0 });

        var again = Start();
        Assert.Equal(0, again.Player.GetMoney());
        Assert.True(files.Exists(OutfitPath + ".bad-1"));
        again.Player.Save();
        // An ordinary save after the recovery must neither remove the kept file nor set aside a
        // second one.
        Assert.True(files.Exists(OutfitPath + ".bad-1"));
        Assert.False(files.Exists(OutfitPath + ".bad-2"));
    }

    [Fact]
    public void A_save_that_cannot_be_written_keeps_the_files_tells_once_and_tries_again_next_time()
    {
        var full = new FullFiles(files);
        var h = new Harness(preferences: prefs, files: full).LoadCamp();
        files.Read(OutfitPath, out var before);
        // Storage fills up only after the start, so the default files already exist and there is
        // something to keep unchanged.
        full.Full = true;
        h.Player.AddMoney(5);
        h.Player.Save();
        var popup = h.Player.saveFailedText!.Object.Transform.Find("Popup")!.Object;
        h.Step();
        Assert.True(popup.ActiveSelf);
        // Sixty steps give the first message time to close. If the popup is still hidden after the
        // next failed save, the failure was reported only once.
        h.Step(60);
        h.Player.Save();
        h.Step();
        Assert.False(popup.ActiveSelf);
        files.Read(OutfitPath, out var after);
        Assert.Equal(before, after);

        full.Full = false;
        h.Player.Save();
        // The 5 was never lost in memory, so the first save with room again must store it without
        // any further action.
        Assert.Equal(5, OutfitFile().money ^ StaticVariable.KeyValue);
    }

    [Fact]
    public void Death_saves()
    {
        var h = Start();
        // Sets the money without saving, so the 7 can only reach the file through the save made on
        // death.
        h.Player.money = Masked.Of(7);
        h.Player.HitPlayer(100000);
        Assert.Equal(7, OutfitFile().money ^ StaticVariable.KeyValue);
    }

    /// <summary>Wearing saves at once: nothing else stores the progress before the restart.</summary>
    [Fact]
    public void A_hair_style_put_on_is_worn_again_after_a_restart()
    {
        var h = Start();
        int style = h.Player.hairUIImages.Length - 1;
        // If the last style were already worn, the checks after the restart would pass without
        // anything having been saved.
        Assert.NotEqual(h.Player.GetCE(1), style);
        h.Player.ChangeHair(style);

        var again = Start().Player;
        Assert.Equal(style, again.GetCE(1));
        // Checks the sprite on the survivor and the one in the interface apart, since a correct
        // slot number does not show that either picture was set from it.
        Assert.Same(again.hairImages[style], again.hair!.sprite);
        Assert.Same(again.hairUIImages[style], again.currentHair!.sprite);
    }

    /// <summary>
    /// A marker counts as owned when it is not zero, whatever its value: { 0, 6, 0, 1 } gives 1 and
    /// 3.
    /// </summary>
    private static int[] Owned(int[] markers) => Enumerable.Range(0, markers.Length).Where(i => markers[i] != 0).ToArray();

    /// <summary>Storage that refuses every write while it is full.</summary>
    internal sealed class FullFiles : IUserFiles
    {
        private readonly IUserFiles inner;

        public FullFiles(IUserFiles inner) => this.inner = inner;

        /// <summary>
        /// Affects only Write and WriteTogether; all other calls go to the inner storage in either
        /// state. A test can switch it during a run.
        /// </summary>
        public bool Full { get; set; }

        public string DataDirectory => inner.DataDirectory;

        public bool Exists(string path) => inner.Exists(path);

        public StorageResult Read(string path, out byte[]? bytes, int cap = UserFileCaps.Default) => inner.Read(path, out bytes, cap);

        public StorageResult Recover(string journal, IReadOnlyList<string> paths, out bool completed) => inner.Recover(journal, paths, out completed);

        public void RemoveStaleTemporaries(string path) => inner.RemoveStaleTemporaries(path);

        /// <summary>
        /// Reports the failure as a result and does not throw, and the inner storage is not
        /// touched, so the old bytes stay readable.
        /// </summary>
        public StorageResult Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false) =>
            Full ? new StorageResult("No space left on device") : inner.Write(path, bytes, keepBackup);

        public StorageResult WriteTogether(string journal, IReadOnlyList<(string Path, byte[] Bytes)> files, bool keepBackup) =>
            Full ? new StorageResult("No space left on device") : inner.WriteTogether(journal, files, keepBackup);

        public StorageResult WriteNew(string path, ReadOnlySpan<byte> bytes) => inner.WriteNew(path, bytes);

        public StorageResult MoveNew(string from, string to) => inner.MoveNew(from, to);

        public StorageResult Delete(string path) => inner.Delete(path);
    }
}
