/*
 * Holds the scene references and input state that the class's methods share. Touch handling and
 * the toolbelt drag keep their progress here between steps, in the finger ids and the move, aim,
 * itemPick and drop flags. Other components read it too: the page arrows compare the page numbers
 * with the player's counts.
 */
using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The in-game scene's single input component: sticks, keys, the back key and the
/// dispatch of on-screen buttons. Split by concern over the partial files of this folder.</summary>
public sealed partial class Controller : Component, IRunsWhilePaused
{
    public SceneObject? movePad;
    public SceneObject? reloadButton;
    public SceneObject? switchButton;
    public SceneObject? settingButton;
    public SceneObject? aimPad;
    public SceneObject? movePadBG;
    public SceneObject? aimPadBG;
    public SceneObject? leftScreenArea;
    public Transform? movePadDefaultPos;
    public Transform? aimPadDefaultPos;
    public Camera? UICamera;
    /// <summary>
    /// The touch and toolbelt methods use this without a null check, so it must be set before input
    /// reaches them.
    /// </summary>
    public Player? player;
    public SceneObject? searchButton;
    public SceneObject? toolbeltButton;
    public SceneObject? toolbeltPlus;
    public SceneObject? toolbeltMinus;
    /// <summary>
    /// "State" is the bool that opens the panel; "Value" is its size step, which ResizeToolbelt
    /// keeps within 0 to 2.
    /// </summary>
    [DrivesAnimator("State", "Value")]
    public Animator? toolbeltAnimator;

    public SceneObject?[] gameOverButtons = Array.Empty<SceneObject?>();
    public SceneObject?[] gameMenuButtons = Array.Empty<SceneObject?>();
    public SceneObject?[] resumeTexts = Array.Empty<SceneObject?>();
    public SceneObject? gameMenu;
    public SceneObject? preview;
    public SceneObject? hairMenu;
    public SceneObject?[] hairMenuButtons = Array.Empty<SceneObject?>();
    public SceneObject? dressUpMenu;
    public SceneObject?[] dressUpMenuButtons = Array.Empty<SceneObject?>();
    public SceneObject? rouletteButton;
    public SceneObject? rouletteMenu;
    public SceneObject?[] rouletteMenuButtons = Array.Empty<SceneObject?>();
    public SceneObject? dataMenu;
    public SceneObject?[] dataMenuButtons = Array.Empty<SceneObject?>();
    [DrivesAnimator(States = new[] { "ButtonDown" })]
    public SceneObject?[] animButtons = Array.Empty<SceneObject?>();
    public SceneObject? dyeMenu;
    public SceneObject?[] dyeMenuButtons = Array.Empty<SceneObject?>();
    public SceneObject? rouletteDialog;
    public SceneObject?[] rouletteDialogButtons = Array.Empty<SceneObject?>();
    /// <summary>
    /// A purchase looks for a VendingShop on this object and does nothing when there is none.
    /// </summary>
    public SceneObject? vendingMachineMenu;
    public SceneObject?[] vendingMachineMenuButtons = Array.Empty<SceneObject?>();
    public SceneObject? tvDialog;
    public SceneObject?[] tvDialogButtons = Array.Empty<SceneObject?>();
    public SceneObject? tvResult;
    public SceneObject? resultMoney;
    public SceneObject?[] tvResultButtons = Array.Empty<SceneObject?>();
    public SceneObject? weaponSkinMenu;
    public SceneObject?[] weaponSkinMenuButtons = Array.Empty<SceneObject?>();

    /// <summary>
    /// -1 means no finger holds the stick.
    /// </summary>
    public int moveTouch = -1;
    public int aimTouch = -1;
    public int itemTouch = -1;
    public bool move;
    public bool aim;
    public bool itemPick;
    /// <summary>
    /// Set once a dragged icon is more than 0.25 from rest on either axis: 0.3 sets it, and moving
    /// back to 0.1 does not clear it. Only the release settles it, and a swap clears it first so
    /// the swapped item is not dropped as well.
    /// </summary>
    public bool drop;
    public float Xspeed;
    public float Yspeed;
    public Transform? ToolbeltItem;
    public static readonly Vector2 zeroVector = Vector2.Zero;
    public bool attackState = true;
    public Vector3 menuMove = new(11f, 0f, 0f);
    /// <summary>
    /// Pages count from 0, so page 0 has no previous one.
    /// </summary>
    public int hairPage;
    public int headPage;
    public int weaponPage;
    public int dyeIndex = -1;
    /// <summary>
    /// Where SwitchWeapon starts its cycle: 0 is the base weapon, 1 to 7 are belt slots 0 to 6.
    /// From 7 the next is (7 + 1) % 8 = 0.
    /// </summary>
    public int weaponIndex;
    public SceneObject?[] targetObject = new SceneObject?[2];

    /// <summary>The parent of every menu; the back key closes those that carry a <see cref="Menu"/>.</summary>
    public SceneObject? menus;
}
