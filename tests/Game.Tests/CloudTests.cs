/*
 * Checks the text record that carries a player's progress to the cloud slot, and the uploads and
 * downloads that move it. CloudRecordTests work on the record alone: its layout, a round trip
 * between two players and the fitting of short or long lists. CloudTransferTests drive
 * Player.SaveAndLoad or the data menu against a Harness, then compare the slot file, the money,
 * the sounds and the scene's load count. An upload stores the record and resets the device; a
 * download applies it and deletes the slot. The reloaded player appears only after a step, so
 * h.Player has to be read again then.
 */
using System.Text;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

public class CloudRecordTests
{
    /// <summary>
    /// Hands back the player along with the text, because the test compares the record with that
    /// player's own masked values.
    /// </summary>
    private static string FreshText(out Player p)
    {
        p = new Harness().LoadCamp().Player;
        return CloudRecord.Of(p).ToText();
    }

    [Fact]
    public void Fresh_progress_writes_plain_money_then_every_list_behind_its_tag_with_493_numbers()
    {
        string text = FreshText(out var p);

        Assert.StartsWith("0장착", text);
        Assert.EndsWith("무장" + string.Concat(p.currentWeapon.Select(m => m.Raw + " ")) + "끝", text);
        Assert.Contains("장착" + string.Concat(p.currentEquip.Select(m => m.Raw + " ")) + "머리", text);
        // Starting at -1 lets one check cover two faults: IndexOf gives -1 for a missing tag,
        // which can't be greater than tagAt, and a tag out of order gives an index below the one
        // before it.
        int tagAt = -1;
        foreach (string tag in CloudRecord.Tags)
        {
            int at = text.IndexOf(tag, StringComparison.Ordinal);
            Assert.True(at > tagAt, $"{tag} out of order");
            tagAt = at;
        }

        // The lists' numbers, the money not counted.
        var lists = text[..^1].Split(CloudRecord.Tags.ToArray(), StringSplitOptions.None).Skip(1).ToList();
        Assert.All(lists, list => Assert.EndsWith(" ", list));
        Assert.Equal(493, lists.Sum(list => list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length));

        p.SetMoney(300);
        var bytes = CloudRecord.Of(p).ToBytes();
        // The text is UTF-16 with two bytes a character, so 10 bytes hold the three digits and the
        // two-character tag. The low byte comes first, which is why '3' is followed by 0.
        Assert.Equal("300장착", Encoding.Unicode.GetString(bytes, 0, 10));
        Assert.Equal((byte)'3', bytes[0]);
        Assert.Equal(0, bytes[1]);
    }

    [Fact]
    public void A_record_read_on_another_device_gives_the_same_progress_and_the_same_masked_looks()
    {
        // The two players start from different seeds, and the edits touch the ends of lists and a
        // negative amount of money, so agreement at the end has to come from the record.
        var from = new Harness(seed: 3).LoadCamp().Player;
        from.SetMoney(-42);
        from.hairCollection[7] = 1234;
        from.eyeCollection[99] = 9999;
        from.molotovCollection[9] = 17;
        from.SetCE(2, 31);
        from.SetCW(5, 3);
        var bytes = CloudRecord.Of(from).ToBytes();

        var to = new Harness(seed: 4).LoadCamp().Player;
        var record = CloudRecord.Read(bytes);
        Assert.NotNull(record);
        record.ToProgress().ApplyTo(to);

        Assert.Equal(-42, to.GetMoney());
        Assert.Equal(from.hairCollection, to.hairCollection);
        Assert.Equal(from.eyeCollection, to.eyeCollection);
        Assert.Equal(from.molotovCollection, to.molotovCollection);
        Assert.Equal(from.pistolCollection, to.pistolCollection);
        Assert.Equal(Enumerable.Range(0, 5).Select(from.GetCE), Enumerable.Range(0, 5).Select(to.GetCE));
        Assert.Equal(Enumerable.Range(0, 8).Select(from.GetCW), Enumerable.Range(0, 8).Select(to.GetCW));
        // The whole text covers the lists not compared one by one above, and it holds the raw
        // masked values, so a worn piece must match in its masked form as well as its plain one.
        Assert.Equal(CloudRecord.Of(from).ToText(), CloudRecord.Of(to).ToText());
    }

