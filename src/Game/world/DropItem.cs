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
}
