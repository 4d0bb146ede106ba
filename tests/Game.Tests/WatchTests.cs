/*
 * Checks that a recorded run can be watched again from the state its process began with. Session
 * shares one StartState between the file wrapper, the preference wrapper and the input tape, so
 * the first values the wrappers see travel with the recording. The tests click WATCH on the board,
 * take the request from RunWatchRequests and hand it to WatchedRun.Start, which steps a world
 * apart from the harness's own. The last test drives the two wrappers directly and reads the start
 * back from its text form.
 */
using System.Text;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>WATCH at the table of best runs plays a run again in a world of its own, from the
/// saves and preferences its process began with, and leaves the player's world and files alone.</summary>
public class WatchTests
{
    /// <summary>A player's session as the desktop program wires it: the files and preferences
    /// keep their start, the tape carries it, and the host takes WATCH's requests.</summary>
    private static (Harness H, RunWatchRequests Requests) Session(MemoryUserFiles disk, MemoryPreferences prefs, long seed = 1)
    {
        // One object must go to both wrappers and to the tape; with separate ones the tape would
        // carry a start that no wrapper fills.
        var start = new StartState();
        var h = new Harness(seed: seed, files: new StartKeepingFiles(disk, start, BestRuns.IsRecordName), preferences: new StartKeepingPreferences(prefs, start));
        var tape = new InputTape(SceneNames.IngameInfinite, seed, BuildProfile.Desktop) { Start = start };
        h.World.Register(tape);
        h.Input.Recorder = tape.Add;
        var requests = new RunWatchRequests();
        h.World.Register<IRunWatcher>(requests);
        return (h, requests);
    }

    /// <summary>
    /// A failed read gives null, so a missing file differs from an empty one.
    /// </summary>
    private static byte[]? Bytes(IUserFiles files, string path) => files.Read(path, out var b, BestRuns.RecordCap).Ok ? b : null;

    private static void OpenBoard(Harness h)
    {
        h.Controller.bestRunsMenu!.SetActive(true);
        h.Step();
    }

    private static string WatchText(Harness h) => h.Find("Interface/Menus/BestRunsMenu/WatchText").GetComponent<TextLabel>()!.text;

    [Fact]
    public void The_bot_s_best_run_watched_from_the_board_ends_as_its_entry_from_the_player_s_own_saves_and_changes_nothing_of_his()
    {
        var disk = new MemoryUserFiles("/data");
        var prefs = new MemoryPreferences();

        // An earlier session left money in the save: the run starts from it, not from nothing.
        var earlier = new Harness(files: disk, preferences: prefs).LoadCamp();
        earlier.Player.SetMoney(4321);
        earlier.Player.Save();

        var (h, requests) = Session(disk, prefs, seed: 6);
        h.World.Scenes.LoadNow(SceneNames.IngameInfinite);
        var bot = Bot.Attach(h.World);
        // The loop stops early once stage 2 is reached and there is a kill as well. The 8000
        // frames bound a bot that gets nowhere.
        for (int i = 0; i < 8000 && (h.Manager.GetStage() < 2 || h.Manager.GetKillCount() == 0); i++)
        {
            bot.Play(1);
        }

        Assert.True(h.Manager.GetKillCount() > 0, "the bot killed nothing");
        int moneyAtEnd = h.Player.GetMoney();
        Assert.True(moneyAtEnd > 4321);
        Assert.Equal(0, h.World.Registered<RunSummary>()!.Finish());
        var entry = BestRuns.Of(h.World).Runs[0];
        // Begun lies strictly inside the recording, so the watch has frames to skip before it and
        // frames to show after it.
        Assert.InRange(entry.Begun, 1, entry.Frames - 1);
        // A new harness on the same disk reads the table afresh, which shows that the entry was
        // written out and not just held in memory.
        Assert.Equal(entry, BestRuns.Of(new Harness(files: disk).World).Runs[0]);

        // Back in the camp, at the station: WATCH.
        h.World.Scenes.LoadNow(SceneNames.IngameInfinite);
        h.Step();
        OpenBoard(h);
        Ui.Click(h, "Interface/Menus/BestRunsMenu/WatchButton");
        var asked = requests.Take();
        Assert.NotNull(asked);
        Assert.NotNull(asked!.Start);
        Assert.Equal(entry, asked.Run);

        // Taken after the click and before the watch starts, so the later comparison covers the
        // watch alone and not the saving done by the run itself.
        long frame = h.World.Frame;
        string save = SaveFiles.OutfitPath(disk);
        string table = disk.DataDirectory + BestRuns.FileName;
        var before = (Bytes(disk, save), Bytes(disk, table), Bytes(disk, BestRuns.Of(h.World).RecordPath(entry)));
        int savedPrefs = prefs.SaveCount;

        var watch = WatchedRun.Start(asked, h.Services, new SilentAudio());
        Assert.True(watch.Skipping);
        Assert.Contains("RUN 1 - ON TO WHERE IT LEAVES THE CAMP", watch.Caption, StringComparison.Ordinal);
        int frames = 0;
        while (watch.Step())
        {
            // The run's length, the hold at its end and ten spare frames bound the loop, so a
            // watch that hangs fails here.
            Assert.True(++frames < entry.Frames + WatchedRun.EndHold + 10, "the watch did not end");
            if (!watch.Skipping && !watch.Ended)
            {
                Assert.StartsWith("WATCHING RUN 1 - ESC TO STOP", watch.Caption, StringComparison.Ordinal);
            }
        }

        Assert.Equal((entry.Stage, entry.Kills, entry.Score), watch.Outcome);
        Assert.Equal(moneyAtEnd, watch.World.FindComponent<Player>()!.GetMoney());
        Assert.Empty(watch.World.FailingSteps);

        // The player's world stood still and his files, table and preferences are as they were.
        Assert.Equal(frame, h.World.Frame);
        var after = (Bytes(disk, save), Bytes(disk, table), Bytes(disk, BestRuns.Of(h.World).RecordPath(entry)));
        // Compared item by item, because a tuple's own equality would compare the arrays by
        // reference and two reads may give two arrays.
        Assert.Equal(before.Item1, after.Item1);
        Assert.Equal(before.Item2, after.Item2);
        Assert.Equal(before.Item3, after.Item3);
        Assert.Equal(savedPrefs, prefs.SaveCount);
        Assert.Single(BestRuns.Of(h.World).Runs);
    }

