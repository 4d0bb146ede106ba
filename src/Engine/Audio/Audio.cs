namespace OutpostZ.Engine;

/// <summary>A sound asset: mono 16-bit PCM rendered at start-up from its recipe.</summary>
public sealed class Sound
{
    public Sound(string name, short[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public short[] Samples { get; }

    public int SampleRate { get; }

    public float Seconds => Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}

public interface IAudioVoice
{
    bool Playing { get; }

    float Volume { get; set; }

    void Stop();
}

/// <summary>Plays sounds. Without a sound device the host uses <see cref="SilentAudio"/>.</summary>
public interface IAudioBackend
{
    IAudioVoice Play(Sound sound, float volume, bool loop);
}

/// <summary>Plays nothing; voices still know whether they would be playing.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public int PlayCount { get; private set; }

    public IAudioVoice Play(Sound sound, float volume, bool loop)
    {
        PlayCount++;
        return loop ? new SilentVoice(true) : Over;
    }

    /// <summary>A one-shot is over as soon as it starts; every one can be the same voice.</summary>
    private static readonly SilentVoice Over = new(false);

    private sealed class SilentVoice : IAudioVoice
    {
        public SilentVoice(bool loop) => Playing = loop;

        public bool Playing { get; private set; }

        public float Volume { get; set; }

        public void Stop() => Playing = false;
    }
}
