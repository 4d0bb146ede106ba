using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Where the two save files live and what they are stamped with.</summary>
public static class SaveFiles
{
    public const string OutfitName = "0d92177331";
    public const string WeaponName = "0d35731622";

    /// <summary>1 once both files have been written.</summary>
    public const string SaveGamePreference = "SaveGame";

    public const string IdentitySetting = "saveIdentity";
    public const string DefaultIdentity = "OutpostZ.Save, Version=1.0.0.0";

    /// <summary>The name is appended to the data folder's own path, so the file lies beside the
    /// folder rather than in it; saves of earlier installs are found there.</summary>
    public static string OutfitPath(IUserFiles files) => files.DataDirectory + OutfitName;

    public static string WeaponPath(IUserFiles files) => files.DataDirectory + WeaponName;

    /// <summary>Lies beside the two files while a save of both is being made, and tells the next
    /// start how to finish it.</summary>
    public static string JournalPath(IUserFiles files) => files.DataDirectory + "-save.journal";

    /// <summary>A save of the catalogue's lengths is about 2.5 KB; far past that is not a save.</summary>
    public const int Cap = 64 * 1024;

    public static string Identity(Settings settings) => settings.GetString(IdentitySetting, DefaultIdentity);
}
