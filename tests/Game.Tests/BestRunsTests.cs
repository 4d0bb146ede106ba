/*
 * Tests the table of best runs as a file, as the outcome of a run and as a menu. The file tests
 * share one in-memory folder between harnesses, and each new harness reads it again as a restart
 * would. The run test plays a stage, ends it and compares the game-over labels and the new entry
 * with the manager's counters. The board test puts runs straight into the table while the menu is
 * open and reads its columns. A BestRun is built from score, stage, kills, seconds, earned money
 * and seed, in that order.
 */
using System.Text;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The table of best runs and the story of a run on the game-over panel.</summary>
public class BestRunsTests
{
    /// <summary>
    /// The folder must match the one given to MemoryUserFiles in the tests below.
    /// </summary>
    private const string Path = "/data" + BestRuns.FileName;

    /// <summary>
    /// A missing or unreadable file counts as no lines, and the empty piece after the last line
    /// break is dropped, so the length is the number of entries.
    /// </summary>
    private static string[] Lines(IUserFiles files) =>
        files.Read(Path, out var bytes).Ok && bytes != null
            ? Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            : Array.Empty<string>();

    private static BestRuns Table(MemoryUserFiles files) => BestRuns.Of(new Harness(files: files).World);

    [Fact]
    public void The_table_keeps_the_ten_best_in_order_across_a_restart_with_ties_after_the_older()
    {
        var files = new MemoryUserFiles("/data");
        var table = Table(files);
        // Scores rise from 100 to 1200, so each run enters at rank 0, and the last two push out
        // 100 and 200, leaving 300 as the lowest.
        for (int i = 1; i <= 12; i++)
        {
            Assert.Equal(0, table.Put(new BestRun(i * 100, i, i * 3, i * 10, i * 50, i), null));
        }

        // -1 means the run did not get in, as 150 is below the lowest kept.
        Assert.Equal(-1, table.Put(new BestRun(150, 9, 9, 9, 9, 99), null));
        // 1200, 1100, 1000 and the older 900 stay ahead, so the tie lands at index 4 and 300 drops
        // off the end. Seed 77 tells it from the older run's 9.
        int tie = table.Put(new BestRun(900, 9, 27, 1, 1, 77), null);
        Assert.Equal(4, tie);

        var again = Table(files);
        Assert.Equal(BestRuns.Kept, again.Runs.Count);
        Assert.Equal(new[] { 1200, 1100, 1000, 900, 900, 800, 700, 600, 500, 400 }, again.Runs.Select(r => r.Score));
        Assert.Equal(new long[] { 9, 77 }, again.Runs.Where(r => r.Score == 900).Select(r => r.Seed));
        // The file is full, but this session has put no run in it, and MadeTable tells only of the
        // latter.
        Assert.False(again.MadeTable);
        Assert.Equal(BestRuns.Kept, Lines(files).Length);
    }

