/*
 * Tests that an entry in the table of best runs keeps the input needed to play it again, from
 * recording to clean-up. A Harness stands for one session of the game, and several given the same
 * MemoryUserFiles act as restarts on one player folder. Tape hooks an InputTape to a session's
 * input, and BestRuns.Put or RunSummary.Finish then stores it at the path RecordPath gives for the
 * entry. A session whose tape is marked as replaying must leave the player's files as they were.
 */
using System.Text;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>A best run keeps its input record beside the table, and the record plays the run again.</summary>
public class BestRunRecordTests
{
    /// <summary>
    /// The tape is told scene, seed and build because the replay arguments name all three. To have
    /// a whole run on it, call this before the scene is loaded, as input is recorded only from here
    /// on.
    /// </summary>
    private static InputTape Tape(Harness h, bool replaying = false)
    {
        var tape = new InputTape(SceneNames.IngameInfinite, h.Services.Seed, BuildProfile.Desktop) { Replaying = replaying };
        h.World.Register(tape);
        h.Input.Recorder = tape.Add;
        return tape;
    }

    [Fact]
    public void The_bot_s_best_run_replayed_from_its_record_gives_the_entry_s_stage_kills_and_score()
    {
        var files = new MemoryUserFiles("/data");
        var h = new Harness(seed: 6, files: files);
        Tape(h);
        h.World.Scenes.LoadNow(SceneNames.IngameInfinite);
        var bot = Bot.Attach(h.World);
        // Stops early only when stage 2 is reached and something is killed, so the numbers
        // compared later are not mere zeros. The 8000 rounds are the limit for a bot that never
        // gets there.
        for (int i = 0; i < 8000 && (h.Manager.GetStage() < 2 || h.Manager.GetKillCount() == 0); i++)
        {
            bot.Play(1);
        }

        Assert.True(h.Manager.GetKillCount() > 0, "the bot killed nothing");
        bot.Play(60);
        // Rank 0 is the top, so the entry is read from Runs[0]. Passing the current frame makes
        // the frame count in the arguments the one at which the replay loop below stops.
        Assert.Equal(0, h.World.Registered<RunSummary>()!.Finish(h.World.Frame));
        var entry = BestRuns.Of(h.World).Runs[0];
        Assert.True(entry.Record > 0);
        string path = BestRuns.Of(h.World).RecordPath(entry);
        Assert.True(files.Read(path, out var bytes).Ok && bytes != null);
        string text = Encoding.UTF8.GetString(bytes!);
        Assert.Equal($"--scene {SceneNames.IngameInfinite} --seed 6 --build desktop --frames {h.World.Frame} --replay {path}", entry.ReplayArguments(path));
        Assert.Contains("# " + entry.ReplayArguments(path) + "\n", text, StringComparison.Ordinal);

        // A fresh player folder, as a replay on another machine would have.
        var r = new Harness(seed: 6);
        Tape(r, replaying: true);
        var events = InputScript.Parse(text);
        r.World.Scenes.LoadNow(SceneNames.IngameInfinite);
        int next = 0;
        while (r.World.Frame < h.World.Frame)
        {
            // Events due by the current frame go in before the step that plays it; a step later,
            // the run would drift from the recorded one. The index only moves forward, so the
            // events must come in frame order.
            while (next < events.Count && events[next].Frame <= r.World.Frame)
            {
                r.Input.Enqueue(events[next++]);
            }

            r.Step();
        }

        Assert.Equal((entry.Stage, entry.Kills, entry.Score), (r.Manager.GetStage(), r.Manager.GetKillCount(), r.Manager.GetGoal(2)));
        Assert.Equal(0, r.World.Registered<RunSummary>()!.Finish(r.World.Frame));
        // The rank of 0 just above shows that the replay's run did enter a table, so that table
        // must have stayed in memory.
        Assert.False(r.Services.Files.Exists("/data" + BestRuns.FileName), "a replay wrote the player's table");
    }

