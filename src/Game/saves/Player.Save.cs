namespace OutpostZ.Game;

public sealed partial class Player
{
    public void Save()
    {
    }

    public void Load()
    {
    }
}
