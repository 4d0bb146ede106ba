/*
 * Feeds RunStats a run of frames and checks the text of its report.
 */
using OutpostZ.Desktop;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Desktop.Tests;

public sealed class RunStatsTests
{
    [Fact]
    public void The_report_lists_the_frames_of_each_stage_after_the_stage_and_keeps_faults_last()
    {
        var stats = new RunStats();
        // Stage 0 comes four times, 1 twice and 2 once, giving [4,2,1]; -1 and 20000 add no entry
        // and do not disturb the others.
        foreach (int stage in new[] { 0, 0, 0, 1, 1, 2, 0, -1, 20000 })
        {
            stats.Begin();
            stats.End();
            stats.CountStage(stage);
        }

        string report = stats.Report(new World(Services.CreateHeadless()), new GameState(2, 0, 0, 100, 0));
        Assert.Contains("\"stage\":2,\"stage_frames\":[4,2,1],\"kills\":0,", report, StringComparison.Ordinal);
        Assert.EndsWith(",\"faults\":0}", report, StringComparison.Ordinal);
    }
}
