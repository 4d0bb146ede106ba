/*
 * Holds the state that the survivor's behaviour shares, with defaults that let an unwired survivor
 * run: arrays start empty, and the weapon code tests scene references for null before using them.
 * A shot passes through dead, attackDelay, reloadState and weapon, then spends a round and sets
 * attackDelay until a routine has waited out fireRate. Equipping replaces weapon and fireRate
 * together, so the two must stay in step. The run summary also reads dead, to stop counting
 * survival time.
 */
using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The survivor: the whole record with its defaults. Behaviour lives in the partial
/// files by concern (Player.Vitals.cs, Player.Weapons.cs, …).</summary>
[DrivesAnimator("State", "Dead", States = new[] { "Dead", FindItemState })]
public sealed partial class Player : Component
{
    public float moveSpeed = 0.05f;
    public int maxHp = 100;
    public Masked hp;
    public bool dead;
    // Null, or an item whose itemId is 0, counts as nothing to stow or drop. EquipBaseWeapon
    // points this at the baseWeapon object itself, so rounds fired from it come off baseWeapon's
    // own stats.
    public Item? weapon;
    // A slot is free when it is null or its itemId is 0. UnequipWeapon searches no further than
    // the smaller of GetMaxToolbelt() and this length, so a higher limit alone adds no room.
    public Item[] Toolbelt = Array.Empty<Item>();
    public Transform? ToolbeltObject;
    // Shares its index with Toolbelt but may be shorter or hold nulls; a stowed weapon then simply
    // gets no picture.
    public SpriteRenderer?[] ToolbeltUI = Array.Empty<SpriteRenderer?>();
    public Masked[] buffs = Array.Empty<Masked>();
    public SceneObject?[] effects = Array.Empty<SceneObject?>();
    public bool stop;
    // When null, the weapon code still works but plays no sounds, and ejected shells get no parent
    // area.
    public IngameManager? ingameManager;
    public Transform? aim;
    public Transform? playerImage;
    public Transform? weaponImage;
    public SpriteRenderer? weaponRender;
    // Reload fills it to capacity without touching a reserve, and firing it costs no durability.
    public Item baseWeapon = new();
    // Order matters: 0 is the shot of the base, manual and automatic weapons, 1 the shotgun
    // pellet, and a throwable names its index in its Projectile stat. An index out of range spawns
    // nothing, yet the round or throw is still spent.
    public SceneObject?[] bullets = Array.Empty<SceneObject?>();
    public TextLabel? ammoText;
    public TextLabel? ammosText;
    public TextLabel? haveAmmoText;
    public TextLabel? durabilityText;
    public SpriteRenderer? uiWeaponImage;
    public Transform? hpBar;
    public SceneObject?[] bloodEffect = Array.Empty<SceneObject?>();
    public SceneObject? bulletShell;
    [DrivesAnimator("State")]
    public Animator? hpBarAnimator;
    public PlayerCamera? playerCamera;
    // EquipBaseWeapon shows entry 4, so with fewer than five entries the old picture stays.
    public Sprite?[] ammoImages = Array.Empty<Sprite?>();
    public SpriteRenderer? ammoImage;
    // To the weapon code this is a lock, not a countdown: above zero the trigger is refused, so
    // the initial 0 already allows a shot.
    public int attackDelay;
    public Controller? controller;
    [DrivesAnimator(States = new[] { NoticeState })]
    public Animator? alreadySearchText;
    [DrivesAnimator(States = new[] { NoticeState })]
    public Animator? lockText;
    public Camera? PC;
    public SceneObject? gameOverMenu;
    public SpriteRenderer? searchButtonImage;
    // StartReload adds 0.01 to the X scale in each of 20 steps, from 0 to 0.2, then sets the scale
    // to zero. It adds to what is there, so the bar must be at zero when a reload begins.
    public Transform? reloadObject;
    public SceneObject?[] fireEffect = Array.Empty<SceneObject?>();
    // A weapon's MuzzlePoint stat is a child index here, so reordering the children moves the
    // flashes.
    public Transform? weaponAim;
    public TextLabel? moneyText;
    public Sprite?[] hairImages = Array.Empty<Sprite?>();
    public Sprite?[] hairUIImages = Array.Empty<Sprite?>();
    public Sprite?[] headImages = Array.Empty<Sprite?>();
    public Sprite?[] headUIImages = Array.Empty<Sprite?>();
    public Sprite?[] eyeImages = Array.Empty<Sprite?>();
    public Sprite?[] eyeUIImages = Array.Empty<Sprite?>();
    public Images[] bodyImages = Array.Empty<Images>();
    public Images[] bodyUIImages = Array.Empty<Images>();
    public Color[] hairColors = Array.Empty<Color>();
    public SpriteRenderer? hair;
    public SpriteRenderer? head;
    public SpriteRenderer? eye;
    public SpriteRenderer? body;
    public SpriteRenderer? phair;
    public SpriteRenderer? phead;
    public SpriteRenderer? peye;
    public SpriteRenderer? pbody;
    public Sprite?[] searchButtonImages = Array.Empty<Sprite?>();
    public int[] dyePrices = Array.Empty<int>();
    public SpriteRenderer? armorIcon;
    public SceneObject? clothesItem;
    public SceneObject? weaponItem;
    public SpriteRenderer? currentHair;
    public SpriteRenderer? currentHead;
    public SpriteRenderer? currentEye;
    public SpriteRenderer? currentBody;
    public SpriteRenderer? rouletteRenderer;
    public Transform? healBar;
    // Set by Throw only for projectile index 4; other throwables leave the earlier reference in
    // place.
    public SceneObject? grenade;
    public Transform? searchButtonPosition;
    public SpriteRenderer? dyeColor;
    public TextLabel? dyePrice;
    public TextLabel? earnMoneyText;
    [DrivesAnimator(States = new[] { EarnPopupState })]
    public Animator?[] earnMoneyAnims = Array.Empty<Animator?>();
    public TextLabel?[] earnMoneyTexts = Array.Empty<TextLabel?>();
    [DrivesAnimator(States = new[] { TotalPopupState })]
    public Animator?[] totalMoneyAnims = Array.Empty<Animator?>();
    public TextLabel?[] totalMoneyTexts = Array.Empty<TextLabel?>();
    [DrivesAnimator(States = new[] { TotalPopupState })]
    public Animator?[] totalEarnMoneyAnims = Array.Empty<Animator?>();
    public TextLabel?[] totalEarnMoneyTexts = Array.Empty<TextLabel?>();

