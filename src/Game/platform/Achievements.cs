using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>One counter's achievements, highest tier first: a total unlocks the first tier whose
/// mark it has reached.</summary>
public sealed class Ladder
{
    public Ladder(string counter, params (int At, string Id)[] tiers)
    {
        Counter = counter;
        Tiers = tiers;
    }

    /// <summary>What is counted, for reading the table and its tests.</summary>
    public string Counter { get; }

    /// <summary>Marks from the highest down, each with the <see cref="ServiceIds"/> name it unlocks.</summary>
    public IReadOnlyList<(int At, string Id)> Tiers { get; }

    /// <summary>The name of the highest tier the total has reached, or null below the lowest.</summary>
    public string? Reached(int total)
    {
        foreach (var (at, id) in Tiers)
        {
            if (total >= at)
            {
                return id;
            }
        }

        return null;
    }
}

/// <summary>Every achievement of the game, by the counter that earns it.</summary>
public static class Ladders
{
    /// <summary>Reached on the area change into the stage.</summary>
    public static readonly Ladder Stage = new("stage",
        (15, ServiceIds.achievement_3), (10, ServiceIds.achievement_2), (5, ServiceIds.achievement));

    public static readonly Ladder Kills = new("kills",
        (2500, ServiceIds.achievement_6), (1500, ServiceIds.achievement_5), (500, ServiceIds.achievement_4));

    public static readonly Ladder Money = new("money",
        (300000, ServiceIds.achievement_9), (150000, ServiceIds.achievement_8), (50000, ServiceIds.achievement_7));

    /// <summary>Earnings of one visit to the in-game scene.</summary>
    public static readonly Ladder Earnings = new("earnings",
        (100000, ServiceIds.achievement_21), (50000, ServiceIds.achievement_20), (20000, ServiceIds.achievement_19));

    public static readonly Ladder Food = new("food eaten",
        (50, ServiceIds.achievement_24), (30, ServiceIds.achievement_23), (10, ServiceIds.achievement_22));

    /// <summary>The score at a zombie's death: it must pass 49,999, 149,999 and 299,999, which a
    /// whole score does by reaching the round numbers.</summary>
    public static readonly Ladder Score = new("score",
        (300000, ServiceIds.achievement_27), (150000, ServiceIds.achievement_26), (50000, ServiceIds.achievement_25));

    /// <summary>Every outfit piece added, of any kind.</summary>
    public static readonly Ladder Outfit = new("outfit pieces",
        (25, ServiceIds.achievement_12), (10, ServiceIds.achievement_11), (3, ServiceIds.achievement_10));

    public static readonly Ladder Hair = new("hair styles",
        (10, ServiceIds.achievement_14), (3, ServiceIds.achievement_13));

    /// <summary>Head gear, eye items and clothes sets together.</summary>
    public static readonly Ladder Clothes = new("clothes",
        (50, ServiceIds.achievement_18), (25, ServiceIds.achievement_17), (10, ServiceIds.achievement_16), (3, ServiceIds.achievement_15));

    public static readonly Ladder Skins = new("weapon skins",
        (20, ServiceIds.achievement_30), (15, ServiceIds.achievement_29), (10, ServiceIds.achievement_28));

    public static readonly IReadOnlyList<Ladder> All =
        new[] { Stage, Kills, Money, Earnings, Food, Score, Outfit, Hair, Clothes, Skins };
}

/// <summary>The game's achievements and leaderboard. Only the phone build has a game-services
/// account to report to; the desktop build's answers nothing.</summary>
public class Achievements
{
    protected Achievements()
    {
    }

    /// <summary>The world's achievements, made for its build on first use.</summary>
    public static Achievements Of(World world)
    {
        var found = world.Registered<Achievements>();
        if (found == null)
        {
            found = world.Services.Profile == BuildProfile.Phone ? new Reported(world.Services) : new Achievements();
            world.Register(found);
        }

        return found;
    }

    /// <summary>Unlocks the highest tier the new total has reached, and only that one; a later
    /// change at the same tier unlocks it again, which the game-services account takes calmly.</summary>
    public virtual void Reach(Ladder ladder, int total)
    {
    }

    /// <summary>The run's score, at the survivor's death.</summary>
    public virtual void ReportScore(int score)
    {
    }

    private sealed class Reported : Achievements
    {
        private readonly Services services;

        public Reported(Services services) => this.services = services;

        public override void Reach(Ladder ladder, int total)
        {
            string? id = ladder.Reached(total);
            if (id != null)
            {
                ServiceIds.Unlock(services, id);
            }
        }

        public override void ReportScore(int score) =>
            services.GameServices.ReportScore(score, ServiceIds.Get(services.Settings, ServiceIds.leaderboard), static _ => { });
    }
}
