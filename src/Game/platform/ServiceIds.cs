using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The game-service identifiers. Each is a build setting of the same name; without
/// one, the name is reported as "outpostz." and the name, which is what the local game-services
/// client keeps its reports under.</summary>
public static class ServiceIds
{
    public const string achievement = "achievement";
    public const string achievement_2 = "achievement_2";
    public const string achievement_3 = "achievement_3";
    public const string achievement_4 = "achievement_4";
    public const string achievement_5 = "achievement_5";
    public const string achievement_6 = "achievement_6";
    public const string achievement_7 = "achievement_7";
    public const string achievement_8 = "achievement_8";
    public const string achievement_9 = "achievement_9";
    public const string achievement_10 = "achievement_10";
    public const string achievement_11 = "achievement_11";
    public const string achievement_12 = "achievement_12";
    public const string achievement_13 = "achievement_13";
    public const string achievement_14 = "achievement_14";
    public const string achievement_15 = "achievement_15";
    public const string achievement_16 = "achievement_16";
    public const string achievement_17 = "achievement_17";
    public const string achievement_18 = "achievement_18";
    public const string achievement_19 = "achievement_19";
    public const string achievement_20 = "achievement_20";
    public const string achievement_21 = "achievement_21";
    public const string achievement_22 = "achievement_22";
    public const string achievement_23 = "achievement_23";
    public const string achievement_24 = "achievement_24";
    public const string achievement_25 = "achievement_25";
    public const string achievement_26 = "achievement_26";
    public const string achievement_27 = "achievement_27";
    public const string achievement_28 = "achievement_28";
    public const string achievement_29 = "achievement_29";
    public const string achievement_30 = "achievement_30";
    public const string leaderboard = "leaderboard";

    /// <summary>The identifier the build's settings give the named achievement or board.</summary>
    public static string Get(Settings settings, string name) => settings.GetString(name, "outpostz." + name);

    /// <summary>Unlocks an achievement at full progress; nothing waits for the answer.</summary>
    public static void Unlock(Services services, string name) =>
        services.GameServices.ReportProgress(Get(services.Settings, name), 100, static _ => { });
}
