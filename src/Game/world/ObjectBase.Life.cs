using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class ObjectBase
{
    private const int BurnRefreshAt = 121;
    private const int BurnFrames = 150;
    private const int BurnHitPeriod = 30;
    private const int BurnDamage = 10;

    public override void Awake()
    {
        SetHp(maxHp);
        Object.Name = SceneNames.Object;
        spriteRender = Object.GetComponent<SpriteRenderer>();
        buffs = new Masked[1];
        effects = new SceneObject?[1];
        if (objectImages.Length > 0 && spriteRender != null)
        {
            spriteRender.sprite = objectImages[World.Random.Range(0, objectImages.Length)];
        }

        for (int i = 0; i < buffs.Length; i++)
        {
            SetBuff(i, 0);
        }
    }

    public override void Start()
    {
        ingameManager = World.Registered<IngameManager>();

        // An object belongs to the area it stands in, so an area change sweeps it away. One
        // authored anywhere inside the area (the camp's stations in their row, the parts of a
        // composite) already goes with it and keeps its place in the tree.
        var area = ingameManager?.currentArea;
        if (World.Exists(area) && !IsInside(area!.Transform))
        {
            Transform.SetParent(area.Transform, keepWorld: true);
        }
    }

    /// <summary>The burning tick: a hit each second of fire, the flames kept on while it lasts.</summary>
    public override void Update()
    {
        int burn = GetBuff(0);
        if (burn > 0 && burn % BurnHitPeriod == 0)
        {
            // Struck from its own position: no direction, so the fire never pushes it.
            HitObject(BurnDamage, Transform.Position);
        }

        AddBuff(0, -1);
        Flames.Keep(this, effects, GetBuff(0) > 0, ingameManager);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (other.Name == SceneNames.MolotovEffect && GetBuff(0) <= BurnRefreshAt)
        {
            SetBuff(0, BurnFrames);
        }
    }

    public override void OnCollisionEnter(Collider other)
    {
        if (!destroyOnConflict || Object.IsDestroyed || Strikes.KindOf(other) is not (Struck.Zombie or Struck.Survivor))
        {
            return;
        }

        SpawnPieces();
        World.Destroy(Object);
    }

    private bool IsInside(Transform area)
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            if (t == area)
            {
                return true;
            }
        }

        return false;
    }
}
