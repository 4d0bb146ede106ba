using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A spent case: kicked out sideways and down, skids for a second, then just lies there.</summary>
public sealed class BulletShell : Component
{
    public Rigidbody? selfRigidbody;
    public BoxCollider? selfCollider;
    public int remainTime = 30;

    public override void Start()
    {
        selfRigidbody?.AddForce(new Vector2(World.Random.Range(-50f, 50f), -50f));
    }

    public override void Update()
    {
        if (remainTime <= 0)
        {
            // The case stays where it came to rest, as a sprite only.
            World.Destroy(selfRigidbody);
            World.Destroy(selfCollider);
            World.Destroy(this);
        }

        remainTime -= 1;
    }
}