    /// <summary>The cloud reader fits its lists to the catalogue in the same step as a save file:
    /// what a list lacks is not owned (a worn slot wears its starting piece), what it has past
    /// the catalogue is dropped.</summary>
    [Fact]
    public void Lists_of_other_lengths_are_fitted_to_the_catalogue()
    {
        string longHair = string.Concat(Enumerable.Range(1, 150).Select(i => i + " "));
        // The worn list has one entry, the hair list has 150, the body list has one and the others
        // are empty. Slot 0 therefore wears 5 from the record while slots 1 to 4 fall back to 2,
        // -1, -1 and 0, and the hair numbers stop at the catalogue's length.
        string text = "77장착" + Masked.Of(5).Raw + " 머리" + longHair + "투구얼굴의상3 권총기단우지에케엠십샷건술탄화염무장끝";

        var progress = CloudRecord.Read(Encoding.Unicode.GetBytes(text))!.ToProgress();
        var p = new Harness().LoadCamp().Player;
        progress.ApplyTo(p);

        Assert.Equal(77, p.GetMoney());
        Assert.Equal(new[] { 5, 2, -1, -1, 0 }, Enumerable.Range(0, 5).Select(p.GetCE));
        Assert.Equal(Enumerable.Range(1, Progress.OutfitCatalogue), p.hairCollection);
        Assert.Equal(Progress.OutfitCatalogue, p.headCollection.Length);
        Assert.All(p.headCollection, e => Assert.Equal(0, e));
        Assert.Equal(3, p.bodyCollection[0]);
        Assert.Equal(new int[Progress.SkinCatalogue], p.pistolCollection);
        Assert.Equal(Enumerable.Repeat(0, Progress.SkinKinds), Enumerable.Range(0, Progress.SkinKinds).Select(p.GetCW));
    }
}

public class CloudTransferTests
{
    /// <summary>
    /// The play time put into a prepared slot; the upload test expects it to survive the commit.
    /// </summary>
    private static readonly TimeSpan Played = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Phone is the default because its slot can be opened; under Desktop every open fails, which
    /// two tests below ask for by name.
    /// </summary>
    private static Harness Camp(BuildProfile profile = BuildProfile.Phone) => new Harness(profile).LoadCamp();

    /// <summary>
    /// Writes the slot file directly, past the saved game service, so it leaves nothing in
    /// SavedGameRequests and works for a profile that can't open slots.
    /// </summary>
    private static void PutSlot(Harness h, byte[] data, TimeSpan? played = null) =>
        Assert.True(h.Services.Files.Write(h.Local.SlotPath(Player.CloudSlot), LocalGameServices.SlotBytes(played ?? Played, "earlier", data)).Ok);

    /// <summary>
    /// Returns the whole file, header included, or null once the slot has been deleted. Comparing
    /// these bytes shows that a refused transfer left even the header alone.
    /// </summary>
    private static byte[]? SlotFile(Harness h)
    {
        h.Services.Files.Read(h.Local.SlotPath(Player.CloudSlot), out var bytes);
        return bytes;
    }

    /// <summary>The record the slot holds, as text.</summary>
    private static string SlotRecord(Harness h)
    {
        // The record comes through ReadSavedGame, which strips the header. Its callback must run
        // before the call returns, since text is handed back straight after.
        var file = SlotFile(h)!;
        string? text = null;
        h.Local.ReadSavedGame(new SavedGameSlot(Player.CloudSlot, TimeSpan.Zero, ""), (_, data) => text = Encoding.Unicode.GetString(data));
        Assert.NotNull(file);
        return text!;
    }

