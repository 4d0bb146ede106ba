using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The display settings every run applies once, whichever scene it starts in.</summary>
public static class DisplaySetup
{
    public const string AdsAppIdSetting = "adsAppId";

    /// <summary>Applies the display settings (and, when asked on the phone build, starts the ad
    /// client) unless this run has done so already: going back to a scene must not flicker the
    /// display again.</summary>
    public static void ApplyOnce(Services services, bool startAds)
    {
        if (StaticVariable.initializedGame)
        {
            return;
        }

        if (startAds && services.Profile == BuildProfile.Phone)
        {
            services.Ads.Initialize(services.Settings.GetString(AdsAppIdSetting, "outpostz.ads"));
        }

        services.App.TargetFrameRate = 30;
        services.App.SetResolution(1280, 720, true);
        services.App.NeverSleep = true;
        StaticVariable.initializedGame = true;
    }
}
