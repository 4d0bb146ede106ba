/*
 * Keeps the run's counters as masked numbers, unmasked through Plain when read; goal changes are
 * also written to their labels, and kills are reported to the achievements.
 */
using System.Globalization;

namespace OutpostZ.Game;

public sealed partial class IngameManager
{
    public void SetGoal(int index, int amount)
    {
        goals[index] = Masked.Of(amount);
        ShowGoal(index, amount);
    }

    /// <summary>
    /// The label shows the sum read back after the addition, not the amount added.
    /// </summary>
    public void AddGoal(int index, int amount)
    {
        goals[index] = goals[index].Add(amount);
        ShowGoal(index, goals[index].Plain);
    }

    public int GetGoal(int index) => goals[index].Plain;

    public int GetStage() => stage.Plain;

    public void SetStage(int amount) => stage = Masked.Of(amount);

    public void AddStage(int amount) => stage = stage.Add(amount);

    public int GetClearTime() => clearTime.Plain;

    public void SetClearTime(int amount) => clearTime = Masked.Of(amount);

    /// <summary>
    /// Update adds 1 each time, so this counts frames, not seconds.
    /// </summary>
    public void AddClearTime(int amount) => clearTime = clearTime.Add(amount);

    public int GetKillCount() => killCount.Plain;

    public void SetKillCount(int amount) => killCount = Masked.Of(amount);

    public void AddKillCount(int amount)
    {
        int n = GetKillCount() + amount;
        Achievements.Of(World).Reach(Ladders.Kills, n);
        SetKillCount(n);
    }

    private void ShowGoal(int index, int amount)
    {
        // A goal without a label is still counted, just not shown; 1234567 appears as "1,234,567"
        // whatever the system's locale.
        var label = index < goalTexts.Length ? goalTexts[index] : null;
        if (label != null)
        {
            label.text = amount.ToString("#,##0", CultureInfo.InvariantCulture);
        }
    }
}
