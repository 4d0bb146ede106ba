using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The holder of a composite (a stack of crates, a set of pickups): once its last
/// part has been picked up or broken, the empty holder goes too.</summary>
public sealed class MultieObject : Component
{
    public override void Update()
    {
        if (Transform.ChildCount == 0)
        {
            World.Destroy(Object);
        }
    }
}
