/*
 * Feeds whole argument lines to CommandLine.Parse and checks the pair it hands back: options when
 * the line is accepted, a reason when it is refused. Help is tested apart because it overrides
 * errors elsewhere on the line. The last test leaves parsing and checks Program.SameFile on real
 * files and symbolic links in a temporary folder.
 */
using OutpostZ.Desktop;
using Xunit;

namespace OutpostZ.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// The number limits are tested on both sides: 1,080,000 frames pass and 1,080,001 do not, and
    /// ten hours is 36,000 seconds, so the limit counts 30 frames a second. In "--replay --report"
    /// the second option is not taken as the first one's value.
    /// </summary>
    [Theory]
    [InlineData("--frames 1080000", null)]
    [InlineData("--frames 1080001", "--frames takes a whole number from 1 to 1,080,000 (10 hours)")]
    [InlineData("--frames 0", "--frames takes a whole number from 1 to 1,080,000 (10 hours)")]
    [InlineData("--frames", "--frames takes a whole number from 1 to 1,080,000 (10 hours)")]
    [InlineData("--replay --report", "--replay needs a value")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window; it cannot be combined with --headless")]
    [InlineData("--bot --replay run.txt", "--bot plays the run itself; it cannot be combined with --replay")]
    [InlineData("--bot --headless --record run.txt", null)]
    [InlineData("--bot-pad --headless --record run.txt", null)]
    [InlineData("--bot-pad --replay run.txt", "--bot plays the run itself; it cannot be combined with --replay")]
    [InlineData("--bogus\u001b[31m", "unknown option '--bogus\\x1b[31m'")]
    [InlineData("--scene Horde --zombies 2000", null)]
    [InlineData("--store-url https://store.test/app", null)]
    [InlineData("--store-url file:///etc/passwd", "--store-url takes an http or https address, not 'file:///etc/passwd'")]
    [InlineData("--store-url --report", "--store-url needs a value (an http or https address, or \"\" for none)")]
    [InlineData("--scene Horde --zombies 2001", "--zombies takes a whole number from 0 to 2,000")]
    [InlineData("--scene Horde --zombies -5", "--zombies takes a whole number from 0 to 2,000")]
    [InlineData("--zombies 10", "--zombies is for --scene Horde")]
    public void Arguments_are_read_or_refused_with_the_reason(string args, string? error)
    {
        var options = CommandLine.Parse(args.Split(' '), out string? problem);
        Assert.Equal(error, problem);
        // Exactly one of the two results is set, so a refused line must not also return options.
        Assert.Equal(error == null, options != null);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames 99999999999 -h")]
    [InlineData("--seed 3 --help --nope")]
    public void Help_wins_over_everything_else_on_the_line(string args)
    {
        // The frame count too large to accept and the unknown --nope would each be refused without
        // the help option.
        var options = CommandLine.Parse(args.Split(' '), out string? problem);
        Assert.Null(problem);
        Assert.True(options!.Help);
    }

    [Fact]
    public void The_record_and_the_replay_are_the_same_file_through_links()
    {
        string dir = Directory.CreateTempSubdirectory("outpostz-paths").FullName;
        try
        {
            string real = Path.Combine(dir, "real");
            Directory.CreateDirectory(real);
            File.WriteAllText(Path.Combine(real, "run.txt"), "0 key W down\n");
            Directory.CreateSymbolicLink(Path.Combine(dir, "alias"), real);
            // A relative link target is resolved from the link's own folder, so link.txt leads
            // through alias to real/run.txt, two links deep.
            File.CreateSymbolicLink(Path.Combine(dir, "link.txt"), Path.Combine("alias", "run.txt"));

            string replay = Path.Combine(real, "run.txt");
            Assert.True(Program.SameFile(Path.Combine(dir, "alias", "..", "real", "run.txt"), replay));
            Assert.True(Program.SameFile(Path.Combine(dir, "alias", "run.txt"), replay));
            Assert.True(Program.SameFile(Path.Combine(dir, "link.txt"), replay));
            // This file does not exist, so the comparison must answer for a missing path too, as
            // when a record is yet to be written.
            Assert.False(Program.SameFile(Path.Combine(dir, "alias", "other.txt"), replay));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
