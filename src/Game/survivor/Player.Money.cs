using System.Globalization;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The wallet, this visit's earnings and the meals eaten; the two money labels that
/// roll towards their totals instead of jumping; the popups that flash every gain and expense.</summary>
public sealed partial class Player
{
    public const string MoneyFormat = "#,##0";
    private const string EarnPopupState = "Effect";
    private const string TotalPopupState = "TotalEffect";

    public int GetMoney() => money.Plain;

    /// <summary>The label restarts from 0 and counts up to the new wallet.</summary>
    public void SetMoney(int amount)
    {
        money = Masked.Of(amount);
        if (moneyText != null)
        {
            moneyText.text = "0";
        }

        remainMoneyCount = amount;
    }

    /// <summary>A wallet that would run past the counter's range stops at its end, and the label
    /// is sent only what was really added.</summary>
    public void AddMoney(int amount)
    {
        int before = GetMoney();
        int after = Saturated((long)before + amount);
        money = Masked.Of(after);
        Achievements.Of(World).Reach(Ladders.Money, after);

        remainMoneyCount = Saturated((long)remainMoneyCount + after - before);
    }

    public int GetEarnMoney() => earnMoney.Plain;

    public void SetEarnMoney(int amount)
    {
        earnMoney = Masked.Of(amount);
        if (earnMoneyText != null)
        {
            earnMoneyText.text = "0";
        }

        remainEarnMoneyCount = amount;
    }

    public void AddEarnMoney(int amount)
    {
        int before = GetEarnMoney();
        int after = Saturated((long)before + amount);
        earnMoney = Masked.Of(after);
        Achievements.Of(World).Reach(Ladders.Earnings, after);

        remainEarnMoneyCount = Saturated((long)remainEarnMoneyCount + after - before);
    }

    public int GetFoodCount() => foodCount.Plain;

    public void SetFoodCount(int amount) => foodCount = Masked.Of(amount);

    public void AddFoodCount(int amount)
    {
        int after = Saturated((long)GetFoodCount() + amount);
        foodCount = Masked.Of(after);
        Achievements.Of(World).Reach(Ladders.Food, after);
    }

    /// <summary>A money pickup's amount over the earnings.</summary>
    public void EarnMoneyPopup(int amount) =>
        Popup(earnMoneyAnims, earnMoneyTexts, earnMoneyAnims.Length, EarnPopupState, FormatMoney(amount));

    /// <summary>Money into the wallet from elsewhere than a run's pickups: the TV fee, a refund.</summary>
    public void WalletGainPopup(string text) =>
        Popup(totalEarnMoneyAnims, totalEarnMoneyTexts, totalMoneyAnims.Length, TotalPopupState, text);

    /// <summary>Money spent: a dye or a roulette spin.</summary>
    public void SpendingPopup(string text) =>
        Popup(totalMoneyAnims, totalMoneyTexts, totalMoneyAnims.Length, TotalPopupState, text);

    public static string FormatMoney(int amount) => amount.ToString(MoneyFormat, CultureInfo.InvariantCulture);

    /// <summary>Once a frame: each label moves a step towards its total, the wallet first.</summary>
    private void MoneyRollUp()
    {
        if (moneyText != null)
        {
            remainMoneyCount = RollUp(moneyText, remainMoneyCount);
        }

        if (earnMoneyText != null)
        {
            remainEarnMoneyCount = RollUp(earnMoneyText, remainEarnMoneyCount);
        }
    }

    /// <summary>Big gaps close in big steps so a fortune does not take a minute to count up; the
    /// label's own text is where the count stands. Returns what is still to be shown.</summary>
    private static int RollUp(TextLabel label, int remain)
    {
        int step = RollStep(remain);
        if (step == 0)
        {
            return remain;
        }

        long d = Math.Sign(remain) * Math.Min(step, Math.Abs((long)remain));
        long shown = long.TryParse(label.text.Replace(",", string.Empty, StringComparison.Ordinal), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) ? n : 0;
        label.text = (shown + d).ToString(MoneyFormat, CultureInfo.InvariantCulture);
        return (int)(remain - d);
    }

    /// <summary>The bands are lopsided on purpose: +100,000 already takes the big step, −100,000
    /// only the middle one.</summary>
    private static int RollStep(int remain) => remain switch
    {
        >= 100000 => 11111,
        >= 10000 => 1111,
        >= 1 => 111,
        0 => 0,
        >= -10000 => 111,
        >= -100000 => 1111,
        _ => 11111,
    };

    /// <summary>The pools share one cursor, so popups of different pools skip each other's entries;
    /// an entry still playing is simply restarted.</summary>
    private void Popup(Animator?[] anims, TextLabel?[] texts, int length, string state, string text)
    {
        earnMoneyOrder = unchecked(earnMoneyOrder + 1);
        if (length <= 0)
        {
            return;
        }

        int k = ((earnMoneyOrder % length) + length) % length;
        var anim = k < anims.Length ? anims[k] : null;
        if (anim != null)
        {
            anim.Object.SetActive(true);
            anim.Play(state);
        }

        var label = k < texts.Length ? texts[k] : null;
        if (label != null)
        {
            label.text = text;
        }
    }

    private static int Saturated(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
