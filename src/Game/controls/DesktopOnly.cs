using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A piece of the interface that only the desktop build has (its settings, its quit
/// button): a phone's system settings and home button do those jobs there.</summary>
public sealed class DesktopOnly : Component
{
    public override void Awake()
    {
        if (World.Services.Profile != BuildProfile.Desktop)
        {
            Object.SetActive(false);
        }
    }
}
