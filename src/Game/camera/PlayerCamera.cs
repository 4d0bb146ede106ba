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
}
