/*
 * Exercises engine services in three ways: integer preferences saved to a folder, typed reads from
 * a settings text file, and online and ad answers that wait for the world's next step. The first
 * two tests work on real files in a folder with a random name. xUnit creates a new instance for
 * each test and disposes it afterwards, so no test sees another's files.
 */
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Engine.Tests;

public sealed class ServicesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "outpostz-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The online test never uses the folder, and Directory.Delete throws on a missing path.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Preferences_save_at_once_and_survive_a_restart()
    {
        var prefs = new FilePreferences(dir);
        Assert.Equal(5, prefs.GetInt("BGSound", 5));
        prefs.SetInt("BGSound", 1);
        prefs.SetInt("SaveGame", -7);
        prefs.Save();
        // The preferences file must be the only entry; a temporary file left behind by Save would
        // show up here.
        Assert.Equal(new[] { prefs.FilePath }, Directory.GetFileSystemEntries(dir));

        var again = new FilePreferences(dir);
        Assert.Equal(1, again.GetInt("BGSound"));
        Assert.Equal(-7, again.GetInt("SaveGame"));
        again.DeleteKey("BGSound");
        again.Save();
        Assert.False(new FilePreferences(dir).HasKey("BGSound"));
    }

    [Fact]
    public void Settings_file_reads_values_and_reports_invalid_ones_by_name()
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "settings.yaml");
        // Each line covers one form: hexadecimal, quoted text, a trailing comment, a value that is
        // no number, a yes/no flag and a line without a colon.
        File.WriteAllText(path, "# build settings\nKeyValue: 0x1F2E\nadUnit: \"ca-app-secret\"\nvolume: 0.5 # half\nbroken: lots\nflag: yes\nnot a setting line\n");
        var log = new MemoryLog();
        var s = Settings.Load(path, log);

        // (read, expected)
        Assert.Equal(0x1F2E, s.GetInt("KeyValue", 0));
        Assert.Equal("ca-app-secret", s.GetString("adUnit", ""));
        Assert.Equal(0.5f, s.GetFloat("volume", 1f));
        Assert.True(s.GetBool("flag", false));
        // "lots" is neither an integer nor a float, so each read returns its own fallback, 9 and
        // then 2.
        Assert.Equal(9, s.GetInt("broken", 9));
        Assert.Equal(2f, s.GetFloat("broken", 2f));
        Assert.Equal(7, s.GetInt("missing", 7));
        Assert.Contains(log.Lines, l => l.Contains("'broken'", StringComparison.Ordinal));
        // The log may name keys but must not show the adUnit value.
        Assert.DoesNotContain(log.Lines, l => l.Contains("secret", StringComparison.Ordinal));

        Assert.Equal(4, Settings.Load(Path.Combine(dir, "absent.yaml")).GetInt("KeyValue", 4));
    }

    [Fact]
    public void Online_answers_arrive_on_the_game_thread_and_a_failing_one_cannot_stop_the_frame()
    {
        var w = Fixtures.NewWorld();
        var answers = new List<string>();
        // The throwing handler is queued first, so the sign-in answer below proves the step
        // carried on past the exception.
        w.Services.GameServices.ReportScore(10, "leaderboard", ok => throw new InvalidOperationException("handler bug"));
        w.Services.GameServices.Authenticate(ok => answers.Add($"signed in {ok}"));
        var video = w.Services.Ads.RewardedVideo;
        video.RewardEarned += type => answers.Add($"reward {type}");
        video.Load("unit");
        Assert.False(video.IsLoaded);
        Assert.Empty(answers);

        // The video is loaded with the next frame; its reward comes the frame after it is closed.
        w.Step();
        Assert.Equal(new[] { "signed in True" }, answers);
        Assert.Contains(Fixtures.LogOf(w).Lines, l => l.Contains("handler bug", StringComparison.Ordinal));
        video.Show();
        ((IAdStandIn)w.Services.Ads).Close();
        // Closing only queues the reward; the sign-in is still the single answer until the next
        // step.
        Assert.Single(answers);
        w.Step();
        Assert.Equal(new[] { "signed in True", "reward Reward" }, answers);
        Assert.Equal(2, w.Frame);
    }
}
