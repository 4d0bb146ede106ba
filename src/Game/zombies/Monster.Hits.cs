namespace OutpostZ.Game;

public partial class Monster
{
    /// <summary>The one way a zombie is hurt or healed; every strike passes its own stiff time.</summary>
    public void HitMonster(int damage, int stiffTime)
    {
        throw new NotImplementedException();
    }
}
