using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>What an interface button does when a press is released on it. Each one has exactly
/// one handler in the controller's action table.</summary>
public enum ButtonAction
{
    None,
    OpenGameMenu,
    CloseGameMenu,
    ToggleEffectSound,
    ToggleMusic,
    Reload,

    /// <summary>Closes the menu the button sits in.</summary>
    CloseMenu,

    /// <summary>Closes the menu the button sits in together with the outfit preview.</summary>
    CloseMenuAndPreview,
}

/// <summary>Makes an interface object a button; its action is authored with the layout.</summary>
public sealed class Button : Component
{
    public ButtonAction action;
}
