using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A piece of a broken object: kicked off in a random direction, it skids for one to
/// two seconds and then lies still as scenery until its area goes.</summary>
public sealed class ObjectPieces : Component
{
    public Rigidbody? pieceRigidbody;
    public int remainTime;
    public bool power = true;

    public override void Start()
    {
        float x = World.Random.Range(-50f, 50f);
        float y = World.Random.Range(-50f, 50f);
        pieceRigidbody?.AddForce(new Vector2(x, y));
        remainTime = World.Random.Range(30, 61);
    }

    public override void Update()
    {
        if (remainTime <= 0 && power)
        {
            power = false;
            World.Destroy(pieceRigidbody);
            World.Destroy(Object.GetComponent<BoxCollider>());
            World.Destroy(this);
        }
        else if (power)
        {
            remainTime -= 1;
        }
    }
}
