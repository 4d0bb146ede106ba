namespace OutpostZ.Game;

/// <summary>The names contacts and presses are dispatched on, and the scene names.</summary>
public static class SceneNames
{
    public const string Player = "Player";
    public const string Monster = "Monster";
    public const string Object = "Object";
    public const string Item = "Item";
    public const string Bullet = "Bullet";
    public const string MonsterBullet = "MonsterBullet";
    public const string MolotovEffect = "MolotovEffect";
    public const string Walls = "Walls";
    public const string ToolbeltItem = "ToolbeltItem";
    public const string WeaponItem = "WeaponItem";
    public const string ArmorItem = "ArmorItem";
    public const string RewardItem = "RewardItem";
    public const string DyeItem = "DyeItem";

    public const string Loading = "Loading";
    public const string IngameInfinite = "IngameInfinite";
}
