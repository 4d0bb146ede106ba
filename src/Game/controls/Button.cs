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

    /// <summary>The best runs' WATCH button: tells how to watch the next run again.</summary>
    WatchBestRun,

    /// <summary>Closes the menu the button sits in together with the outfit preview.</summary>
    CloseMenuAndPreview,

    /// <summary>Leaves the run from the game menu, after an interstitial on the phone.</summary>
    GameMenuBaseCamp,

    /// <summary>Leaves the run from the game-over panel.</summary>
    GameOverBaseCamp,

    /// <summary>A reward box: rolls the five rewards, or takes the one in this box (its <see cref="Index"/>).</summary>
    TakeReward,

    /// <summary>The TV dialog's watch button: a video for money.</summary>
    WatchTv,

    /// <summary>The TV result's collect button: the fee drops by the TV.</summary>
    CollectTvFee,

    /// <summary>The game-over panel's resume button.</summary>
    ResumeGame,

    /// <summary>Closes the ad stand-in screen once its clip has played.</summary>
    CloseAd,

    /// <summary>Searches the container the survivor stands against, or opens its station.</summary>
    Search,

    /// <summary>Opens or closes the toolbelt panel.</summary>
    ToggleToolbelt,

    /// <summary>Widens the open toolbelt panel by a step.</summary>
    ToolbeltPlus,

    /// <summary>Narrows the open toolbelt panel by a step.</summary>
    ToolbeltMinus,

    /// <summary>Takes the next weapon of the belt in hand.</summary>
    SwitchWeapon,

    /// <summary>The dye menu's buy button: the colour on offer.</summary>
    BuyDye,

    /// <summary>The dye menu's cancel button: closes it and puts the worn colour back.</summary>
    CancelDye,

    /// <summary>Opens the roulette dialog.</summary>
    OpenRouletteDialog,

    /// <summary>The roulette dialog's spin button.</summary>
    SpinRoulette,

    /// <summary>Closes the roulette result, once the spin has ended.</summary>
    CloseRouletteResult,

    /// <summary>The data menu's first button: progress from this device into the cloud slot.</summary>
    CloudSave,

    /// <summary>The data menu's second button: progress from the cloud slot onto this device.</summary>
    CloudLoad,

    /// <summary>The overwrite question's yes: the full cloud slot is written over.</summary>
    ConfirmCloudSave,

    /// <summary>The hair menu's page buttons.</summary>
    HairPreviousPage,
    HairNextPage,

    /// <summary>The dress-up menu's page buttons.</summary>
    DressUpPreviousPage,
    DressUpNextPage,

    /// <summary>The weapon-skin menu's page buttons.</summary>
    SkinPreviousPage,
    SkinNextPage,

    /// <summary>The game menu's settings button (desktop build).</summary>
    OpenSettings,

    /// <summary>The game menu's quit button (desktop build): saves and ends the program.</summary>
    Quit,

    /// <summary>A settings row's buttons: its previous and next choice (a key row's button
    /// waits for the key to bind).</summary>
    SettingPrevious,
    SettingNext,

    /// <summary>Ends the pre-wave countdown at once.</summary>
    GoNow,

    /// <summary>Buys the vending machine's entry the button carries (its Index).</summary>
    BuyVending,

    /// <summary>Folds the untaken reward panel away to its tab at the top edge.</summary>
    FoldReward,

    /// <summary>Brings the folded reward panel back.</summary>
    UnfoldReward,

    /// <summary>Clicks a stage notice away.</summary>
    DismissNotice,
}

/// <summary>Makes an interface object a button; its action is authored with the layout.</summary>
public sealed class Button : Component
{
    public ButtonAction action;
}
