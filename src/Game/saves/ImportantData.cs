namespace OutpostZ.Game;

/// <summary>What the outfit file holds: the wallet as held in memory (masked), the four outfit
/// collections and the worn outfit (masked).</summary>
[Serializable]
public sealed class ImportantData
{
    public int money;
    public int[] headCollection;
    public int[] hairCollection;
    public int[] eyeCollection;
    public int[] currentEquip;
    public int[] bodyCollection;

    public ImportantData(int money, int[] headCollection, int[] hairCollection, int[] eyeCollection, int[] currentEquip, int[] bodyCollection)
    {
        this.money = money;
        this.headCollection = headCollection;
        this.hairCollection = hairCollection;
        this.eyeCollection = eyeCollection;
        this.currentEquip = currentEquip;
        this.bodyCollection = bodyCollection;
    }
}
