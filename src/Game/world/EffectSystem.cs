using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A short-lived particle (a drop of blood, a spark): random size, a random drift, then gone.</summary>
public sealed class EffectSystem : Component
{
    public int lifeTime = 30;
    public float speed = 0.015f;
    public Vector2 direction;

    public override void Awake()
    {
        float s = World.Random.Range(0.5f, 1f);
        Transform.LocalScale = new Vector3(s, s, 1f);
        float x = World.Random.Range(-speed, speed);
        float y = World.Random.Range(-speed, speed);
        direction = new Vector2(x, y);
    }

    public override void Update()
    {
        Transform.Position += new Vector3(direction, 0f);
        lifeTime -= 1;
        if (lifeTime <= 0)
        {
            World.Destroy(Object);
        }
    }
}
