using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Controller
{
    /// <summary>A press released on the object it began on; the first matching button acts.</summary>
    private void Dispatch(SceneObject o)
    {
        var manager = player!.ingameManager;
        var prefs = World.Services.Preferences;
        if (o == settingButton)
        {
            gameMenu?.SetActive(true);
            ButtonSound();
        }
        else if (IsButton(gameMenuButtons, 1, o))
        {
            gameMenu?.SetActive(false);
            ButtonSound();
        }
        else if (IsButton(gameMenuButtons, 2, o))
        {
            if (prefs.GetInt(PreferenceKeys.EffectSound, 0) != 0)
            {
                manager?.EffectSoundOn();
            }
            else
            {
                manager?.EffectSoundOff();
            }

            ButtonSound();
        }
        else if (IsButton(gameMenuButtons, 3, o))
        {
            if (prefs.GetInt(PreferenceKeys.BGSound, 0) != 0)
            {
                manager?.BGSoundOn();
            }
            else
            {
                manager?.BGSoundOff();
            }

            ButtonSound();
        }
        else if (o == reloadButton)
        {
            ReloadPressed();
        }
    }

    /// <summary>Guns lock their trigger and reload; anything else is refused. A dead survivor's
    /// press does nothing at all, not even the press animation.</summary>
    private void ReloadPressed()
    {
        if (player!.dead)
        {
            return;
        }

        PlayButtonDown(1);
        if (!player.ReloadButtonPressed())
        {
            player.ingameManager?.failSound?.Play();
        }
    }

    /// <summary>The little press animation of a HUD button (0 toolbelt, 1 reload, 2 search, 3 switch).</summary>
    private void PlayButtonDown(int index)
    {
        if (index < animButtons.Length)
        {
            animButtons[index]?.GetComponent<Animator>()?.Play("ButtonDown");
        }
    }

    private static bool IsButton(SceneObject?[] buttons, int index, SceneObject o) =>
        index < buttons.Length && buttons[index] == o;
}
