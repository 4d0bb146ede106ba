using System.Numerics;

namespace OutpostZ.Game;

public sealed partial class ObjectBase
{
    /// <summary>The one way an object is hurt: it is pushed away from where the strike came from.</summary>
    public void HitObject(int damage, Vector3 attackPosition)
    {
        throw new NotImplementedException();
    }
}
