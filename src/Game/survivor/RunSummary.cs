using System.Globalization;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The story of a run, told on the game-over panel: how far he got, what he killed,
/// his score, how long he lasted out of the camp and what he earned, and whether it is the
/// best run yet. On the desktop build the finished run goes into the table of best runs; a run
/// left through the game menu's base-camp button is finished as well.</summary>
public sealed class RunSummary : Component
{
    public const string NewBest = "NEW BEST";

    public IngameManager? manager;
    public Player? player;
    public SceneObject? panel;
    public TextLabel? stageText;
    public TextLabel? killsText;
    public TextLabel? scoreText;
    public TextLabel? timeText;
    public TextLabel? earnedText;
    public SceneObject? newBest;

    /// <summary>Frames he has spent out of the camp and alive.</summary>
    public int FramesSurvived { get; private set; }

    /// <summary>This run's entry in the table, once it has one; a resumed run that ends again
    /// replaces it.</summary>
    private BestRun? entry;
    private bool panelShown;

    /// <summary>The frame he left the camp on, once he has.</summary>
    private long? begun;

    public override void Awake() => World.Register(this);

    public override void OnDestroy() => World.Unregister(this);

    public override void Update()
    {
        if (manager == null || player == null)
        {
            return;
        }

        if (manager.GetStage() >= 1 && !player.dead)
        {
            FramesSurvived++;
            begun ??= World.Frame;
        }

        bool shown = panel != null && panel.ActiveSelf;
        if (shown && !panelShown)
        {
            Tell(Finish());
        }

        panelShown = shown;
    }

    /// <summary>The run as it stands, put in the table with the record of its input up to the
    /// end of <paramref name="frames"/> (by default this one's). Its place, or −1 (and −1 on a build
    /// that keeps no table, or before he has left the camp).</summary>
    public int Finish(long? frames = null)
    {
        if (manager == null || player == null || manager.GetStage() < 1 || World.Services.Profile != BuildProfile.Desktop)
        {
            return -1;
        }

        var run = Current();
        int place = BestRuns.Of(World).Put(run, entry, World.Registered<InputTape>(), frames ?? World.Frame + 1);
        entry = place >= 0 ? run : null;
        return place;
    }

    public BestRun Current() => new(
        manager?.GetGoal(2) ?? 0,
        manager?.GetStage() ?? 0,
        manager?.GetKillCount() ?? 0,
        FramesSurvived / 30,
        player?.GetEarnMoney() ?? 0,
        World.Services.Seed)
    {
        Begun = begun ?? 0,
    };

    private void Tell(int place)
    {
        var run = Current();
        var inv = CultureInfo.InvariantCulture;
        Set(stageText, run.Stage.ToString(inv));
        Set(killsText, run.Kills.ToString(inv));
        Set(scoreText, run.Score.ToString("#,##0", inv));
        Set(timeText, string.Create(inv, $"{run.Seconds / 60}:{run.Seconds % 60:00}"));
        Set(earnedText, run.Earned.ToString("#,##0", inv));
        newBest?.SetActive(place == 0);
    }

    private static void Set(TextLabel? label, string text)
    {
        if (label != null)
        {
            label.text = text;
        }
    }
}
