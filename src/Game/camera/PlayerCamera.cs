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

    /// <summary>World units of the view's top edge under the read-outs.</summary>
    public float hudTop = 0.8f;

    /// <summary>World units of the view's bottom edge under the toolbelt and its button, with a
    /// little to spare.</summary>
    public float hudBottom = 2f;

    /// <summary>How far the survivor's figure reaches above his feet, hair and hat included.</summary>
    public float figureHeight = 0.95f;

    /// <summary>How far his feet stay from either side edge: his half width and a little more.</summary>
    public float sideClearance = 0.6f;
}
