/*
 * Handles the sound switches and the choice of background track. The public on and off methods
 * lead to SetEffectSound or SetBGSound, which mute or unmute their sources, then update the
 * switch's icon and save the setting. Muting and track choice are independent: PlayRandomBGM only
 * changes which track object is active.
 */
using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class IngameManager
{
    public void EffectSoundOff() => SetEffectSound(on: false);

    public void EffectSoundOn() => SetEffectSound(on: true);

    public void BGSoundOff() => SetBGSound(on: false);

    public void BGSoundOn() => SetBGSound(on: true);

    /// <summary>Switches the tracks off and one at random on; activation starts it, and a muted
    /// track stays muted.</summary>
    public void PlayRandomBGM()
    {
        if (BGSounds.Length == 0)
        {
            return;
        }

        foreach (var track in BGSounds)
        {
            track?.Object.SetActive(false);
        }

        // With all tracks switched off first, drawing the one that was playing activates it anew.
        // A null slot drawn leaves no music.
        BGSounds[World.Random.Range(0, BGSounds.Length)]?.Object.SetActive(true);
    }

    /// <summary>Every effect source: the single ones and the four pools. Music is not one of them.</summary>
    public IEnumerable<AudioSource> EffectSources()
    {
        // A new single effect source must be added here, or the effects switch will not reach it.
        AudioSource?[] singles =
        {
            hitSound, dieSound, lootSound, handSound, destroySound, wallSound, healSound, dropSound,
            swapSound, equipSound, reloadStartSound, reloadEndSound, eatSound, craftSound,
            emptyBulletSound, buttonSound, failSound, glassBrokenSound, grenadeSound, serachEndSound, buySound,
        };
        foreach (var pool in new[] { singles, gunSounds, zombieSounds, zombieDeadSounds, coinSounds })
        {
            foreach (var s in pool)
            {
                if (s != null)
                {
                    yield return s;
                }
            }
        }
    }

    private void SetEffectSound(bool on)
    {
        foreach (var s in EffectSources())
        {
            s.Mute = !on;
        }

        ShowSwitch(0, on);
        Store(PreferenceKeys.EffectSound, on);
    }

    private void SetBGSound(bool on)
    {
        // Inactive tracks are set too, so one drawn later follows the switch.
        foreach (var s in BGSounds)
        {
            if (s != null)
            {
                s.Mute = !on;
            }
        }

        ShowSwitch(1, on);
        Store(PreferenceKeys.BGSound, on);
    }

    private void ShowSwitch(int index, bool on)
    {
        var icon = index < soundOptions.Length ? soundOptions[index] : null;
        // Image 0 stands for on and 1 for off, the same numbering Store saves.
        int image = on ? 0 : 1;
        if (icon != null && image < onOffImages.Length)
        {
            icon.sprite = onOffImages[image];
        }
    }

    private void Store(string key, bool on)
    {
        var prefs = World.Services.Preferences;
        // The saved number is inverted: 0 means on, 1 means off, so code reading the key must
        // treat 1 as muted.
        prefs.SetInt(key, on ? 0 : 1);
        prefs.Save();
    }
}
