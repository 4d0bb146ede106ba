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
    public const string HairItem = "HairItem";
    public const string HeadItem = "HeadItem";
    public const string EyeItem = "EyeItem";
    public const string BodyItem = "BodyItem";
    public const string PistolItem = "PistolItem";
    public const string SmgItem = "SmgItem";
    public const string UziItem = "UziItem";
    public const string AkItem = "AkItem";
    public const string M16Item = "M16Item";
    public const string ShotgunItem = "ShotgunItem";
    public const string GrenadeItem = "GrenadeItem";
    public const string MolotovItem = "MolotovItem";
    public const string CurrentHeadItem = "CurrentHeadItem";
    public const string CurrentEyeItem = "CurrentEyeItem";
    public const string CurrentBodyItem = "CurrentBodyItem";

    // A scene the game loads is marked, so content without it fails the content check instead
    // of the run.
    /// <summary>The title scene, where a run starts.</summary>
    [OutpostZ.Engine.SceneName]
    public const string Title = "Title";
    [OutpostZ.Engine.SceneName]
    public const string Loading = "Loading";
    [OutpostZ.Engine.SceneName]
    public const string IngameInfinite = "IngameInfinite";
}
