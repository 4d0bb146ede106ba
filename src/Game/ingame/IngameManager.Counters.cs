using System.Globalization;

namespace OutpostZ.Game;

public sealed partial class IngameManager
{
    public void SetGoal(int index, int amount)
    {
        goals[index] = Masked.Hide(amount);
        ShowGoal(index, amount);
    }

    public void AddGoal(int index, int amount) => ShowGoal(index, Masked.Add(ref goals[index], amount));

    public int GetGoal(int index) => Masked.Reveal(goals[index]);

    public int GetStage() => Masked.Reveal(stage);

    public void SetStage(int amount) => stage = Masked.Hide(amount);

    public void AddStage(int amount) => Masked.Add(ref stage, amount);

    public int GetClearTime() => Masked.Reveal(clearTime);

    public void SetClearTime(int amount) => clearTime = Masked.Hide(amount);

    public void AddClearTime(int amount) => Masked.Add(ref clearTime, amount);

    public int GetKillCount() => Masked.Reveal(killCount);

    public void SetKillCount(int amount) => killCount = Masked.Hide(amount);

    public void AddKillCount(int amount)
    {
        int n = GetKillCount() + amount;
        if (Phone)
        {
            // Only the highest tier reached is reported, and again at every later kill.
            string? tier = n >= 2500 ? ServiceIds.achievement_6
                : n >= 1500 ? ServiceIds.achievement_5
                : n >= 500 ? ServiceIds.achievement_4
                : null;
            if (tier != null)
            {
                ServiceIds.Unlock(World.Services, tier);
            }
        }

        SetKillCount(n);
    }

    private void ShowGoal(int index, int amount)
    {
        var label = index < goalTexts.Length ? goalTexts[index] : null;
        if (label != null)
        {
            label.text = amount.ToString("#,##0", CultureInfo.InvariantCulture);
        }
    }
}