    [Fact]
    public void The_data_menu_uploads_then_downloads_through_the_slot_and_reloads_each_time()
    {
        var h = Camp();
        h.Player.SetMoney(300);
        string record = CloudRecord.Of(h.Player).ToText();
        // The slot exists but holds no data, so the upload goes ahead without asking for
        // confirmation, and there is an earlier play time for it to keep.
        PutSlot(h, Array.Empty<byte>());
        var sound = h.Manager.buttonSound!;
        int sounds = sound.PlayCount;
        int loads = h.World.Scenes.LoadCount;

        h.Controller.dataMenu!.SetActive(true);
        Ui.Click(h, "Interface/Menus/DataMenu/SaveButton");

        Assert.False(h.Controller.dataMenu!.ActiveSelf);
        Assert.Equal(sounds + 1, sound.PlayCount);
        // The requests are compared before SlotRecord is called, because that helper reads through
        // the same service. The commit's size is twice the text's length, at two bytes a
        // character.
        Assert.Equal(
            new[] { "open data NetworkOnly LongestPlayedTime", "read data", $"commit data {record.Length * 2}" },
            h.Local.SavedGameRequests);
        Assert.Equal(record, SlotRecord(h));
        Assert.Equal(loads + 1, h.World.Scenes.LoadCount);
        Assert.Equal(SceneNames.IngameInfinite, h.World.Scenes.Current);
        string? description = null;
        TimeSpan played = default;
        h.Local.OpenSavedGame(Player.CloudSlot, SavedGameSource.NetworkOnly, SavedGameConflict.LongestPlayedTime, (_, s) => (description, played) = (s!.Description, s.PlayedTime));
        Assert.Equal(Played, played);
        Assert.Equal(Player.SavedGameDescription + h.App.Now.ToString(System.Globalization.CultureInfo.CurrentCulture), description);

        // Drops the upload's requests and the test's own open, leaving the download's alone: it
        // opens and reads the slot, then opens it a second time to delete it.
        h.Local.SavedGameRequests.Clear();
        h.Controller.dataMenu!.SetActive(true);
        Ui.Click(h, "Interface/Menus/DataMenu/LoadButton");

        Assert.Equal(
            new[] { "open data NetworkOnly LongestPlayedTime", "read data", "open data NetworkOnly LongestPlayedTime", "delete data" },
            h.Local.SavedGameRequests);
        Assert.Null(SlotFile(h));
        Assert.Equal(loads + 2, h.World.Scenes.LoadCount);
    }

    [Fact]
    public void An_upload_resets_the_device_to_fresh_progress_and_a_download_applies_the_slot()
    {
        var h = Camp();
        var p = h.Player;
        p.SetMoney(900);
        p.headCollection[4] = 55;
        // Emptied on purpose: after the upload this entry must be back between 1 and 9999, which
        // shows that the reset hands out the starting piece again and doesn't merely clear what
        // was gained.
        p.hairCollection[2] = 0;
        p.hairCollection[5] = 66;
        p.SetCE(1, 5);
        p.SetCW(0, 2);
        p.pistolCollection[3] = 8;
        string uploaded = CloudRecord.Of(p).ToText();

        p.SaveAndLoad(true);

        Assert.True(p.saveState);
        Assert.Equal(0, p.GetMoney());
        Assert.Equal(0, p.headCollection[4]);
        Assert.Equal(0, p.hairCollection[5]);
        Assert.InRange(p.hairCollection[2], 1, 9999);
        Assert.InRange(p.bodyCollection[0], 1, 9999);
        // The starting outfit. Slot 1 was set to 5 above and must be back at 2.
        Assert.Equal(new[] { 9, 2, -1, -1, 0 }, Enumerable.Range(0, 5).Select(p.GetCE));
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(0, p.GetCW(i)));
        Assert.All(new[] { p.pistolCollection, p.smgCollection, p.uziCollection, p.akCollection, p.m16Collection, p.shotgunCollection, p.grenadeCollection, p.molotovCollection },
            skins => Assert.True(skins[0] is >= 1 and <= 9999 && skins.Skip(1).All(e => e == 0)));
        Assert.Equal(uploaded, SlotRecord(h));

        // p is still the old player, reset in place. The step brings in the reloaded scene's
        // player, and the download has to go through that one.
        h.Step();
        var q = h.Player;
        Assert.NotSame(p, q);
        q.SaveAndLoad(false);

