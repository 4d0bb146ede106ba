using System.Numerics;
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
    public SceneObject?[] dropItems = Array.Empty<SceneObject?>();
    public int[] probability = Array.Empty<int>();
    public SceneObject?[] pieces = Array.Empty<SceneObject?>();
    public Masked hp;
    public IngameManager? ingameManager;
    public SpriteRenderer? spriteRender;
    public Masked[] buffs = Array.Empty<Masked>();
    public SceneObject?[] effects = Array.Empty<SceneObject?>();

    public static readonly Rotation zeroRotation = Rotation.Identity;

    public const int BuffFloor = -98797814;

    public int GetHp() => hp.Plain;

    public void SetHp(int amount) => hp = Masked.Of(amount);

    public void AddHp(int amount) => hp = hp.Add(amount);

    public int GetBuff(int index) => buffs[index].Plain;

    public void SetBuff(int index, int amount) => buffs[index] = Masked.Of(amount);

    public void AddBuff(int index, int amount) => SetBuff(index, Math.Max(GetBuff(index) + amount, BuffFloor));
}
