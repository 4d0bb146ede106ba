using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Follow with a soft lag, stay inside the area, keep the survivor clear of the HUD,
/// pulse on shots, shake on blasts.</summary>
public sealed partial class PlayerCamera
{
    private const float Depth = -10f;
    private const float PulseStep = 0.0033f;
    private const float ShakeOffset = 0.05f;

    /// <summary>The view's half height when the rig carries no camera (3.75: 7.5 units high).</summary>
    private const float DefaultHalfHeight = 3.75f;

    public override void Awake()
    {
        cameraPosition = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
    }

    public override void Start()
    {
        ingameManager = World.Registered<IngameManager>();
        StartTour();
    }

    public override void Update()
    {
        if (Tour())
        {
            Pulse();
            Shake();
            return;
        }

        Follow();
        KeepInBounds();
        KeepSurvivorClear();
        Pulse();
        Shake();
    }

    /// <summary>A shot: the view jumps in a little and eases back over three frames.</summary>
    public void AttackZoomIn()
    {
        Transform.LocalScale = new Vector3(0.99f, 0.99f, 1f);
        zoominRemainTime = 3;
    }

    /// <summary>A blast: six frames of side-to-side shake.</summary>
    public void ShakeScreen()
    {
        shakeRemainTime = 6;
    }

    private void Follow()
    {
        if (player == null)
        {
            return;
        }

        var target = player.Position;
        var goal = new Vector3(target.X, target.Y, Depth);
        float t = MathF.Min(World.DeltaTime * amount, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, goal, t);
    }

    private void KeepInBounds()
    {
        if (ingameManager == null)
        {
            return;
        }

        // Each test sees what the previous one left, so crossed bounds end at minX.
        var p = Transform.Position;
        if (p.Y > ingameManager.maxY)
        {
            p = new Vector3(p.X, ingameManager.maxY, Depth);
        }

        if (p.Y < ingameManager.minY)
        {
            p = new Vector3(p.X, ingameManager.minY, Depth);
        }

        if (p.X > ingameManager.maxX)
        {
            p = new Vector3(ingameManager.maxX, p.Y, Depth);
        }

        if (p.X < ingameManager.minX)
        {
            p = new Vector3(ingameManager.minX, p.Y, Depth);
        }

        Transform.Position = p;
    }

    /// <summary>The area's bounds keep the view inside the map, but the HUD covers the view's
    /// edges: near a wall at the top or the bottom the survivor would walk on under the
    /// read-outs or the toolbelt. So the view gives way past the bounds just as far as keeps
    /// him in the clear band; this goes last so that it wins over the bounds.</summary>
    private void KeepSurvivorClear()
    {
        if (player == null)
        {
            return;
        }

        var (halfWidth, halfHeight) = HalfView();
        var p = Transform.Position;
        var feet = player.Position;
        float x = Clear(p.X, feet.X, halfWidth - sideClearance, halfWidth - sideClearance);
        float y = Clear(p.Y, feet.Y, halfHeight - hudBottom, halfHeight - hudTop - figureHeight);
        if (x != p.X || y != p.Y)
        {
            Transform.Position = new Vector3(x, y, Depth);
        }
    }

    /// <summary>The view's centre moved the least that puts <paramref name="feet"/> within
    /// <paramref name="below"/> under it and <paramref name="above"/> over it; with a band too
    /// narrow to hold him the lower edge wins, since the toolbelt is what he must reach.</summary>
    private static float Clear(float centre, float feet, float below, float above)
    {
        if (feet > centre + above)
        {
            centre = feet - above;
        }

        if (feet < centre - below)
        {
            centre = feet + below;
        }

        return centre;
    }

    /// <summary>Half the view in world units, from the camera under the rig when there is one.</summary>
    private (float Width, float Height) HalfView()
    {
        var camera = cameraPosition?.Object.GetComponent<Camera>();
        float height = camera != null ? camera.orthographicSize : DefaultHalfHeight;
        return (height * Input.ScreenWidth / Input.ScreenHeight, height);
    }

    private void Pulse()
    {
        if (zoominRemainTime <= 0)
        {
            return;
        }

        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X + PulseStep, s.Y + PulseStep, 1f);
        zoominRemainTime -= 1;
        if (zoominRemainTime == 0)
        {
            Transform.LocalScale = oneVector;
        }
    }

    private void Shake()
    {
        if (shakeRemainTime <= 0)
        {
            return;
        }

        if (cameraPosition != null)
        {
            float x = (((shakeRemainTime % 2) * 0.1f) - ShakeOffset) * PlayerSettings.Of(World).ShakeFactor;
            cameraPosition.LocalPosition = new Vector3(x, 0f, 0f);
        }

        shakeRemainTime -= 1;
        if (shakeRemainTime == 0 && cameraPosition != null)
        {
            cameraPosition.LocalPosition = zeroVector;
        }
    }
}
