/*
 * Steps one frame of control: walking speed and animation are cleared, then the build's own input
 * step may set them again. Back and menu keys follow, and the desktop focus frame comes after
 * them, so it works on the panel they left on top. Without a player nothing runs.
 */
using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Controller
{
    private const string StateParameter = "State";

    public override void Update()
    {
        if (player == null)
        {
            return;
        }

        // Both builds start the frame standing still; the sticks and keys may set a step.
        Xspeed = 0f;
        Yspeed = 0f;
        SetWalking(false);
        if (World.Services.Profile == BuildProfile.Phone)
        {
            TouchStep();
        }
        else
        {
            MouseAndKeysStep();
        }

        // A key being bound goes to the settings through MenuKeys, so Escape pressed then does not
        // reach BackKey.
        if (Capturing)
        {
            MenuKeys(World.Input);
        }
        else if (!player.dead && World.Input.GetKeyDown(Key.Escape))
        {
            BackKey();
        }

        if (World.Services.Profile == BuildProfile.Desktop)
        {
            FocusStep(World.Input);
        }

        ShowPaused();
        BeltSeeThrough();
    }

    private void SetWalking(bool walking) => player?.animator?.SetInteger(StateParameter, walking ? 1 : 0);

    private void ButtonSound() => player?.ingameManager?.buttonSound?.Play();
}
