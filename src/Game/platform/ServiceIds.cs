using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The game-service identifiers. Each is a build setting of the same name; the
/// defaults are the identifiers our local game-services client files reports under.</summary>
public static class ServiceIds
{
    public const string achievement = "achievement";
    public const string achievement_2 = "achievement_2";
    public const string achievement_3 = "achievement_3";
    public const string achievement_4 = "achievement_4";
    public const string achievement_5 = "achievement_5";
    public const string achievement_6 = "achievement_6";
    public const string achievement_25 = "achievement_25";
    public const string achievement_26 = "achievement_26";
    public const string achievement_27 = "achievement_27";
    public const string leaderboard = "leaderboard";

    /// <summary>The identifier the build's settings give the named achievement or board.</summary>
    public static string Get(Settings settings, string name) => settings.GetString(name, "outpostz." + name);

    /// <summary>Unlocks an achievement at full progress; nothing waits for the answer.</summary>
    public static void Unlock(Services services, string name) =>
        services.GameServices.ReportProgress(Get(services.Settings, name), 100, static _ => { });
}
