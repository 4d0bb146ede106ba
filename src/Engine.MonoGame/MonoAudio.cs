using Microsoft.Xna.Framework.Audio;

namespace OutpostZ.Engine.MonoGame;

/// <summary>Sound through MonoGame's OpenAL backend. A sound is turned into a SoundEffect the
/// first time it plays and kept; every play gets its own instance so volume and stop work
/// per voice.</summary>
public sealed class MonoAudio : IAudioBackend, IAudioHold
{
    // OpenAL has a limited number of sources; finished one-shots are given back here.
    private readonly List<Voice> voices = new();
    private readonly Dictionary<Sound, SoundEffect> effects = new();

    private MonoAudio()
    {
    }

    /// <summary>Real audio when a device can be opened, otherwise silence. Decided once: a
    /// failed OpenAL start-up stays failed for the whole process.</summary>
    public static IAudioBackend Create(ILog log)
    {
        try
        {
            SoundEffect.Initialize();
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            return new MonoAudio();
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException
            or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warn($"no sound device ({e.GetType().Name}); playing silently");
            return new SilentAudio();
        }
    }

    public IAudioVoice Play(Sound sound, float volume, bool loop)
    {
        Sweep();
        try
        {
            var instance = Effect(sound).CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Play();
            var v = new Voice(instance, loop);
            voices.Add(v);
            return v;
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is dropped, the game goes on.
            return new Voice(null, loop);
        }
    }

    /// <summary>Pauses what is sounding now (a paused game) and resumes it where it was; what
    /// starts while held (the menu's own clicks) plays as usual.</summary>
    public void Hold(bool held)
    {
        Sweep();
        foreach (var v in voices)
        {
            v.Hold(held);
        }
    }

    private SoundEffect Effect(Sound sound)
    {
        if (!effects.TryGetValue(sound, out var fx))
        {
            var bytes = new byte[sound.Samples.Length * 2];
            Buffer.BlockCopy(sound.Samples, 0, bytes, 0, bytes.Length);
            if (!BitConverter.IsLittleEndian)
            {
                for (int i = 0; i < bytes.Length; i += 2)
                {
                    (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
                }
            }

            fx = new SoundEffect(bytes, sound.SampleRate, AudioChannels.Mono);
            effects[sound] = fx;
        }

        return fx;
    }

    private void Sweep()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Finished)
            {
                v.Release();
                voices.RemoveAt(i);
            }
        }
    }

    /// <summary>What the game sees of a voice is the same as with silent audio (a loop plays
    /// until stopped), so a run's outcome never depends on the sound device or its timing.</summary>
    private sealed class Voice : IAudioVoice
    {
        private SoundEffectInstance? instance;
        private float volume;

        public Voice(SoundEffectInstance? instance, bool loop)
        {
            this.instance = instance;
            Playing = loop;
            volume = instance?.Volume ?? 0f;
        }

        public bool Playing { get; private set; }

        public bool Finished => instance == null || instance.State == SoundState.Stopped;

        public float Volume
        {
            get => volume;
            set
            {
                volume = Math.Clamp(value, 0f, 1f);
                if (instance != null)
                {
                    instance.Volume = volume;
                }
            }
        }

        public void Stop()
        {
            Playing = false;
            instance?.Stop();
        }

        public void Hold(bool held)
        {
            if (instance == null)
            {
                return;
            }

            if (held && instance.State == SoundState.Playing)
            {
                instance.Pause();
            }
            else if (!held && instance.State == SoundState.Paused)
            {
                instance.Resume();
            }
        }

        public void Release()
        {
            instance?.Dispose();
            instance = null;
        }
    }
}
