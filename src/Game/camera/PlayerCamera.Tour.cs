using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>On the very first start the view goes first to the camp's exit door, whole and
/// clear of the read-outs (the view lets the top bound go for it), with the stations below it,
/// and then back to the survivor. A new player learns where the fight is; any press ends it at
/// once, so it never holds anyone up.</summary>
public sealed partial class PlayerCamera
{
    /// <summary>The first start's pointer under the door: the tour runs while it is shown.</summary>
    public Transform? firstStartDoor;

    /// <summary>How far the door reaches above the pointer, so its top is framed under the bar.</summary>
    public float doorReach = 2.2f;

    /// <summary>Frames the view stays on the door (three seconds) before it goes back to him.</summary>
    public int tourFrames = 90;

    /// <summary>How much quicker than the follow the view moves while on tour.</summary>
    public float tourSpeed = 2f;

    /// <summary>Frames of the tour left; 0 once it is over or was never on.</summary>
    public int TourLeft { get; private set; }

    private Vector3 beforeTour;

    private void StartTour()
    {
        TourLeft = firstStartDoor != null && firstStartDoor.Object.ActiveInHierarchy ? tourFrames : 0;
        beforeTour = Transform.Position;
    }

    /// <summary>Puts the view back as if the tour had never been on, as on any later start.</summary>
    public void SkipTour()
    {
        if (TourLeft > 0)
        {
            TourLeft = 0;
            Transform.Position = beforeTour;
        }
    }

    /// <summary>One frame of the tour; false when there is none and the view follows him.</summary>
    private bool Tour()
    {
        if (TourLeft <= 0 || firstStartDoor == null)
        {
            return false;
        }

        if (Pressed(World.Input))
        {
            TourLeft = 0;
            return false;
        }

        TourLeft--;
        var (_, halfHeight) = HalfView();
        var door = firstStartDoor.Position;
        var goal = new Vector3(door.X, door.Y + doorReach + hudTop - halfHeight, Depth);
        float t = MathF.Min(World.DeltaTime * amount * tourSpeed, 1f);
        var p = Vector3.Lerp(Transform.Position, goal, t);
        if (ingameManager != null)
        {
            p = new Vector3(Math.Clamp(p.X, ingameManager.minX, MathF.Max(ingameManager.minX, ingameManager.maxX)), MathF.Max(p.Y, ingameManager.minY), Depth);
        }

        Transform.Position = p;
        return true;
    }

    private static bool Pressed(Input input)
    {
        foreach (var e in input.Events)
        {
            bool press = e.Kind switch
            {
                InputEventKind.Key => e.Down,
                InputEventKind.Mouse => e.Mouse == MouseAction.Down,
                InputEventKind.Touch => e.Phase == TouchPhase.Began,
                InputEventKind.Pad => e.Pad == PadAction.Button && e.Down,
                _ => false,
            };
            if (press)
            {
                return true;
            }
        }

        return false;
    }
}
