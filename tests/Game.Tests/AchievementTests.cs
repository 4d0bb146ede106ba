/*
 * Checks which achievement a counter's total reports, and that the desktop build reports none. The
 * theory feeds each table row straight to Achievements under both builds, while the second test
 * changes the player's money and food in a loaded camp. Both compare the list kept by the local
 * game services in order, so a missing, extra or lower-tier report fails.
 */
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

public class AchievementTests
{
    /// <summary>
    /// The totals sit on both sides of a mark. For kills, 499 reports nothing, 500 reports
    /// achievement_4, 2499 is still achievement_5 and 2500 moves on to achievement_6.
    /// </summary>
    public static TheoryData<string, int, string?> TierCases() => new()
    {
        // counter, total, the one achievement reported (the score and the stage pass a mark by
        // exceeding the number below it)
        { "stage", 4, null }, { "stage", 5, "achievement" }, { "stage", 14, "achievement_2" }, { "stage", 15, "achievement_3" },
        { "kills", 499, null }, { "kills", 500, "achievement_4" }, { "kills", 2499, "achievement_5" }, { "kills", 2500, "achievement_6" },
        { "money", 49999, null }, { "money", 150000, "achievement_8" }, { "money", 310000, "achievement_9" },
        { "earnings", 19999, null }, { "earnings", 20000, "achievement_19" }, { "earnings", 99999, "achievement_20" }, { "earnings", 100000, "achievement_21" },
        { "food eaten", 9, null }, { "food eaten", 10, "achievement_22" }, { "food eaten", 49, "achievement_23" }, { "food eaten", 50, "achievement_24" },
        { "score", 49999, null }, { "score", 50000, "achievement_25" }, { "score", 299999, "achievement_26" }, { "score", 300000, "achievement_27" },
        { "outfit pieces", 2, null }, { "outfit pieces", 3, "achievement_10" }, { "outfit pieces", 24, "achievement_11" }, { "outfit pieces", 25, "achievement_12" },
        { "hair styles", 9, "achievement_13" }, { "hair styles", 10, "achievement_14" },
        { "clothes", 3, "achievement_15" }, { "clothes", 10, "achievement_16" }, { "clothes", 49, "achievement_17" }, { "clothes", 50, "achievement_18" },
        { "weapon skins", 9, null }, { "weapon skins", 15, "achievement_29" }, { "weapon skins", 20, "achievement_30" },
    };

    [Theory]
    [MemberData(nameof(TierCases))]
    public void Only_the_highest_tier_reached_is_reported_and_only_on_the_phone(string counter, int total, string? expected)
    {
        var ladder = Assert.Single(Ladders.All, l => l.Counter == counter);
        foreach (var build in new[] { BuildProfile.Phone, BuildProfile.Desktop })
        {
            // Each build gets its own world, so phone reports cannot appear in the desktop list.
            var world = new World(Services.CreateHeadless(profile: build));
            var reports = ((LocalGameServices)world.Services.GameServices).Reports;

            Achievements.Of(world).Reach(ladder, total);
            Achievements.Of(world).ReportScore(total);

            // On the phone the achievement comes first and then the score, which is sent even when
            // no tier is reached. On the desktop the list stays empty.
            var wanted = new List<string>();
            if (build == BuildProfile.Phone)
            {
                if (expected != null)
                {
                    wanted.Add($"achievement {ServiceIds.Get(world.Services.Settings, expected)} 100");
                }

                wanted.Add($"score {ServiceIds.Get(world.Services.Settings, ServiceIds.leaderboard)} {total}");
            }

            Assert.Equal(wanted, reports);
        }
    }

    [Fact]
    public void A_wallet_change_reports_the_tier_of_its_new_total_whatever_its_sign()
    {
        var h = new Harness(BuildProfile.Phone).LoadCamp();
        var reports = h.Local.Reports;
        string Report(string name) => $"achievement {ServiceIds.Get(h.Services.Settings, name)} 100";
        h.Player.SetMoney(40000);
        // SetMoney may report a tier itself, so only reports after this point are compared.
        int before = reports.Count;

        // 40000 + 270000 = 310000, which reports achievement_9. Taking off 250000 leaves 60000,
        // which reports achievement_7, so the tier follows the new total and not the amount added.
        h.Player.AddMoney(270000);
        h.Player.AddMoney(-250000);
        h.Player.AddFoodCount(10);

        Assert.Equal(new[] { Report("achievement_9"), Report("achievement_7"), Report("achievement_22") }, reports.Skip(before));
    }
}
