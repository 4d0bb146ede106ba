namespace OutpostZ.Game;

/// <summary>Preference keys of the sound options; a stored 1 means off, 0 or absent means on.</summary>
public static class PreferenceKeys
{
    public const string EffectSound = "EffectSound";
    public const string BGSound = "BGSound";
}
