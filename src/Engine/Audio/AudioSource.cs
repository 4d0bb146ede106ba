namespace OutpostZ.Engine;

/// <summary>Plays one sound. A muted source still "plays" (silently), so unmuting a looping
/// track brings it back where it is.</summary>
public sealed class AudioSource : Component
{
    public Sound? clip;
    public float volume = 1f;
    public bool loop;

    /// <summary>Starts playing whenever the object becomes active (background tracks).</summary>
    public bool playOnAwake;
    public bool mute;

    private IAudioVoice? voice;

    public int PlayCount { get; private set; }

    public bool IsPlaying => voice is { Playing: true };

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            if (voice != null)
            {
                voice.Volume = mute ? 0f : volume;
            }
        }
    }

    public void Play()
    {
        if (clip == null)
        {
            return;
        }

        if (loop)
        {
            voice?.Stop();
        }

        PlayCount++;
        voice = World.Services.Audio.Play(clip, mute ? 0f : volume, loop);
    }

    public void Stop()
    {
        voice?.Stop();
        voice = null;
    }

    public override void OnEnable()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();
}
