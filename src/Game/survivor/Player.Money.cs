namespace OutpostZ.Game;

public sealed partial class Player
{
    public void AddMoney(int amount)
    {
        money = money.Add(amount);
        remainMoneyCount += amount;
    }

    public void AddEarnMoney(int amount)
    {
        earnMoney = earnMoney.Add(amount);
        remainEarnMoneyCount += amount;
    }
}
