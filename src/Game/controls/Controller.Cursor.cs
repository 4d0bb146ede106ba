using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Controller
{
    /// <summary>The cursor aim's crosshair, which follows the mouse.</summary>
    public SceneObject? crosshair;

    /// <summary>The aim stick's ring, hidden while the cursor aims.</summary>
    public SceneObject? aimStick;

    /// <summary>The left button is held for the cursor aim (not on a button).</summary>
    private bool cursorFiring;

    private Camera? worldCamera;

    /// <summary>The settings' "aim with: cursor", on the desktop build.</summary>
    private bool CursorAims => World.Services.Profile == BuildProfile.Desktop && PlayerSettings.Of(World).Aim == AimMode.Cursor;

    /// <summary>A press with the cursor aim: anywhere but on a button or a toolbelt icon it
    /// takes aim and arms the trigger, as a press on the aim stick does. True when it did.</summary>
    private bool CursorPress(Vector2 screen)
    {
        var hit = PointQuery(screen).Hit;
        if (hit != null && hit != leftScreenArea && hit != aimPadBG)
        {
            return false;
        }

        cursorFiring = true;
        attackState = true;
        targetObject[0] = null;
        return true;
    }

    /// <summary>The crosshair is the pointer while it follows the mouse; anywhere it does not
    /// (a paused stage's menus, another scene) the system's arrow is back.</summary>
    private void HideSystemCursor(bool hidden)
    {
        if (World.Services.App is IDisplayChoices display && display.SystemCursorHidden != hidden)
        {
            display.SystemCursorHidden = hidden;
        }
    }

    /// <summary>Lets go of the trigger; a throwable goes now, where the cursor was.</summary>
    private void CursorRelease()
    {
        if (!cursorFiring)
        {
            return;
        }

        cursorFiring = false;
        if (attackState && ItemKinds.Is(player!.weapon, ItemKinds.Throwable))
        {
            attackState = player.AttackButton();
        }
    }

    /// <summary>The survivor faces the cursor every frame, and a held button fires a gun.</summary>
    private void CursorStep(Input input)
    {
        bool on = CursorAims;
        if (crosshair != null && crosshair.ActiveSelf != on)
        {
            crosshair.SetActive(on);
        }

        HideSystemCursor(on);

        if (aimStick != null && aimStick.ActiveSelf == on)
        {
            aimStick.SetActive(!on);
        }

        if (!on)
        {
            cursorFiring = false;
            return;
        }

        var point = InterfacePoint(input.MousePosition);
        if (crosshair != null)
        {
            crosshair.Transform.Position = new Vector3(point.X, point.Y, crosshair.Transform.Position.Z);
        }

        if (player!.dead)
        {
            return;
        }

        worldCamera ??= FindWorldCamera();
        if (worldCamera == null)
        {
            return;
        }

        // Screen pixels run down; the aim's angle is measured with y up.
        var at = worldCamera.WorldToScreen(player.Transform.Position);
        var d = input.MousePosition - at;
        if (d.LengthSquared() < 1f)
        {
            return;
        }

        AimTowards(d.X, -d.Y, fire: cursorFiring);
    }

    private Camera? FindWorldCamera()
    {
        var rig = player?.playerCamera;
        if (rig == null)
        {
            return null;
        }

        return rig.Object.GetComponent<Camera>() ?? rig.Object.GetComponentInChildren<Camera>();
    }
}