    [Fact]
    public void An_entry_that_leaves_the_table_takes_its_record_with_it_and_one_told_again_replaces_it()
    {
        var files = new MemoryUserFiles("/data");
        var h = new Harness(files: files);
        var tape = Tape(h);
        tape.Add(new InputEvent(0, InputEventKind.Key) { Key = Key.W, Down = true });
        var table = BestRuns.Of(h.World);
        var first = new BestRun(100, 1, 1, 1, 1, 1);
        Assert.Equal(0, table.Put(first, null, tape, 10));
        // Read back from the table, because the stored entry carries the record number that first
        // was made without.
        var kept = table.Runs[0];
        Assert.True(files.Exists(table.RecordPath(kept)));

        // The same run ending later replaces its entry and its record.
        Assert.Equal(0, table.Put(first with { Score = 150 }, kept, tape, 20));
        // The old file is gone while the new entry's exists, so the new record has a path of its
        // own.
        Assert.False(files.Exists(table.RecordPath(kept)));
        var lowest = table.Runs[0];
        Assert.True(files.Exists(table.RecordPath(lowest)));
        // Each of these beats 150, so that entry sinks one place a round and the last of the Kept
        // rounds pushes it out.
        for (int i = 0; i < BestRuns.Kept; i++)
        {
            table.Put(new BestRun(1000 + i, 2, 2, 2, 2, 2), null, tape, 10);
        }

        Assert.DoesNotContain(lowest, table.Runs);
        Assert.False(files.Exists(table.RecordPath(lowest)));
        Assert.All(table.Runs, r => Assert.True(files.Exists(table.RecordPath(r))));

        // Across a restart each entry still names its own record.
        var again = BestRuns.Of(new Harness(files: files).World);
        Assert.Equal(table.Runs.Select(r => r.Record), again.Runs.Select(r => r.Record));

        // A replay's better run pushes one out in its memory only: the player's records stay.
        var replay = new Harness(files: files);
        var replayTape = Tape(replay, replaying: true);
        var watched = BestRuns.Of(replay.World);
        // The lowest entry of a full table, which the 5000 run pushes out of this session's list.
        var pushed = watched.Runs[^1];
        Assert.Equal(0, watched.Put(new BestRun(5000, 9, 9, 9, 9, 9), null, replayTape, 10));
        Assert.True(files.Exists(watched.RecordPath(pushed)));
        Assert.Equal(table.Runs.Select(r => r.Record), BestRuns.Of(new Harness(files: files).World).Runs.Select(r => r.Record));
    }

    [Fact]
    public void A_run_told_again_with_its_record_replaces_its_own_entry()
    {
        var h = StageTests.AtCountDown();
        var tape = Tape(h);
        tape.Add(new InputEvent(0, InputEventKind.Key) { Key = Key.W, Down = true });
        var summary = h.World.Registered<RunSummary>()!;
        Assert.Equal(0, summary.Finish());
        h.Step(40);
        // This comes 40 frames after the first call and must find that call's entry, or the table
        // would hold two. The frame count below tells that the later ending is the one kept.
        Assert.Equal(0, summary.Finish());
        var run = Assert.Single(BestRuns.Of(h.World).Runs);
        Assert.Equal(h.World.Frame + 1, run.Frames);
    }

    [Fact]
    public void Watch_goes_through_the_runs_that_kept_a_record_and_tells_how_to_replay_each()
    {
        var h = new Harness().LoadCamp();
        var tape = Tape(h);
        var table = BestRuns.Of(h.World);
        var board = h.Find("Interface/Menus/BestRunsMenu").GetComponent<BestRunsBoard>()!;
        Assert.False(board.WatchNext());

        table.Put(new BestRun(300, 3, 3, 3, 3, 3), null, tape, 30);
        // Without a tape the entry has no record, so WatchNext must pass over index 1.
        table.Put(new BestRun(200, 2, 2, 2, 2, 2), null, null, 0);
        table.Put(new BestRun(100, 1, 1, 1, 1, 1), null, tape, 10);
        var watched = new List<int>();
        // Three calls for two runs that can be watched: 0, then 2, then round to 0 again.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(board.WatchNext());
            watched.Add(board.Selected);
            var run = table.Runs[board.Selected];
            Assert.Equal(BestRunsBoard.WatchLine(board.Selected, run.ReplayArguments(table.RecordPath(run))), board.watchText!.text);
        }

        Assert.Equal(new[] { 0, 2, 0 }, watched);
    }
}
