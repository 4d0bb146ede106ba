using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Every zombie: its stats, body, navigation and melee cycle. The special zombies derive
/// from it and replace the virtual steps. Behaviour is split by concern over the partial files of
/// this folder.</summary>
[DrivesAnimator("State", States = new[] { "Attack" })]
[NeedsComponent(typeof(Animator))]
[NeedsComponent(typeof(Rigidbody))]
[NeedsComponent(typeof(Collider))]
public partial class Monster : Component
{
    public int maxHp = 30;
    public float speed = 0.04f;
    public Masked damage = Masked.Of(12);
    public int score = 15;
    public float attackRange = 0.4f;
    public float closeDistance = 0.25f;
    public bool moveSide;
    [SameLengthAs(nameof(probability))]
    public SceneObject?[] dropItems = Array.Empty<SceneObject?>();
    public int[] probability = Array.Empty<int>();
    public SceneObject? piece;
    public SpriteRenderer?[] pieceImages = Array.Empty<SpriteRenderer?>();
    public Masked[] buffs = Array.Empty<Masked>();
    public SceneObject?[] effects = Array.Empty<SceneObject?>();
    [Required]
    public Transform? monsterImage;
    [Required]
    public SceneObject? attackCollider;
    public SceneObject?[] bloodEffect = Array.Empty<SceneObject?>();
    [Required]
    public Transform? hpBar;
    public bool[][] ways = { Array.Empty<bool>(), Array.Empty<bool>(), Array.Empty<bool>() };
    public int[] lastIndex = { -1, -1 };
    public int[] bestIndex = { -1, -1 };
    public float bestDistance;
    public bool idle;
    public bool attackState;
    public Masked hp;
    public SceneObject? target;
    public Vector2 movePosition;
    public int attackDelay;
    public int backMove;
    public float hpBarXScale;
    public float hpBarYScale;
    public IngameManager? ingameManager;
    public Animator? animator;
    public Rigidbody? selfRigidbody;
    public Collider? selfCollider;
    public float distance = 100f;
    public bool sideState;

    /// <summary>The overlay animator that flashes on every damaging hit, so a player sees each
    /// blow land; it is its own animator, so the flash never cuts an attack clip short.</summary>
    [DrivesAnimator(States = new[] { "Flash" })]
    public Animator? hitFlash;

    /// <summary>The fallen body left on the floor of the area at death, so a cleared area shows
    /// the fight that was had there.</summary>
    public SceneObject? deadEffect;

    /// <summary>The opposite cell through the centre of the way grid: (2 − row, 2 − col).</summary>
    public static readonly int[,][] reverseVector =
    {
        { new[] { 2, 2 }, new[] { 2, 1 }, new[] { 2, 0 } },
        { new[] { 1, 2 }, new[] { 1, 1 }, new[] { 1, 0 } },
        { new[] { 0, 2 }, new[] { 0, 1 }, new[] { 0, 0 } },
    };

    public static readonly Vector3 defaultVector = new(0.05f, 0.07f, 0f);
    public static readonly Vector3 posVector = new(-0.1f, 0.07f, 0f);
    public static readonly Vector3 zeroVector = Vector3.Zero;
    public static readonly Rotation reversRotate = new(0f, Mirror: true);
    public static readonly Rotation normaRotate = Rotation.Identity;
    public static readonly Wait oneHundredMilliSec = Wait.Seconds(0.1f);
    public static readonly Wait fiveHundredMilliSec = Wait.Seconds(0.5f);
    public static readonly Wait twoSec = Wait.Seconds(2f);
    public static readonly Wait threeSec = Wait.Seconds(3f);
    public static readonly Vector3 side1 = new(1f, 0f, 0f);
    public static readonly Vector3 side2 = new(0f, 1f, 0f);
}
