using System.Globalization;
using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The stage cycle: the walk through a door into a fresh area, the introduction, the
/// countdown to the wave, the door opening on a cleared stage, and the way back to the camp.</summary>
public sealed partial class IngameManager
{
    /// <summary>Frames of the pre-wave countdown: 30 s at the target rate.</summary>
    public const int CountDownFrames = 900;

    private const int ClearBonusBase = 2000000;

    /// <summary>Called once by each door the survivor walks through.</summary>
    public void NextStage()
    {
        StartRoutine(ChangeArea());
        Show(NoticeAt(2), false);
        if (Phone && rewardAd is { IsLoaded: false } ad)
        {
            ad.Load(AdUnits.ResumeReward(World.Services.Settings));
        }
    }

    /// <summary>Behind a black screen the old area goes and a different one comes; the survivor
    /// is held still for a moment in the new one before the stage begins.</summary>
    public IEnumerator<Wait> ChangeArea()
    {
        fadeEffect?.Play("FadeIn");
        doorAnimator?.Play("Close");
        yield return threeSec;

        PlayRandomBGM();
        ingameUI?.SetActive(true);
        World.Destroy(currentArea);

        int next = NextAreaIndex();
        var template = areas[next]!;
        var area = World.Clone(template, template.Transform.Position, template.Transform.Rotation);
        currentArea = area;
        World.Services.App.CollectMemory();
        areaId = next;

        fadeEffect?.Play("FadeOut");
        TakeArea(area.Transform);
        if (playerPosition != null && spawnPositions != null)
        {
            var entry = spawnPositions.Position;
            playerPosition.Position = new Vector3(entry.X, entry.Y, playerPosition.Position.Z);
        }

        SetStop(true);
        yield return threeSec;

        SetStop(false);
        StartRoutine(StageProcess());
        spawnEnd = false;
        AddGoal(1, 1);
        AddStage(1);
        ReportStageAchievement();
    }

    /// <summary>The two introduction notices, then the reward choice and the countdown.</summary>
    public IEnumerator<Wait> StageProcess()
    {
        yield return fiveSec;
        Show(NoticeAt(0), true);
        yield return threeSec;
        Show(NoticeAt(1), true);
        Show(NoticeAt(0), false);
        yield return threeSec;
        Show(NoticeAt(1), false);
        StageReward();
        countDown = CountDownFrames;
        countDownObject?.SetActive(true);
        StartRoutine(StartStageCount());
    }

    /// <summary>One frame of the countdown; each frame starts the next until it runs out, and
    /// then the wave comes.</summary>
    public IEnumerator<Wait> StartStageCount()
    {
        countDown -= 1;
        ShowCountDown((countDown / 30 + 1).ToString(CultureInfo.InvariantCulture));
        yield return Wait.Frame;

        if (countDown <= 0)
        {
            ShowCountDown("0");
            countDownObject?.SetActive(false);
            StartRoutine(SpawnInvasion());
        }
        else
        {
            StartRoutine(StartStageCount());
        }
    }

    /// <summary>The stage whose door has been opened; the camp's is open from the start and is
    /// no stage's.</summary>
    private int doorOpenedAt = -1;

    /// <summary>The countdown panel's GO NOW: the count is ended, and the countdown's own frame
    /// (resumed after every Update) sends the wave this very frame, as it would at 0. A press
    /// once the count is out changes nothing, so a press on its last frame cannot send a
    /// second wave.</summary>
    public bool EndCountDown()
    {
        if (countDown <= 0 || countDownObject is not { ActiveSelf: true })
        {
            return false;
        }

        countDown = 0;
        return true;
    }

    /// <summary>Opens the exit door and pays the clear bonus: the faster the stage was cleared,
    /// the more. Once a stage: a death counted after the door is open (a straggler of an earlier
    /// wave, a miscounted half) must not pay the bonus again.</summary>
    public void OpenDoor()
    {
        if (doorOpenedAt == GetStage())
        {
            return;
        }

        doorOpenedAt = GetStage();
        doorAnimator?.Play("Open");
        int time = GetClearTime();
        int bonus = time == 0 ? 0 : ClearBonusBase / time * GetStage();
        AddGoal(2, bonus);
        Show(NoticeAt(2), true);
    }

    /// <summary>The stage is cleared once spawning has ended and no zombie stands: asked after
    /// every death, and when spawning ends, for a wave may be down before its end is marked.</summary>
    public void OpenDoorWhenCleared()
    {
        if (spawnEnd && GetGoal(0) <= 0)
        {
            OpenDoor();
        }
    }

    /// <summary>Fades to black and leaves the run; the scene is built afresh from the saves.</summary>
    public IEnumerator<Wait> GoToBaseCamp()
    {
        fadeEffect?.Play("FadeIn");
        yield return threeSec;
        World.Scenes.Load(SceneNames.Loading);
    }

    /// <summary>Plain redraws before the last resort. Redrawing is how areas were always chosen,
    /// so recorded runs replay as they were; with two areas all of them miss once in about four
    /// billion changes.</summary>
    internal const int AreaRedraws = 32;

    /// <summary>Any area but the one just left; the camp is none of them.</summary>
    private int NextAreaIndex() => DrawArea(World.Random, areas.Length, areaId);

    /// <summary>A uniform draw from [0, <paramref name="count"/>) that differs from
    /// <paramref name="last"/>, in a bounded number of draws whatever the random source gives.
    /// With nothing else to go to (one area, which the content check refuses) the one there is.</summary>
    internal static int DrawArea(IRandom random, int count, int last)
    {
        if (count <= 1)
        {
            return 0;
        }

        for (int i = 0; i < AreaRedraws; i++)
        {
            int next = random.Range(0, count);
            if (next != last)
            {
                return next;
            }
        }

        // Uniform over the others: the draw skips the last one's place.
        int other = random.Range(0, count - 1);
        return last >= 0 && other >= last ? other + 1 : other;
    }

    /// <summary>An area's first three children: the spawn group, the exit door and the bound markers.</summary>
    private void TakeArea(Transform area)
    {
        spawnPositions = area.GetChild(0);
        doorAnimator = area.GetChild(1).Object.GetComponent<Animator>();
        var bounds = area.GetChild(2);
        maxY = bounds.GetChild(0).Position.Y;
        minY = bounds.GetChild(1).Position.Y;
        maxX = bounds.GetChild(2).Position.X;
        minX = bounds.GetChild(3).Position.X;
    }

    private void SetStop(bool value)
    {
        if (player != null)
        {
            player.stop = value;
        }
    }

    private void ReportStageAchievement() => Achievements.Of(World).Reach(Ladders.Stage, GetStage());

    private SceneObject? NoticeAt(int index) => index < noticeText.Length ? noticeText[index] : null;

    private static void Show(SceneObject? o, bool shown) => o?.SetActive(shown);

    private void ShowCountDown(string text)
    {
        if (countDownText != null)
        {
            countDownText.text = text;
        }
    }
}
