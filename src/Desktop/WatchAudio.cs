namespace OutpostZ.Desktop;

/// <summary>The sound of a watched run: played through the game's own device, every voice kept
/// so that all of them stop when the watch ends, and the player's own sounds held meanwhile and
/// let go where they were. While the watch goes quickly by what comes before the run it is
/// muted: its voices play at no volume, and the loops among them come back at their own.</summary>
public sealed class WatchAudio : IAudioBackend, IDisposable
{
    private readonly IAudioBackend device;
    private readonly List<Voice> voices = new();
    private bool muted;

    public WatchAudio(IAudioBackend device)
    {
        this.device = device;
        (device as IAudioHold)?.Hold(true);
    }

    public bool Muted
    {
        get => muted;
        set
        {
            if (muted == value)
            {
                return;
            }

            muted = value;
            foreach (var v in voices)
            {
                v.Apply(muted);
            }
        }
    }

    public IAudioVoice Play(Sound sound, float volume, bool loop)
    {
        // What has finished is let go, so a long watch does not keep every shot it heard.
        voices.RemoveAll(v => !v.Playing);
        var voice = new Voice(device.Play(sound, muted ? 0f : volume, loop), volume, muted);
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

    /// <summary>The game sees the volume it set, whatever the mute makes of it.</summary>
    private sealed class Voice : IAudioVoice
    {
        private readonly IAudioVoice inner;
        private float volume;
        private bool muted;

        public Voice(IAudioVoice inner, float volume, bool muted)
        {
            this.inner = inner;
            this.volume = volume;
            this.muted = muted;
        }

        public bool Playing => inner.Playing;

        public float Volume
        {
            get => volume;
            set
            {
                volume = value;
                inner.Volume = muted ? 0f : value;
            }
        }

        public void Stop() => inner.Stop();

        public void Apply(bool mute)
        {
            muted = mute;
            inner.Volume = mute ? 0f : volume;
        }
    }
}
