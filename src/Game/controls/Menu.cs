using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A panel the back key can close. When several are open the back key closes the one
/// with the lowest <see cref="backOrder"/> first.</summary>
public sealed class Menu : Component
{
    public int backOrder;

    /// <summary>Shown beside the menu (the outfit preview) and hidden with it by the back key.</summary>
    public SceneObject? companion;

    public bool IsOpen => Object.ActiveSelf;

    /// <summary>Hides the menu and, when asked, its companion.</summary>
    public void Close(bool withCompanion)
    {
        Object.SetActive(false);
        if (withCompanion)
        {
            companion?.SetActive(false);
        }
    }
}
