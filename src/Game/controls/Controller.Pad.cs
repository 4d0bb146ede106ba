using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Controller
{
    /// <summary>The right stick is out of its dead zone: aiming, with the trigger armed.</summary>
    private bool padAiming;

    /// <summary>The belt slot the shoulder buttons last took in hand; −1 before the first.</summary>
    private int padSlot = -1;

    /// <summary>Desktop build, a pad plugged in: the left stick walks, the right stick aims and
    /// fires as the aim stick does (a throwable goes when it is let go), and the buttons press
    /// the HUD's: X reload, Y switch, A search, Back the toolbelt, Start the game menu, the
    /// shoulders the belt's slots one by one. A pad unplugged mid-aim throws nothing.</summary>
    private void PadStep(Input input)
    {
        if (!input.PadConnected)
        {
            padAiming = false;
            return;
        }

        float dz = PlayerSettings.Of(World).DeadZone / 100f;
        float lx = input.GetPadAxis(PadAxis.LeftX);
        float ly = input.GetPadAxis(PadAxis.LeftY);
        Steer(lx > dz, lx < -dz, ly > dz, ly < -dz);

        float rx = input.GetPadAxis(PadAxis.RightX);
        float ry = input.GetPadAxis(PadAxis.RightY);
        if (!player!.dead && ((rx * rx) + (ry * ry)) > dz * dz)
        {
            if (!padAiming)
            {
                padAiming = true;
                attackState = true;
            }

            AimTowards(rx, ry, fire: true);
        }
        else if (padAiming)
        {
            padAiming = false;
            if (!player.dead && attackState && ItemKinds.Is(player.weapon, ItemKinds.Throwable))
            {
                attackState = player.AttackButton();
            }
        }

        if (player.dead || Capturing)
        {
            return;
        }

        if (input.GetPadButtonDown(PadButton.Start) || (input.GetPadButtonDown(PadButton.B) && AnyMenuOpen()))
        {
            BackKey();
            return;
        }

        if (AnyMenuOpen())
        {
            return;
        }

        if (input.GetPadButtonDown(PadButton.X))
        {
            ReloadPressed();
        }

        if (input.GetPadButtonDown(PadButton.Y))
        {
            SwitchWeapon();
        }

        if (input.GetPadButtonDown(PadButton.A) && searchButton is { ActiveInHierarchy: true })
        {
            SearchPressed();
        }

        if (input.GetPadButtonDown(PadButton.Back))
        {
            ToggleToolbelt();
        }

        if (input.GetPadButtonDown(PadButton.RightShoulder))
        {
            StepBelt(1);
        }

        if (input.GetPadButtonDown(PadButton.LeftShoulder))
        {
            StepBelt(-1);
        }
    }

    /// <summary>Takes the next (or previous) filled slot of the first seven in hand, as its
    /// number key would.</summary>
    private void StepBelt(int step)
    {
        for (int n = 1; n <= QuickSlots; n++)
        {
            int i = ((((padSlot < 0 && step < 0 ? 0 : padSlot) + (step * n)) % QuickSlots) + QuickSlots) % QuickSlots;
            if (QuickSlot(i) is { itemId: not 0 })
            {
                padSlot = i;
                player!.UseItem(i);
                return;
            }
        }

        player?.ingameManager?.failSound?.Play();
    }
}
