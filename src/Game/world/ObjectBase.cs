using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A world object: a container to search or break, or a base-camp station. It takes
/// hits with a push, burns, drops from its table and breaks into debris.</summary>
public sealed partial class ObjectBase : Component
{
    public int maxHp;
    public bool searchable = true;
    public bool objectLock;
    public bool empty;
    public bool dropOnDestroy;
    public bool destroyOnConflict;
    public bool dressUp;
    public bool hairChange;
    public bool leaderboard;
    public bool dataDesk;
    public bool vendingMachine;
    public bool tv;
    public bool weaponSkin;
    public Sprite?[] objectImages = Array.Empty<Sprite?>();
    [SameLength(nameof(probability))]
    public SceneObject?[] dropItems = Array.Empty<SceneObject?>();
    public int[] probability = Array.Empty<int>();
    public SceneObject?[] pieces = Array.Empty<SceneObject?>();
    public Masked hp;
    public IngameManager? ingameManager;
    public SpriteRenderer? spriteRender;
    public Masked[] buffs = Array.Empty<Masked>();
    public SceneObject?[] effects = Array.Empty<SceneObject?>();

    public static readonly Rotation zeroRotation = Rotation.Identity;

    public const int BuffFloor = Flames.BuffFloor;

    public int GetHp() => hp.Plain;

    public void SetHp(int amount) => hp = Masked.Of(amount);

    public void AddHp(int amount) => hp = hp.Add(amount);

    public int GetBuff(int index) => buffs[index].Plain;

    public void SetBuff(int index, int amount) => buffs[index] = Masked.Of(amount);

    public void AddBuff(int index, int amount) => SetBuff(index, Math.Max(GetBuff(index) + amount, BuffFloor));

    /// <summary>Which station this is, by the first of its station flags in the fixed order
    /// (dress-up 1, hair 2, leaderboard 3, data desk 4, vending machine 5, TV 6, weapon skin 7),
    /// or 0 for no station. The search button's icon and the search both go by it.</summary>
    public int Station =>
        dressUp ? 1
        : hairChange ? 2
        : leaderboard ? 3
        : dataDesk ? 4
        : vendingMachine ? 5
        : tv ? 6
        : weaponSkin ? 7
        : 0;
}
