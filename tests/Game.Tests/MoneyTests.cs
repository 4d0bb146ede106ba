/*
 * Loads the camp in a Harness, changes the wallet, earnings or food count through the player's own
 * methods, then compares counters, labels, popups and reports. A counter takes its new value at
 * once, while its label catches up over several frames from a remaining amount. RollOut steps
 * frames until that amount is zero and hands back what the label showed in each, which the roll
 * tests turn into step sizes. Achievements reads the report list, and the achievement test
 * compares the part of it added after the starting value was set.
 */
using System.Globalization;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The wallet and the earnings in the real camp: labels that roll in steps, the popups
/// and the achievements of the phone build.</summary>
public class MoneyTests
{
    /// <summary>
    /// The style lets "1,234" through but no sign, so a label that dips below zero throws here
    /// instead of being compared.
    /// </summary>
    private static int Shown(TextLabel label) => int.Parse(label.text, NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    /// <summary>Steps until nothing is left to show; returns each frame's label.</summary>
    private static List<int> RollOut(Harness h, TextLabel label, Func<int> remain)
    {
        var shown = new List<int>();
        // The cap ends the wait when a label never settles, so an assertion fails instead of the
        // run hanging. The longest case in the table needs 163 frames.
        while (remain() != 0 && shown.Count < 1000)
        {
            h.Step();
            shown.Add(Shown(label));
        }

        return shown;
    }

    /// <summary>The achievement ids reported to the local game services, in order.</summary>
    public static List<string> Achievements(Harness h) =>
        h.Local.Reports
            .Where(l => l.StartsWith("achievement ", StringComparison.Ordinal))
            .Select(l => l.Split(' ')[1].Replace("outpostz.", string.Empty, StringComparison.Ordinal))
            .ToList();

    /// <summary>
    /// In the first case the label shows 111, 222 and 250, so there are three frames, a first step
    /// of 111 and a last step of 28, the rest that was left.
    /// </summary>
    public static TheoryData<int, int, int, int, int> RollCases() => new()
    {
        // wallet before, change, frames to show it, first step, last step
        { 0, 250, 3, 111, 28 },
        { 5, -5, 1, -5, -5 },
        { 0, 100000, 154, 11111, 17 },
        { 100000, -100000, 163, -1111, -18 },
        { 0, 123456, 158, 11111, 29 },
        { 10000, -10000, 91, -111, -10 },
    };

    [Theory]
    [MemberData(nameof(RollCases))]
    public void A_change_rolls_onto_the_label_in_steps_and_never_jumps(int before, int change, int frames, int first, int last)
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        p.SetMoney(before);
        // The starting balance is rolled out first, otherwise its frames would be counted with
        // those of the change.
        RollOut(h, p.moneyText!, () => p.remainMoneyCount);
        Assert.Equal(before, Shown(p.moneyText!));

        p.AddMoney(change);
        var shown = RollOut(h, p.moneyText!, () => p.remainMoneyCount);

        Assert.Equal(before + change, p.GetMoney());
        Assert.Equal(frames, shown.Count);
        Assert.Equal(before + change, shown[^1]);
        // Putting the old balance in front makes the first frame count as a step too: 0, 111, 222,
        // 250 gives 111, 111, 28.
        var steps = shown.Prepend(before).Zip(shown, (a, b) => b - a).ToList();
        Assert.Equal(first, steps[0]);
        Assert.Equal(last, steps[^1]);
        // Comparing signs also rejects a frame in which the label stands still, because a step of
        // 0 has sign 0 and no case has a change of 0.
        Assert.All(steps, d => Assert.True(Math.Sign(d) == Math.Sign(change) && Math.Abs(d) <= 11111, $"step {d}"));
    }

    [Fact]
    public void Earnings_roll_on_their_own_label_and_a_set_wallet_counts_up_from_zero_again()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        p.AddEarnMoney(250);
        p.AddMoney(300);
        h.Step();
        Assert.Equal("111", p.earnMoneyText!.text);
        Assert.Equal("111", p.moneyText!.text);
        // Both amounts are positive here, so their sum reaches zero only when both labels have
        // finished.
        RollOut(h, p.moneyText!, () => p.remainMoneyCount + p.remainEarnMoneyCount);
        Assert.Equal("250", p.earnMoneyText.text);
        Assert.Equal(250, p.GetEarnMoney());

