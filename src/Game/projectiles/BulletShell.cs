using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A spent case: kicked out sideways and down, skids for a second, then just lies there.</summary>
public sealed class BulletShell : Component
{
    public Rigidbody? selfRigidbody;
    public BoxCollider? selfCollider;
    public int remainTime = 30;

    private bool resting;

    public override void Start()
    {
        selfRigidbody?.AddForce(new Vector2(World.Random.Range(-50f, 50f), -50f));
    }

    public override void Update()
    {
        if (resting)
        {
            return;
        }

        if (remainTime <= 0)
        {
            ComponentRemoval.Remove(selfRigidbody);
            ComponentRemoval.Remove(selfCollider);
            resting = true;
        }

        remainTime -= 1;
    }
}
