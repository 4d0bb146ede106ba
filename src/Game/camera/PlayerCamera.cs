using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The camera rig that follows the survivor; its first child is the view that shakes.</summary>
public sealed partial class PlayerCamera : Component
{
    public Transform? player;
    public float amount = 2f;
    public int zoominRemainTime;
    public int shakeRemainTime;
    public Transform? cameraPosition;
    public static readonly Vector3 zeroVector = Vector3.Zero;
    public static readonly Vector3 oneVector = Vector3.One;
    public int ppu = 32;
    public IngameManager? ingameManager;

    /// <summary>How far the survivor's feet stay from the view's top edge: the read-outs' strip
    /// and his own height above the feet, in world units.</summary>
    public float topClearance = 1.75f;

    /// <summary>How far his feet stay from the bottom edge: the toolbelt with its button.</summary>
    public float bottomClearance = 2f;

    /// <summary>How far his feet stay from either side edge: his half width and a little more.</summary>
    public float sideClearance = 0.6f;
}
