/*
 * Holds the state that the in-game scene's behaviours share, while the methods that act on it sit
 * in the class's other partial declarations. The wave spawner shows the pattern: SpawnInvasion
 * picks a record from waves by stage, visits the children of spawnPositions in random order, and
 * clones each zombie. Every clone is aimed at playerObject, scaled to the stage and counted
 * through AddGoal. The scene references must be in place before that coroutine starts.
 */
using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The in-game scene's manager: counters and goals, sound options, references every
/// in-game component needs. Behaviour is split by concern over the partial files of this folder.</summary>
public sealed partial class IngameManager : Component
{
    public bool dead;
    public Transform? playerPosition;
    public Player? player;
    /// <summary>
    /// ScaleToStage gives this to each spawned Monster as its target.
    /// </summary>
    public SceneObject? playerObject;
    public TextLabel?[] goalTexts = Array.Empty<TextLabel?>();

    /// <summary>[0] zombies alive, [1] stage on screen, [2] score.</summary>
    public Masked[] goals = Array.Empty<Masked>();
    public bool resume;
    public SceneObject? currentArea;
    /// <summary>
    /// Each direct child is one spawn point. SpawnInvasion reads it without a null check.
    /// </summary>
    public Transform? spawnPositions;
    [DrivesAnimator(States = new[] { "Open", "Close" })]
    public Animator? doorAnimator;
    public TextLabel? countDownText;
    /// <summary>
    /// SpawnInvasion clears this first and sets it once the last point has sent its last zombie,
    /// just before OpenDoorWhenCleared. Until then, no zombies alive does not mean the wave is
    /// over.
    /// </summary>
    public bool spawnEnd;
    public SceneObject? countDownObject;
    public SceneObject? stageReward;
    public SpriteRenderer?[] rewardRenderers = Array.Empty<SpriteRenderer?>();
    [DrivesAnimator("State", States = new[] { "Fade" })]
    public Animator? RewardAnimator;
    public SceneObject?[] noticeText = Array.Empty<SceneObject?>();
    [DrivesAnimator(States = new[] { "FadeIn", "FadeOut" })]
    public Animator? fadeEffect;
    public SceneObject?[] bloodEffect = Array.Empty<SceneObject?>();

    /// <summary>One record per wave level; a stage past the table keeps the last one.</summary>
    public WaveRecord[] waves = Array.Empty<WaveRecord>();
    public SceneObject?[] rewardT1 = Array.Empty<SceneObject?>();
    public SceneObject?[] rewardT2 = Array.Empty<SceneObject?>();
    public SceneObject?[] rewardT3 = Array.Empty<SceneObject?>();
    public SceneObject?[] rewardT4 = Array.Empty<SceneObject?>();
    public float maxY;
    public float minY;
    public float maxX;
    public float minX;
    /// <summary>
    /// Caps the wave index, not the stage used for scaling: stage 1 reads waves[0], stage 35 reads
    /// waves[28]. So waves needs at least this many records.
    /// </summary>
    public int maxLevel = 29;
    public SceneObject? ingameUI;
    /// <summary>
    /// Null turns the golden extra off. Otherwise it goes through Spawn too, so it is scaled and
    /// counted like the rest.
    /// </summary>
    public SceneObject? goldener;
    public SpriteRenderer?[] soundOptions = Array.Empty<SpriteRenderer?>();
    public Sprite?[] onOffImages = Array.Empty<Sprite?>();
    [DrivesAnimator(States = new[] { Player.NoticeState })]
    public Animator? noAdText;
    public SceneObject?[] items = Array.Empty<SceneObject?>();
    [AreaCheck]
    public SceneObject?[] areas = Array.Empty<SceneObject?>();
    public SceneObject?[] visualEffect = Array.Empty<SceneObject?>();

    public AudioSource? hitSound;
    public AudioSource? dieSound;
    public AudioSource? lootSound;
    public AudioSource? handSound;
    public AudioSource? destroySound;
    public AudioSource? wallSound;
    public AudioSource? healSound;
    public AudioSource? dropSound;
    public AudioSource? swapSound;
    public AudioSource? equipSound;
    public AudioSource? reloadStartSound;
    public AudioSource? reloadEndSound;
    public AudioSource? eatSound;
    public AudioSource? craftSound;
    public AudioSource? emptyBulletSound;
    public AudioSource? buttonSound;
    public AudioSource? failSound;
    public AudioSource? glassBrokenSound;
    public AudioSource? grenadeSound;
    public AudioSource? serachEndSound;
    public AudioSource? buySound;
    public AudioSource?[] gunSounds = Array.Empty<AudioSource?>();
    public AudioSource?[] zombieSounds = Array.Empty<AudioSource?>();
    public AudioSource?[] zombieDeadSounds = Array.Empty<AudioSource?>();
    public AudioSource?[] coinSounds = Array.Empty<AudioSource?>();
    public AudioSource?[] BGSounds = Array.Empty<AudioSource?>();

    public static readonly Rotation zeroQuaternion = Rotation.Identity;
    public static readonly Vector3 zeroVector = Vector3.Zero;
    public static readonly Wait twoHundredMilliSec = Wait.Seconds(0.2f);
    /// <summary>
    /// Also waited after the last point, so SpawnInvasion outlasts spawnEnd by ten seconds.
    /// </summary>
    public static readonly Wait tenSec = Wait.Seconds(10f);
    public static readonly Wait fiveSec = Wait.Seconds(5f);
    public static readonly Wait threeSec = Wait.Seconds(3f);

    // Run-time state. The ad clients come from the services in Awake; as properties they are
    // neither authored nor copied into a clone.
    public IInterstitialAd? interstitialAd { get; private set; }
    public IRewardedVideo? rewardAd { get; private set; }
    /// <summary>
    /// A default Masked has raw 0, which Plain reads as the mask itself, so assign Masked.Of(0) to
    /// get a real zero.
    /// </summary>
    public Masked stage;
    public int countDown;
    public SceneObject?[] rewardIds = new SceneObject?[5];
    public bool rewardOpen;
    public int areaId = -1;
    public Masked clearTime;
    /// <summary>
    /// Masked is immutable: Add returns a new value that must be assigned back.
    /// </summary>
    public Masked killCount;
    public bool resumeAd;
}
