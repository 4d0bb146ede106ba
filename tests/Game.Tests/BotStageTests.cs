using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The bot's run through the first stages of one seed in the real scene: the stage
/// counter, each door opening on a cleared wave and walked through, the clear bonus and the
/// goals, checked on every frame of the run.</summary>
public sealed class BotStageTests
{
    private const int Seed = 3;
    private const int LastStage = 3;

    /// <summary>The bot clears a stage in about 3,300 frames; this leaves room for a slow one.</summary>
    private const int FrameCap = 15000;

    /// <summary>From the walk through a door to the next stage's count: the fade and the frozen arrival.</summary>
    private const int AreaChangeFrames = 90 + 90;

    [Fact]
    public void The_bot_clears_the_first_stages_and_every_door_opens_on_a_cleared_wave_and_pays_for_the_time()
    {
        var h = new Harness(seed: Seed).LoadCamp();
        var m = h.Manager;
        var bot = Bot.Attach(h.World);

        // The door's notice is shown by the opening itself, after the bonus is paid: what the
        // manager holds then is what the bonus was reckoned from.
        var openings = new List<Opening>();
        var notice = m.noticeText[2]!;
        Assert.False(notice.ActiveSelf);
        notice.AddComponent<Witness>().Seen = () => openings.Add(new Opening(
            h.World.Frame, m.GetStage(), m.GetClearTime(), m.spawnEnd, m.GetGoal(0), m.doorAnimator!.CurrentState));

        var arrivals = new List<(int Stage, long Frame)>();
        var walkedIn = new List<long>();
        while (m.GetStage() <= LastStage && h.World.Frame < FrameCap)
        {
            var alive = Zombies(h.World);
            int score = m.GetGoal(2);
            int kills = m.GetKillCount();
            int stage = m.GetStage();
            int opened = openings.Count;
            var door = m.doorAnimator!.Object.GetComponent<NextAreaDoor>();
            bool doorUsed = door?.state ?? false;

            bot.Act();
            h.World.Step();

            if (door != null && !doorUsed && door.state)
            {
                walkedIn.Add(h.World.Frame);
            }

            // Goal 0 counts the zombies standing; goal 1 shows the stage.
            var standing = Zombies(h.World);
            Assert.Equal(standing.Count, m.GetGoal(0));
            Assert.Equal(m.GetStage(), m.GetGoal(1));
            if (m.GetStage() != stage)
            {
                Assert.Equal(stage + 1, m.GetStage());
                arrivals.Add((m.GetStage(), h.World.Frame));
            }

            // Goal 2 grows by the kills' scores, each drawn within a fifth of the zombie's own,
            // and on the opening frame by the clear bonus on top.
            var fallen = alive.Where(z => !World.Exists(z)).ToList();
            Assert.Equal(fallen.Count, m.GetKillCount() - kills);
            int bonus = 0;
            if (openings.Count > opened)
            {
                var o = Assert.Single(openings.Skip(opened));
                bonus = 2000000 / o.ClearTime * o.Stage;
            }

            int paid = m.GetGoal(2) - score - bonus;
            Assert.InRange(paid, fallen.Sum(z => z.score - (z.score / 5)), fallen.Sum(z => z.score + (z.score / 5)));
        }

        Assert.Equal(Enumerable.Range(1, LastStage + 1), arrivals.Select(a => a.Stage));
        Assert.Equal(LastStage, openings.Count);
        for (int s = 1; s <= LastStage; s++)
        {
            // The door opened once, in its own stage, on the last kill after the last group came;
            // the survivor walked through it then and the next stage came one area change later.
            var o = openings[s - 1];
            Assert.Equal((s, true, 0, "Open"), (o.Stage, o.SpawnEnd, o.ZombiesLeft, o.DoorState));
            Assert.True(o.ClearTime > 0);
            Assert.InRange(o.Frame, arrivals[s - 1].Frame, arrivals[s].Frame);
            Assert.InRange(walkedIn[s], o.Frame, arrivals[s].Frame);
            Assert.Equal(arrivals[s].Frame, walkedIn[s] + AreaChangeFrames);
        }

        Assert.Equal(arrivals[0].Frame, walkedIn[0] + AreaChangeFrames);
        Assert.Equal(LastStage + 1, walkedIn.Count);
        Assert.False(h.Player.dead);
    }

    private static List<Monster> Zombies(World world) =>
        world.Roots.Select(r => r.GetComponent<Monster>()).OfType<Monster>().ToList();

    private sealed record Opening(long Frame, int Stage, int ClearTime, bool SpawnEnd, int ZombiesLeft, string? DoorState);

    /// <summary>Tells when the object it sits on is shown.</summary>
    private sealed class Witness : Component
    {
        public Action? Seen { get; set; }

        public override void OnEnable() => Seen?.Invoke();
    }
}