        Assert.False(q.saveState);
        Assert.Equal(uploaded, CloudRecord.Of(q).ToText());
        Assert.Equal(5, q.GetCE(1));
        Assert.Equal(2, q.GetCW(0));
        Assert.Null(SlotFile(h));
    }

    [Fact]
    public void Uploading_over_a_full_slot_asks_first_and_only_yes_replaces_it()
    {
        var h = Camp();
        h.Player.SetMoney(500);
        h.Player.SaveAndLoad(true);

        // The upload reloads the camp; the new survivor loads the saved progress at its first frame.
        h.Step(2);
        string first = SlotRecord(h);
        Assert.StartsWith("500장착", first);

        var p = h.Player;
        p.SetMoney(70);
        var confirm = h.Controller.cloudConfirm!;
        // Counted after the first upload's reload, so No must leave it as it is and Yes must add
        // exactly one.
        int loads = h.World.Scenes.LoadCount;
        p.SaveAndLoad(true);

        Assert.True(confirm.ActiveSelf);
        Assert.Equal(first, SlotRecord(h));
        Assert.Equal(70, p.GetMoney());

        Ui.Click(h, "Interface/Menus/CloudConfirm/NoButton");
        Assert.False(confirm.ActiveSelf);
        Assert.Equal(first, SlotRecord(h));
        Assert.Equal(70, p.GetMoney());
        Assert.Equal(loads, h.World.Scenes.LoadCount);

        // No closed the question and dropped the upload, so it has to be requested again before
        // Yes can be clicked.
        p.SaveAndLoad(true);
        Ui.Click(h, "Interface/Menus/CloudConfirm/YesButton");
        Assert.False(confirm.ActiveSelf);
        Assert.StartsWith("70장착", SlotRecord(h));
        Assert.Equal(loads + 1, h.World.Scenes.LoadCount);
    }

    /// <summary>
    /// Each entry turns a good record into one that breaks a single rule of the form. They rely on
    /// fresh progress, whose text begins with the one digit 0 and whose first hair entry is 0:
    /// t[1..] removes just the money, and the replacements find "머리0 ". If that text were not found
    /// the record would stay valid, the download would be taken and the case would fail. A minus
    /// sign is no fault, as money of -42 makes the round trip above.
    /// </summary>
    public static TheoryData<string, Func<string, byte[]>> Refused() => new()
    {
        { "a zero-byte slot", _ => Array.Empty<byte>() },
        { "a missing tag", t => Bytes(t.Replace("투구", "")) },
        { "no end tag", t => Bytes(t[..^1]) },
        { "a token that is not a number", t => Bytes(t.Replace("머리0 ", "머리0x ")) },
        { "a plus sign", t => Bytes(t.Replace("머리0 ", "머리+0 ")) },
        { "a double space", t => Bytes(t.Replace("머리0 ", "머리0  ")) },
        { "a list without its closing space", t => Bytes(t.Replace(" 투구", "투구")) },
        { "money past the counter", t => Bytes("99999999999" + t[1..]) },
        { "no money", t => Bytes(t[1..]) },
        { "text after the end tag", t => Bytes(t + "0") },
        { "an odd byte", t => Bytes(t).Append((byte)0).ToArray() },
    };

    private static byte[] Bytes(string text) => Encoding.Unicode.GetBytes(text);

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_download_of_a_record_out_of_form_is_refused_whole_and_the_slot_kept(string why, Func<string, byte[]> spoil)
    {
        var h = Camp();
        var p = h.Player;
        p.SetMoney(123);
        // The record comes from another seed and holds 0 money against the 123 here, so even a
        // partly applied download would change the text compared below.
        byte[] data = spoil(CloudRecord.Of(new Harness(seed: 9).LoadCamp().Player).ToText());
        PutSlot(h, data);
        string before = CloudRecord.Of(p).ToText();
        var fail = h.Manager.failSound!;
        int fails = fail.PlayCount;
        int loads = h.World.Scenes.LoadCount;

        p.SaveAndLoad(false);
        h.Step();

        Assert.True(fail.PlayCount == fails + 1, why);
        Assert.Same(p, h.Player);
        Assert.Equal(before, CloudRecord.Of(p).ToText());
        Assert.Equal(loads, h.World.Scenes.LoadCount);
        // The expected bytes are built anew from the same play time, description and data, so a
        // change to any part of the slot file shows.
        Assert.Equal(LocalGameServices.SlotBytes(Played, "earlier", data), SlotFile(h));
        Assert.DoesNotContain("delete data", h.Local.SavedGameRequests);
    }

    /// <summary>A download the device cannot store (a full disk, a read-only folder) leaves the
    /// progress in the slot and the device as it was; a later download that can be stored empties it.</summary>
    [Fact]
    public void A_download_that_cannot_be_kept_leaves_the_slot_full()
    {
        var full = new SaveGameTests.FullFiles(new MemoryUserFiles("/data"));
        var h = new Harness(BuildProfile.Phone, files: full).LoadCamp();
        h.Player.SetMoney(40);
        var sender = new Harness(seed: 9).LoadCamp().Player;
        sender.SetMoney(500);
        byte[] data = CloudRecord.Of(sender).ToBytes();
        PutSlot(h, data);
        // Set only after PutSlot, as the slot and the local save go through the same files and the
        // slot could not be written to a full disk.
        full.Full = true;
        int fails = h.Manager.failSound!.PlayCount;
        int loads = h.World.Scenes.LoadCount;

        h.Player.SaveAndLoad(false);
        h.Step();

        Assert.Equal(40, h.Player.GetMoney());
        Assert.Equal(fails + 1, h.Manager.failSound.PlayCount);
        Assert.Equal(loads, h.World.Scenes.LoadCount);
        Assert.Equal(LocalGameServices.SlotBytes(Played, "earlier", data), SlotFile(h));
        Assert.DoesNotContain("delete data", h.Local.SavedGameRequests);

        full.Full = false;
        h.Player.SaveAndLoad(false);
        h.Step(2);
        Assert.Equal(500, h.Player.GetMoney());
        Assert.Null(SlotFile(h));
    }

    /// <summary>Generated damage to the slot file, its header and its record alike: a download
    /// never faults, and either takes a record that reads whole (then the slot is emptied and
    /// the local save holds it) or changes nothing and keeps the slot.</summary>
    [Fact]
    public void Generated_bad_slots_are_taken_whole_or_refused_with_the_slot_kept()
    {
        // The fixed seed repeats the same 300 slots on each run, so a failing case can be found
        // again.
        var random = new Random(15);
        var h = Camp();
        var sender = new Harness(seed: 9).LoadCamp().Player;
        sender.SetMoney(321);
        string text = CloudRecord.Of(sender).ToText();
        int taken = 0;
        for (int n = 0; n < 300; n++)
        {
            byte[] slot = Spoil(text, random);
            Assert.True(h.Services.Files.Write(h.Local.SlotPath(Player.CloudSlot), slot).Ok);
            // Works out the expected outcome before the download runs. It stays null when the slot
            // doesn't open, holds no data or fails CloudRecord.Read; the download must then refuse
            // too.
            CloudRecord? record = null;
            h.Local.OpenSavedGame(Player.CloudSlot, SavedGameSource.NetworkOnly, SavedGameConflict.LongestPlayedTime, (status, opened) =>
            {
                if (status == SavedGameStatus.Success)
                {
                    h.Local.ReadSavedGame(opened!, (_, data) => record = data.Length == 0 ? null : CloudRecord.Read(data));
                }
            });
            // Read anew each round, because the same harness serves all the cases and a record
            // taken earlier has already changed the money.
            int before = h.Player.GetMoney();

            h.Player.SaveAndLoad(false);
            h.Step(2);

            Assert.Empty(h.World.FailingSteps);
            if (record != null)
            {
                taken++;
                Assert.Null(SlotFile(h));
                Assert.Equal(record.Money, h.Player.GetMoney());
                // Reads the outfit save back from the device, since an emptied slot leaves that
                // file as the only stored copy of the progress.
                Assert.Equal(record.Money, Masked.FromRaw(DataManager.BinaryDeserialize<ImportantData>(SaveFiles.OutfitPath(h.Services.Files), h.Services.Files).money).Plain);
            }
            else
            {
                Assert.Equal(slot, SlotFile(h));
                Assert.Equal(before, h.Player.GetMoney());
            }
        }

        // Guards the generator itself: at least 30 of the 300 slots must be taken and at least 30
        // refused, or one of the two branches would hardly be tested.
        Assert.InRange(taken, 30, 270);
    }

    /// <summary>The record's text with a few of its characters dropped, doubled or replaced by
    /// digits, spaces, signs or tags; now and then the slot's own bytes flipped or cut instead.</summary>
    private static byte[] Spoil(string text, Random random)
    {
        var chars = text.ToList();
        // Makes 0 to 3 edits, as the upper bound is exclusive. With none, or with a digit swapped
        // for another, the record can still read whole, which supplies the cases that are taken.
        for (int e = random.Next(0, 4); e > 0 && chars.Count > 0; e--)
        {
            int at = random.Next(chars.Count);
            string pick = "0123456789 -" + string.Concat(CloudRecord.Tags) + CloudRecord.EndTag;
            switch (random.Next(3))
            {
                case 0: chars.RemoveAt(at); break;
                case 1: chars.Insert(at, chars[at]); break;
                default: chars[at] = pick[random.Next(pick.Length)]; break;
            }
        }

        byte[] slot = LocalGameServices.SlotBytes(Played, "earlier", Bytes(new string(chars.ToArray())));
        // Two of the eight outcomes damage the finished slot, header included: 0 flips one bit,
        // and 1 cuts the file to a shorter length, possibly to nothing. The other six leave it as
        // built.
        switch (random.Next(8))
        {
            case 0:
                slot[random.Next(slot.Length)] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                slot = slot[..random.Next(slot.Length)];
                break;
        }

        return slot;
    }

    [Fact]
    public void A_failed_answer_does_nothing_at_all()
    {
        // Not signed in: every open fails.
        var h = Camp(BuildProfile.Desktop);
        // The slot holds a good record, so the failed open is the only thing that can stop the
        // download.
        PutSlot(h, Bytes(CloudRecord.Of(h.Player).ToText()));
        // A slot file that is not a slot fails to open and is never written over.
        var damaged = Camp();
        byte[] junk = "not a slot"u8.ToArray();
        damaged.Services.Files.Write(damaged.Local.SlotPath(Player.CloudSlot), junk);

        foreach (var (run, kept) in new[] { (h, SlotFile(h)), (damaged, junk) })
        {
            var p = run.Player;
            p.SetMoney(40);
            int fails = run.Manager.failSound!.PlayCount;
            int loads = run.World.Scenes.LoadCount;
            foreach (bool upload in new[] { true, false })
            {
                p.SaveAndLoad(upload);
                run.Step();
            }

            Assert.Equal(40, p.GetMoney());
            // A slot that doesn't open stays silent, unlike a record out of form, which plays the
            // fail sound once.
            Assert.Equal(fails, run.Manager.failSound!.PlayCount);
            Assert.Equal(loads, run.World.Scenes.LoadCount);
            Assert.Equal(kept, SlotFile(run));
        }
    }

    [Fact]
    public void The_desktop_build_refuses_the_data_desk_with_a_notice()
    {
        var h = Camp(BuildProfile.Desktop);
        var fail = h.Manager.failSound!;
        int fails = fail.PlayCount;

        foreach (string button in new[] { "SaveButton", "LoadButton" })
        {
            // Each click closes the menu, so it is opened again for the second button.
            h.Controller.dataMenu!.SetActive(true);
            Ui.Click(h, $"Interface/Menus/DataMenu/{button}");
            Assert.False(h.Controller.dataMenu!.ActiveSelf);
        }

        Assert.Equal(fails + 2, fail.PlayCount);
        Assert.Equal(Player.NoticeState, h.Controller.cloudNotice!.CurrentState);
        // The menu turns the player away before the saved game service is asked for anything.
        Assert.Empty(h.Local.SavedGameRequests);
    }
}