    [Fact]
    public void Bad_lines_are_kept_aside_and_a_later_version_s_extra_columns_are_read()
    {
        var files = new MemoryUserFiles("/data");
        // Two lines are bad: one has no numbers, the other a negative score. The better run stands
        // last, so loading has to sort.
        var text = "500 3 20 90 400 6 extra 1 2\nnot a run\n-5 1 1 1 1 1\n700 4 30 120 800 7\n";
        Assert.True(files.Write(Path, Encoding.UTF8.GetBytes(text)).Ok);

        var table = Table(files);
        Assert.Equal(new[] { 700, 500 }, table.Runs.Select(r => r.Score));
        Assert.Equal(new BestRun(500, 3, 20, 90, 400, 6), table.Runs[1]);
        Assert.True(files.Exists(Path + ".bad-1"));
        // Opening the table is enough to leave only the two good lines in the file.
        Assert.Equal(2, Lines(files).Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_ended_by_death_or_by_the_base_camp_button_is_told_and_made_the_table(bool byButton)
    {
        var h = StageTests.AtCountDown();
        var m = h.Manager;
        var p = h.Player;
        h.Step(900 + 60);
        var zombie = h.World.Roots.Select(r => r.GetComponent<Monster>()).OfType<Monster>().First();
        zombie.HitMonster(100000, 3);
        p.AddEarnMoney(1234);
        h.Step(5);
        var summary = h.World.Registered<RunSummary>()!;
        Assert.True(summary.FramesSurvived > 900);

        if (byButton)
        {
            h.Controller.gameMenu!.SetActive(true);
            h.Step();
            DyeTests.Tap(h, h.Controller.gameMenuButtons.First(b => b!.GetComponent<Button>()!.action == ButtonAction.GameMenuBaseCamp)!);
        }
        else
        {
            p.HitPlayer(100000);
            // The panel may open some frames after the fatal hit, so up to 300 are allowed; the
            // step after the assert gives the labels a frame to fill.
            for (int i = 0; i < 300 && !p.gameOverMenu!.ActiveSelf; i++)
            {
                h.Step();
            }

            Assert.True(p.gameOverMenu!.ActiveSelf);
            h.Step();
            string Text(string name) => h.Find("Interface/Menus/GameOverMenu/Summary/" + name).GetComponent<TextLabel>()!.text;
            Assert.Equal(m.GetStage().ToString(), Text("Stage"));
            Assert.Equal(m.GetKillCount().ToString(), Text("Kills"));
            Assert.True(m.GetKillCount() >= 1);
            Assert.Equal(m.GetGoal(2).ToString("#,##0"), Text("Score"));
            // Whole seconds at 30 frames each, so 960 frames would read 0:32.
            int s = summary.FramesSurvived / 30;
            Assert.Equal($"{s / 60}:{s % 60:00}", Text("Time"));
            Assert.Equal(p.GetEarnMoney().ToString("#,##0"), Text("Earned"));
            Assert.True(h.Find("Interface/Menus/GameOverMenu/Summary/NewBest").ActiveSelf);
        }

        // Both endings must leave the same result: a single entry with the manager's own numbers,
        // where GetGoal(2) is what the table stores as score.
        var table = BestRuns.Of(h.World);
        Assert.True(table.MadeTable);
        var run = Assert.Single(table.Runs);
        Assert.Equal((m.GetStage(), m.GetKillCount(), m.GetGoal(2), h.Services.Seed), (run.Stage, run.Kills, run.Score, run.Seed));
        // A lower bound, since play may earn money on top of the 1234 added above.
        Assert.True(run.Earned >= 1234);
    }
}

public class BestRunsBoardTests
{
    [Fact]
    public void The_board_lists_the_table_best_first_and_says_when_it_is_empty()
    {
        var h = new Harness().LoadCamp();
        var menu = h.Controller.bestRunsMenu!;
        menu.SetActive(true);
        h.Step();
        string Column(string name) => h.Find("Interface/Menus/BestRunsMenu/" + name).GetComponent<TextLabel>()!.text;
        // Only the first two rows are compared, because a column can be longer than the table:
        // Ranks has Kept lines even with two runs.
        string[] Top2(string name) => Column(name).Split('\n')[..2];
        Assert.Equal(BestRunsBoard.Empty, Column("EmptyText"));

        var table = BestRuns.Of(h.World);
        table.Put(new BestRun(1500, 2, 12, 75, 300, 1), null);
        // Put in after the lower score, so its first place comes from the ranking and not from the
        // order of entry. The step then lets the open board show the change.
        table.Put(new BestRun(23456, 5, 80, 601, 2000, 2), null);
        h.Step();
        Assert.Equal(string.Empty, Column("EmptyText"));
        Assert.Equal(new[] { "1.", "2." }, Top2("Ranks"));
        Assert.Equal(BestRuns.Kept, Column("Ranks").Split('\n').Length);
        Assert.Equal(new[] { "23,456", "1,500" }, Top2("Scores"));
        Assert.Equal(new[] { "5", "2" }, Top2("Stages"));
        Assert.Equal(new[] { "80", "12" }, Top2("Kills"));
        // 601 seconds are 10 minutes and 1 second, with the seconds padded to two digits.
        Assert.Equal(new[] { "10:01", "1:15" }, Top2("Times"));
    }
}