        // A loaded wallet starts the label from 0, whatever it showed.
        p.SetMoney(300);
        Assert.Equal("0", p.moneyText.text);
        var shown = RollOut(h, p.moneyText, () => p.remainMoneyCount);
        Assert.Equal(new[] { 111, 222, 300 }, shown);
    }

    [Fact]
    public void Money_that_would_overflow_the_counter_stops_at_its_top_and_the_label_gets_only_what_was_added()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        p.SetMoney(int.MaxValue - 10);
        p.SetEarnMoney(int.MaxValue - 10);

        // No frame has run since the balance was set, so the label still has the whole
        // int.MaxValue - 10 to show. Of the 100 added only 10 fit, which brings both the counter
        // and the remaining amount to int.MaxValue.
        p.AddMoney(100);
        p.AddEarnMoney(100);

        Assert.Equal(int.MaxValue, p.GetMoney());
        Assert.Equal(int.MaxValue, p.remainMoneyCount);
        Assert.Equal(int.MaxValue, p.GetEarnMoney());
        Assert.Equal(int.MaxValue, p.remainEarnMoneyCount);

        // Going down from the top needs no clamp: 2147483647 - 2147483648 is -1, and the wallet is
        // expected to hold that negative value.
        p.AddMoney(int.MinValue);
        Assert.Equal(-1, p.GetMoney());
    }

    [Fact]
    public void Popups_take_turns_through_one_cursor_and_hide_when_their_float_ends()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        // The turns below are worked out for a pool of four: three popups use entries 1, 2 and 3,
        // and the next wraps to 0.
        Assert.Equal(4, p.earnMoneyAnims.Length);
        Assert.Equal(p.totalMoneyAnims.Length, p.totalEarnMoneyAnims.Length);

        p.EarnMoneyPopup(1234);
        p.SpendingPopup("10000");
        p.WalletGainPopup("3000");
        h.Step();

        // The cursor moved 1, 2, 3: each pool used the entry at its own turn.
        Assert.Equal("1,234", p.earnMoneyTexts[1]!.text);
        Assert.Equal("Effect", p.earnMoneyAnims[1]!.CurrentState);
        Assert.Equal("10000", p.totalMoneyTexts[2]!.text);
        Assert.Equal("TotalEffect", p.totalMoneyAnims[2]!.CurrentState);
        Assert.Equal("3000", p.totalEarnMoneyTexts[3]!.text);
        var shown = new[] { p.earnMoneyAnims[1]!, p.totalMoneyAnims[2]!, p.totalEarnMoneyAnims[3]! };
        Assert.All(shown, a => Assert.True(a.Object.ActiveSelf));
        // Turn 2 went to the spending pool, so the earnings entry with that number stays hidden.
        Assert.False(p.earnMoneyAnims[2]!.Object.ActiveSelf);

        h.Step(35);
        Assert.All(shown, a => Assert.False(a.Object.ActiveSelf));

        // Round the pool: the fourth turn lands on entry 0 again.
        p.EarnMoneyPopup(5);
        Assert.Equal("5", p.earnMoneyTexts[0]!.text);
        Assert.True(p.earnMoneyAnims[0]!.Object.ActiveSelf);
    }

    /// <summary>
    /// The food script passes through 10, 29, 30, 49, 50 and 51 and reports six times, so a tier is
    /// reported again on each addition that leaves the total at or above it. Spending reports too:
    /// 160000 - 100000 leaves 60000, which still earns achievement_7.
    /// </summary>
    public static TheoryData<string, string[]> AchievementCases() => new()
    {
        // what happens, what is reported (only the highest tier each time)
        { "money 40000 then +270000", new[] { "achievement_9" } },
        { "money 160000 then -100000", new[] { "achievement_7" } },
        { "money 49999 then -1", Array.Empty<string>() },
        { "earn 19999 then +1 then +30000 then +50000", new[] { "achievement_19", "achievement_20", "achievement_21" } },
        { "food 9 then +1 then +19 then +1 then +19 then +1 then +1", new[] { "achievement_22", "achievement_22", "achievement_23", "achievement_23", "achievement_24", "achievement_24" } },
    };

    [Theory]
    [MemberData(nameof(AchievementCases))]
    public void The_phone_reports_the_highest_tier_a_new_total_reaches(string script, string[] expected)
    {
        // Each script also runs on the desktop build, where the same totals must report nothing.
        foreach (var profile in new[] { BuildProfile.Phone, BuildProfile.Desktop })
        {
            var h = new Harness(profile).LoadCamp();
            var p = h.Player;
            var words = script.Split(' ');
            string counter = words[0];
            Action<int> set = counter switch { "money" => p.SetMoney, "earn" => p.SetEarnMoney, _ => p.SetFoodCount };
            Action<int> add = counter switch { "money" => p.AddMoney, "earn" => p.AddEarnMoney, _ => p.AddFoodCount };
            set(int.Parse(words[1], CultureInfo.InvariantCulture));
            // Taken after the starting value is set, so reports made up to then do not count.
            int before = Achievements(h).Count;
            // Words 0 to 2 are the counter, the start and the first "then". From word 3 on amounts
            // and "then" alternate, so the even positions are the amounts, and int.Parse accepts
            // their leading plus or minus.
            foreach (var w in words.Skip(3).Where((_, i) => i % 2 == 0))
            {
                add(int.Parse(w, CultureInfo.InvariantCulture));
            }

            var reported = Achievements(h).Skip(before).ToArray();
            Assert.Equal(profile == BuildProfile.Phone ? expected : Array.Empty<string>(), reported);
        }
    }
}
