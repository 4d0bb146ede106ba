namespace OutpostZ.Desktop;

/// <summary>The sound of a watched run: played through the game's own device, every voice kept
/// so that all of them stop when the watch ends, and the player's own sounds held meanwhile and
/// let go where they were.</summary>
public sealed class WatchAudio : IAudioBackend, IDisposable
{
    private readonly IAudioBackend device;
    private readonly List<IAudioVoice> voices = new();

    public WatchAudio(IAudioBackend device)
    {
        this.device = device;
        (device as IAudioHold)?.Hold(true);
    }

    public IAudioVoice Play(Sound sound, float volume, bool loop)
    {
        // What has finished is let go, so a long watch does not keep every shot it heard.
        voices.RemoveAll(v => !v.Playing);
        var voice = device.Play(sound, volume, loop);
        voices.Add(voice);
        return voice;
    }

    public void Dispose()
    {
        foreach (var v in voices)
        {
            v.Stop();
        }

        voices.Clear();
        (device as IAudioHold)?.Hold(false);
    }
}