    /// <summary>
    /// The test looks for the word "none" and then files the entry without a tape. The third row
    /// has the start mark but a file line that is not base64; the fourth has a readable event and
    /// no mark, so it plays without a start.
    /// </summary>
    public static TheoryData<string, string, bool> Refusals() => new()
    {
        // what the record file holds (null: no entry has a record), what the board says, whether it plays
        { "none", BestRunsBoard.NoRecord, false },
        { "1 not an event\n", "THE RECORD OF RUN 1 CANNOT BE READ", false },
        { StartState.Mark + "\n# start file -x not-base64!\n5 key W down\n", "THE RECORD OF RUN 1 CANNOT BE READ", false },
        { "# an old record, before records kept their start\n5 key W down\n", "FRESH START", true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Watch_refuses_a_record_it_cannot_read_and_tells_an_old_one_plays_from_a_fresh_start(string record, string said, bool plays)
    {
        var disk = new MemoryUserFiles("/data");
        var (h, requests) = Session(disk, new MemoryPreferences());
        h.LoadCamp();
        OpenBoard(h);
        var table = BestRuns.Of(h.World);
        // The tape is passed so that the entry has a record, whose path then receives the row's
        // text.
        table.Put(new BestRun(100, 1, 1, 1, 1, 1), null, record == "none" ? null : h.World.Registered<InputTape>(), 10);
        if (record != "none")
        {
            Assert.True(disk.Write(table.RecordPath(table.Runs[0]), Encoding.UTF8.GetBytes(record)).Ok);
        }

        int fails = h.Manager.failSound!.PlayCount;
        Ui.Click(h, "Interface/Menus/BestRunsMenu/WatchButton");
        Assert.Contains(said, WatchText(h), StringComparison.Ordinal);
        var asked = requests.Take();
        Assert.Equal(plays, asked != null);
        Assert.Equal(plays ? fails : fails + 1, h.Manager.failSound.PlayCount);
        if (asked != null)
        {
            Assert.Null(asked.Start);
            Assert.Contains("FRESH START", WatchedRun.Start(asked, h.Services, new SilentAudio()).Caption, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_start_kept_is_each_file_and_key_as_it_was_before_the_game_first_touched_it()
    {
        var disk = new MemoryUserFiles("/d");
        disk.Write("/d-save", new byte[] { 1, 2, 3 });
        disk.Write("/d-best-runs.4.txt", new byte[] { 9 });
        var prefs = new MemoryPreferences();
        prefs.SetInt("Volume", 7);
        var start = new StartState();
        var files = new StartKeepingFiles(disk, start, BestRuns.IsRecordName);
        var keys = new StartKeepingPreferences(prefs, start);

        // A write with a backup touches two names, so -save.bak is kept too, as absent. The read
        // after it comes too late to replace 1, 2, 3 with the new 4.
        files.Write("/d-save", new byte[] { 4 }, keepBackup: true);
        files.Read("/d-save", out _);
        // Asking whether a file exists already counts as touching it: -new is kept as null, and
        // the write that follows does not change that.
        files.Exists("/d-new");
        files.Write("/d-new", new byte[] { 5 });
        // Neither this path nor /elsewhere is kept: the predicate leaves out record names, and
        // /elsewhere does not begin with the data directory /d.
        files.Read("/d-best-runs.4.txt", out _);
        files.Exists("/elsewhere");
        keys.SetInt("Volume", 1);
        keys.GetInt("Missing");
        keys.SetInt("Missing", 2);

        var again = StartState.Parse(Text(start))!;
        // Names are kept without the data directory and come back sorted: -save was touched first
        // but follows -new.
        Assert.Equal(new[] { "-new", "-save", "-save.bak" }, again.Files.Keys);
        Assert.Equal(new byte[] { 1, 2, 3 }, again.Files["-save"]);
        Assert.Null(again.Files["-new"]);
        Assert.Null(again.Files["-save.bak"]);
        Assert.Equal(new int?[] { null, 7 }, new[] { again.Preferences["Missing"], again.Preferences["Volume"] });

        // Kept names are joined to whatever directory is given, so -save becomes
        // /elsewhere/z-save, and a name kept as null gives no file.
        var memory = again.FilesInMemory("/elsewhere/z");
        Assert.Equal(new byte[] { 1, 2, 3 }, Bytes(memory, "/elsewhere/z-save"));
        Assert.False(memory.Exists("/elsewhere/z-new"));
        Assert.Equal(7, again.PreferencesInMemory().GetInt("Volume"));
        Assert.False(again.PreferencesInMemory().HasKey("Missing"));
        Assert.Null(StartState.Parse("# a record from before\n# start in the camp\n5 key W down\n"));
    }

    private static string Text(StartState start)
    {
        var sb = new StringBuilder();
        start.AppendTo(sb);
        return sb.ToString();
    }
}
