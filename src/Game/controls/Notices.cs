using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The words for what the game refuses, one line at a time above the survivor, where
/// the player is looking. A refusal used to be only the fail sound, which says that something
/// was refused but never what.</summary>
public sealed class Notices : Component
{
    public const string NotEnoughMoney = "NOT ENOUGH MONEY";
    public const string AlreadyWorn = "ALREADY WORN";
    public const string BeltFull = "BELT FULL";
    public const string NothingInside = "NOTHING INSIDE";
    public const string NoVideo = "NO VIDEO RIGHT NOW";
    public const string VestNoBetter = "YOUR VEST IS AS GOOD";
    public const string PistolNoBetter = "YOUR PISTOL IS AS GOOD";
    public const string NoReward = "NOTHING IN THIS BOX";
    public const string NotAGun = "ONLY A GUN RELOADS";
    public const string StillSpinning = "WAIT FOR THE SPIN";
    public const string FirstPage = "FIRST PAGE";
    public const string LastPage = "LAST PAGE";
    public const string FullHealth = "ALREADY AT FULL HEALTH";
    public const string CloudEmpty = "NOTHING IN THE CLOUD SLOT";

    /// <summary>The line's label; its text is set before the pop starts.</summary>
    public TextLabel? text;

    /// <summary>The dark plate behind the line, stretched to its length.</summary>
    public Transform? plate;

    [DrivesAnimator(States = new[] { Player.NoticeState })]
    public Animator? popup;

    /// <summary>What is on show, or was last; empty before the first refusal.</summary>
    public string Shown { get; private set; } = string.Empty;

    /// <summary>The frame the line was last put up, so a refusal repeated on every step of a
    /// touch does not restart its pop each frame.</summary>
    private long shownAt = long.MinValue;

    private const long Hold = 60;

    public override void Awake() => World.Register(this);

    public override void OnDestroy() => World.Unregister(this);

    public void Show(string words)
    {
        long now = World.Frame;
        if (words == Shown && now - shownAt < Hold)
        {
            return;
        }

        Shown = words;
        shownAt = now;
        if (text != null)
        {
            text.text = words;
        }

        if (plate != null)
        {
            plate.LocalScale = new Vector3((words.Length * 1.15f) + 4f, 3.4f, 1f);
        }

        popup?.Play(Player.NoticeState);
    }

    /// <summary>The words alone, where the fail sound is already played or not wanted.</summary>
    public static void Say(Component by, string words) => by.World.Registered<Notices>()?.Show(words);
}
