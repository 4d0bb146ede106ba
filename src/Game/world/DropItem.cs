using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A pickup: pushed out when created, settles, flies into the survivor when looted.</summary>
public sealed partial class DropItem : Component
{
    public Item item = new();
    public bool drop = true;
    public int remainTime;
    public bool power = true;
    public float speed = 1f;
    public IngameManager? ingameManager;
    public Rigidbody? selfRigidbody;
    public BoxCollider? selfCollider;

    public override void Awake()
    {
        selfRigidbody = Object.GetComponent<Rigidbody>();
        selfCollider = Object.GetComponent<BoxCollider>();

        // Templates hold plain numbers; a pickup's own copy becomes live here, exactly once.
        item.MaskStats();

        item.description = null;
        Object.Name = SceneNames.Item;
    }

    public override void Start()
    {
        // Contacts come before first-frame set-up, so a pickup can be looted before it gets here;
        // its flight counter must then keep running from 0, or it would never reach the survivor's
        // hands and vanish.
        if (drop)
        {
            selfRigidbody?.AddForce(new Vector2(World.Random.Range(-50f, 50f), World.Random.Range(-50f, 50f)));
            remainTime = World.Random.Range(30, 61);
        }

        ingameManager = World.Registered<IngameManager>();

        // Pickups belong to the area they lie in, so an area change sweeps them away.
        var area = ingameManager?.currentArea;
        if (World.Exists(area))
        {
            Transform.SetParent(area!.Transform, keepWorld: true);
        }
    }

    public override void Update()
    {
        if (remainTime <= 0 && power)
        {
            power = false;
            if (selfRigidbody != null)
            {
                selfRigidbody.Type = BodyType.Static;
            }

            World.Destroy(selfCollider);
        }
        else if (power)
        {
            remainTime -= 1;
        }

        if (!drop)
        {
            var target = ingameManager?.playerPosition;
            if (target != null)
            {
                Transform.Position = MoveTowards(Transform.Position, target.Position, speed);
            }

            if (remainTime == 4)
            {
                World.Destroy(Object);
            }

            remainTime += 1;
        }
    }

    /// <summary>Starts the flight into the survivor; from now on the pickup can't be looted again.</summary>
    public void LootEffect(float speed)
    {
        World.Destroy(Object.GetComponent<Animator>());
        this.speed = speed;
        drop = false;
        remainTime = 0;
        World.Destroy(Object.GetComponent<CircleCollider>());
        if (World.Exists(selfCollider))
        {
            World.Destroy(selfCollider);
        }

        World.Destroy(selfRigidbody);
        power = false;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float length = delta.Length();
        return length <= maxStep ? to : from + (delta / length * maxStep);
    }
}
