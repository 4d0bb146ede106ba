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

    /// <summary>Opens the exit door and pays the clear bonus: the faster the stage was cleared,
    /// the more. Not guarded: every call opens, pays and tells again.</summary>
    public void OpenDoor()
    {
        doorAnimator?.Play("Open");
        int time = GetClearTime();
        int bonus = time == 0 ? 0 : ClearBonusBase / time * GetStage();
        AddGoal(2, bonus);
        Show(NoticeAt(2), true);
    }

    /// <summary>Fades to black and leaves the run; the scene is built afresh from the saves.</summary>
    public IEnumerator<Wait> GoToBaseCamp()
    {
        fadeEffect?.Play("FadeIn");
        yield return threeSec;
        World.Scenes.Load(SceneNames.Loading);
    }

    /// <summary>Any area but the one just left; the camp is none of them.</summary>
    private int NextAreaIndex()
    {
        int next;
        do
        {
            next = World.Random.Range(0, areas.Length);
        }
        while (next == areaId);

        return next;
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

    /// <summary>Only the highest tier reached is reported, again at every later stage.</summary>
    private void ReportStageAchievement()
    {
        if (!Phone)
        {
            return;
        }

        int s = GetStage();
        string? tier = s > 14 ? ServiceIds.achievement_3
            : s > 9 ? ServiceIds.achievement_2
            : s >= 5 ? ServiceIds.achievement
            : null;
        if (tier != null)
        {
            ServiceIds.Unlock(World.Services, tier);
        }
    }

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