    public Images[] pistolImages = Array.Empty<Images>();
    public Images[] pistolUIImages = Array.Empty<Images>();
    public Images[] smgImages = Array.Empty<Images>();
    public Images[] smgUIImages = Array.Empty<Images>();
    public Images[] uziImages = Array.Empty<Images>();
    public Images[] uziUIImages = Array.Empty<Images>();
    public Images[] akImages = Array.Empty<Images>();
    public Images[] akUIImages = Array.Empty<Images>();
    public Images[] m16Images = Array.Empty<Images>();
    public Images[] m16UIImages = Array.Empty<Images>();
    public Images[] shotgunImages = Array.Empty<Images>();
    public Images[] shotgunUIImages = Array.Empty<Images>();
    public Images[] grenadeImages = Array.Empty<Images>();
    public Images[] grenadeUIImages = Array.Empty<Images>();
    public Images[] molotovImages = Array.Empty<Images>();
    public Images[] molotovUIImages = Array.Empty<Images>();
    public DropItem?[] pistols = Array.Empty<DropItem?>();
    public DropItem?[] smgs = Array.Empty<DropItem?>();
    public DropItem?[] uzis = Array.Empty<DropItem?>();
    public DropItem?[] aks = Array.Empty<DropItem?>();
    public DropItem?[] m16s = Array.Empty<DropItem?>();
    public DropItem?[] shotguns = Array.Empty<DropItem?>();
    public DropItem?[] grenades = Array.Empty<DropItem?>();
    public DropItem?[] molotovs = Array.Empty<DropItem?>();

    /// <summary>Reserve ammunition by calibre.</summary>
    public Masked[] ammos = new Masked[4];
    public Masked maxToolbelt = Masked.Of(7);

    public static readonly Vector3 defaultVector = new(0.08f, -0.035f, 0f);
    public static readonly Vector3 posVector = new(-0.07f, -0.035f, 0f);
    public static readonly Vector3 zeroVector = Vector3.Zero;
    public static readonly Rotation reversRotate = Rotation.Mirrored;
    public static readonly Rotation normaRotate = Rotation.Identity;

    public SceneObject? currentLootObject;
    public Rigidbody? playerRigidbody;
    public Animator? animator;
    public CapsuleCollider? playerCollider;
    // Throw turns X and Y with the aim but adds Z as it is: the spawn point lies 0.25 along the
    // aim's up direction, whatever its angle.
    public static readonly Vector3 aimOffsetVector = new(0f, 0.25f, 0f);
    // Seconds between shots, not shots per second: 60 / RateOfFire, so a stat of 120 gives 0.5.
    public float fireRate;
    public Wait fiftyMilliSec = Wait.Seconds(0.05f);
    public Wait fiveHundredMilliSec = Wait.Seconds(0.5f);
    public Wait oneHundredMilliSec = Wait.Seconds(0.1f);
    public Masked money;
    public Masked armorRate;
    public int[] headCollection = new int[100];
    public int[] hairCollection = new int[100];
    public int[] eyeCollection = new int[100];
    public int[] bodyCollection = new int[100];

    /// <summary>[0] hair colour, [1] hair style, [2] head (−1 none), [3] eye (−1 none), [4] body.</summary>
    public Masked[] currentEquip = new Masked[5];
    public Masked remainHeal;
    public int hairCount;
    public int clothesCount;
    public Masked[] collectionCounts = new Masked[4];
    public bool rouletteEnd;
    public bool saveState = true;
    public Masked earnMoney;
    public Masked foodCount;
    // True from ReloadButton until StartReload ends, refusing shots and a second reload meanwhile.
    // Only the routine's last step clears it here, so code that stops the routine early must reset
    // it as well.
    public bool reloadState;
    // StartReload does not clear this on finishing, so a non-null handle does not prove a reload
    // is running; reloadState tells that.
    public RoutineHandle? reloadMethod;
    public int remainMoneyCount;
    public int remainEarnMoneyCount;
    public int earnMoneyOrder;
    public static readonly Vector3 dropOffsetVector = new(1f, 0f, 0f);
    public static readonly Vector3 okOffsetVector = new(0f, -0.5f, 0f);
    public int[] pistolCollection = new int[10];
    public int[] smgCollection = new int[10];
    public int[] akCollection = new int[10];
    public int[] m16Collection = new int[10];
    public int[] uziCollection = new int[10];
    public int[] shotgunCollection = new int[10];
    public int[] grenadeCollection = new int[10];
    public int[] molotovCollection = new int[10];

    /// <summary>Worn skin per weapon kind.</summary>
    public Masked[] currentWeapon = new Masked[8];
    public int weaponCount;
}
