/*
 * Renders the sound recipes of a YAML map into samples. RenderAll gives each entry its own Reader
 * on a parallel loop; the Reader sends recipes with a `tracks` key to Music and others to Effect,
 * which read the keys, check the length against the limits and mix each layer into one float
 * buffer through SoundSynth. The threads share the error list and the Budget, which caps the work
 * of all recipes together. Most bad values are reported and replaced by a fallback so that reading
 * goes on, while a recipe that cannot be rendered gives null and is left out.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace OutpostZ.Engine;

/// <summary>
/// Reads content/sounds.yaml and renders each recipe. An effect is a list of `layers` (see
/// <see cref="SynthLayer"/>) over a `duration`; a piece of music has a `tempo`, named
/// `instruments` (layer lists) and `tracks` of note strings, one token a step.
/// </summary>
internal static class SoundRecipes
{
    /// <summary>Longest sound, in seconds (the music loops are about a dozen).</summary>
    public const float MaxSoundSeconds = 60f;

    /// <summary>All sounds together, in seconds of output.</summary>
    public const float MaxTotalSeconds = 600f;

    /// <summary>All synthesis together, in seconds of one voice (every layer of every note).</summary>
    public const float MaxSynthSeconds = 20_000f;

    public static List<Sound> RenderAll(string file, string text, ContentErrors errors)
    {
        var result = new List<Sound>();
        if (ObjectParser.ParseYaml(file, text, errors) is not YamlMappingNode root)
        {
            return result;
        }

        var budget = new Budget();

        // Each recipe renders on its own: the two music loops dominate, so they run side by side.
        var recipes = root.Children.ToArray();
        // Each iteration writes only its own slot, so no lock is needed and the results keep the
        // file's order whichever render ends first. Slots left null by a failed recipe are dropped
        // afterwards.
        var sounds = new Sound?[recipes.Length];
        Parallel.For(0, recipes.Length, i =>
        {
            var (k, v) = recipes[i];
            if (k is not YamlScalarNode { Value: { } name })
            {
                errors.Add(file, k.Start, "a sound name must be a plain value");
                return;
            }

            if (v is not YamlMappingNode recipe)
            {
                errors.Add(file, v.Start, $"sound {Excerpt.Quote(name)}: expected a recipe map");
                return;
            }

            // A Reader holds a running layer count, so it must not be shared between recipes.
            var reader = new Reader(file, name, errors, budget);
            // YAML scalar nodes compare by content, so a new node finds the key.
            sounds[i] = recipe.Children.ContainsKey(new YamlScalarNode("tracks")) ? reader.Music(recipe) : reader.Effect(recipe);
        });
        result.AddRange(sounds.OfType<Sound>());
        return result;
    }

    /// <summary>What every recipe together may still take, shared by the parallel renders.</summary>
    private sealed class Budget
    {
        /// <summary>
        /// Both allowances are counted in samples, that is seconds times the sample rate.
        /// </summary>
        private long output = (long)(MaxTotalSeconds * SoundSynth.SampleRate);
        private long synth = (long)(MaxSynthSeconds * SoundSynth.SampleRate);

        /// <summary>
        /// The amount is taken even when the answer is no, so after one refusal every later request
        /// fails too: with 100 left, asking for 150 leaves -50, and asking for 10 then leaves -60.
        /// As recipes run in parallel, which of them meets the limit can vary.
        /// </summary>
        public bool TakeOutput(long samples) => Interlocked.Add(ref output, -samples) >= 0;

        public bool TakeSynth(long samples) => Interlocked.Add(ref synth, -samples) >= 0;
    }

    private sealed class Reader
    {
        private readonly string file;
        private readonly string name;
        private readonly ContentErrors errors;
        private readonly Budget budget;
        /// <summary>
        /// Counts the layers read so far, so each layer of a recipe passes a different number to
        /// the seed hash. Adding a layer in the middle shifts the numbers of those read after it.
        /// </summary>
        private int salt;

        public Reader(string file, string name, ContentErrors errors, Budget budget)
        {
            this.file = file;
            this.name = name;
            this.errors = errors;
            this.budget = budget;
        }

        public Sound? Effect(YamlMappingNode recipe)
        {
            // A duration of 0 or below means none was given; a rejected one comes back as 0 and is
            // treated the same way.
            float duration = -1f, volume = 0.8f, drive = 0f;
            var layers = new List<SynthLayer>();
            foreach (var (k, v) in recipe.Children)
            {
                switch (Key(k))
                {
                    case "duration": duration = Seconds(v, "duration", above: 0f); break;
                    case "volume": volume = Num(v); break;
                    case "drive": drive = Num(v); break;
                    case "layers": layers = Layers(v); break;
                    default: Unknown(k); break;
                }
            }

            if (layers.Count == 0)
            {
                errors.Add(file, recipe.Start, $"sound {Excerpt.Quote(name)}: no layers");
                return null;
            }

            if (duration <= 0f)
            {
                // The sound lasts until its latest layer ends, counting at least 0.1 seconds for
                // the body of each. A layer with start 0.2, no length and release 0.3 gives 0.2 +
                // 0.1 + 0.3 = 0.6 seconds.
                duration = layers.Max(l => l.Start + Math.Max(l.Length, 0.1f) + l.Release);
            }

            // Checked before the buffer is allocated, so the limit also bounds the memory used.
            if (!Fits(recipe, duration))
            {
                return null;
            }

            var buffer = new float[Math.Max((int)(duration * SoundSynth.SampleRate), 1)];
            foreach (var l in layers)
            {
                // A layer without a length fills the time left before its release: in a sound of 1
                // second, start 0.2 and release 0.3 leave 0.5. The lower bound keeps the length
                // positive when nothing is left.
                float length = l.Length > 0f ? l.Length : Math.Max(duration - l.Start - l.Release, 0.001f);
                // Charged for each layer before it is rendered; a refusal gives up the whole
                // sound, including layers already mixed.
                if (!Synth(recipe, length + l.Release))
                {
                    return null;
                }

                SoundSynth.Render(buffer, (int)(l.Start * SoundSynth.SampleRate), false, l, l.FreqStart, l.FreqEnd, length, l.Volume, l.Seed);
            }

            return new Sound(name, SoundSynth.Finish(buffer, volume, drive), SoundSynth.SampleRate);
        }

        public Sound? Music(YamlMappingNode recipe)
        {
            float tempo = 120f, step = 0.25f, volume = 0.7f, drive = 0f;
            var instruments = new Dictionary<string, List<SynthLayer>>();
            var tracks = new List<(string Instrument, string[] Tokens, float Volume, YamlNode Node)>();
            // Instruments are looked up only after this loop, so `tracks` may stand above
            // `instruments` in the file.
            foreach (var (k, v) in recipe.Children)
            {
                switch (Key(k))
                {
                    // The lower bound keeps the tempo away from zero, by which the step length is
                    // divided below. A rejected value leaves the default.
                    case "tempo": tempo = Bounded(v, "tempo", 1f, 1000f, "beats a minute", tempo); break;
                    case "step": step = Bounded(v, "step", 1f / 64f, 16f, "beats", step); break;
                    case "volume": volume = Num(v); break;
                    case "drive": drive = Num(v); break;
                    case "instruments":
                        foreach (var (ik, iv) in Map(v))
                        {
                            // A single map is taken as an instrument of one layer.
                            instruments[Key(ik)] = iv is YamlSequenceNode ? Layers(iv) : new List<SynthLayer> { Layer(iv) };
                        }

                        break;
                    case "tracks":
                        // A value that is not a list is read as no tracks, which ends in the "no
                        // notes" error below.
                        foreach (var t in v as YamlSequenceNode ?? new YamlSequenceNode())
                        {
                            string inst = string.Empty, notes = string.Empty;
                            float tv = 1f;
                            foreach (var (tk, tval) in Map(t))
                            {
                                switch (Key(tk))
                                {
                                    case "instrument": inst = Str(tval); break;
                                    case "notes": notes = Str(tval); break;
                                    case "volume": tv = Num(tval); break;
                                    default: Unknown(tk); break;
                                }
                            }

                            // Splits at any white space and drops the bar signs, which take no
                            // time: "C4 - | E4 ." is four steps.
                            var tokens = notes.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Where(x => x != "|").ToArray();
                            tracks.Add((inst, tokens, tv, t));
                        }

                        break;
                    default: Unknown(k); break;
                }
            }

            // At the defaults, tempo 120 and step 0.25, this is 60 / 120 * 0.25 = 0.125 seconds,
            // so 16 steps last 2 seconds.
            float stepSeconds = 60f / tempo * step;
            // The longest track sets the length of the whole loop.
            int steps = tracks.Count == 0 ? 0 : tracks.Max(t => t.Tokens.Length);
            if (steps == 0)
            {
                errors.Add(file, recipe.Start, $"sound {Excerpt.Quote(name)}: no notes");
                return null;
            }

            if (!Fits(recipe, steps * stepSeconds))
            {
                return null;
            }

            var buffer = new float[Math.Max((int)(steps * stepSeconds * SoundSynth.SampleRate), 1)];
            int noteIndex = 0;
            foreach (var (inst, tokens, tv, node) in tracks)
            {
                // Must come before the remainder below, which would throw on a track of zero
                // steps.
                if (tokens.Length == 0)
                {
                    errors.Add(file, node.Start, $"sound {Excerpt.Quote(name)}: a track without notes");
                    continue;
                }

                // Reported, but the track is still rendered: its last repeat is cut off at the
                // end. In a loop of 16 steps, a track of 6 leaves a remainder of 4.
                if (steps % tokens.Length != 0)
                {
                    errors.Add(file, node.Start, $"sound {Excerpt.Quote(name)}: a track of {tokens.Length} steps does not repeat evenly into {steps}");
                }

                if (!instruments.TryGetValue(inst, out var layers))
                {
                    errors.Add(file, node.Start, $"sound {Excerpt.Quote(name)}: unknown instrument {Excerpt.Quote(inst)}");
                    continue;
                }

                // Short tracks repeat to fill the loop (a one-bar drum pattern under four bars).
                for (int s = 0; s < steps; s++)
                {
                    string tok = tokens[s % tokens.Length];
                    // A "-" adds nothing by itself, as the note before it has already counted it
                    // in held; with no note before it, it is silent like ".".
                    if (tok is "-" or ".")
                    {
                        continue;
                    }

                    int held = 1;
                    // Looks ahead through the repeats but not past the end of the loop. In "- C4"
                    // repeated over four steps, the note at step 1 is also held through step 2,
                    // the "-" that opens the second repeat, so held is 2.
                    while (s + held < steps && tokens[(s + held) % tokens.Length] == "-")
                    {
                        held++;
                    }

                    // Zero stands for no pitch. It is right for the hits "x" and "X"; from
                    // NoteFrequency it means the token is not a note.
                    float noteFreq = tok is "x" or "X" ? 0f : SoundSynth.NoteFrequency(tok);
                    if (noteFreq == 0f && tok is not ("x" or "X"))
                    {
                        errors.Add(file, node.Start, $"sound {Excerpt.Quote(name)}: {Excerpt.Quote(tok)} is not a note, '-', '.' or 'x'");
                        continue;
                    }

                    float accent = tok == "X" ? 1.4f : 1f;
                    // Worked out from the step number each time, not summed up, so rounding does
                    // not build up along the loop.
                    int offset = (int)(s * stepSeconds * SoundSynth.SampleRate);
                    foreach (var l in layers)
                    {
                        // A pitched note replaces the layer's own frequencies: at 440 with ratio 2
                        // and sweep 0.5 it runs from 880 to 440. A hit uses the layer's freq range
                        // unchanged.
                        float f0 = noteFreq > 0f ? noteFreq * l.Ratio : l.FreqStart;
                        float f1 = noteFreq > 0f ? noteFreq * l.Ratio * l.Sweep : l.FreqEnd;
                        // A length set on the layer wins over the written note; otherwise three
                        // held steps of 0.125 seconds give 0.375.
                        float length = l.Length > 0f ? l.Length : held * stepSeconds;
                        if (!Synth(node, length + l.Release))
                        {
                            return null;
                        }

                        // The note count is added to the seed, so repeats of one note do not all
                        // share the same seed.
                        SoundSynth.Render(buffer, offset + (int)(l.Start * SoundSynth.SampleRate), true, l, f0, f1, length, l.Volume * tv * accent, l.Seed + (uint)noteIndex);
                    }

                    // Counts played notes across all tracks; rests and unknown tokens do not
                    // advance it.
                    noteIndex++;
                }
            }

            return new Sound(name, SoundSynth.Finish(buffer, volume, drive), SoundSynth.SampleRate);
        }

        private List<SynthLayer> Layers(YamlNode node)
        {
            if (node is not YamlSequenceNode seq)
            {
                errors.Add(file, node.Start, $"sound {Excerpt.Quote(name)}: layers must be a list");
                return new List<SynthLayer>();
            }

            return seq.Children.Select(Layer).ToList();
        }

        private SynthLayer Layer(YamlNode node)
        {
            var l = new SynthLayer { Seed = SoundSynth.Hash(name, salt++) };
            foreach (var (k, v) in Map(node))
            {
                switch (Key(k))
                {
                    case "wave":
                        // On failure TryParse leaves the enum's zero value in Wave, and the rest
                        // of the layer is still read.
                        if (!Enum.TryParse(Str(v), ignoreCase: true, out l.Wave))
                        {
                            errors.Add(file, v.Start, $"sound {Excerpt.Quote(name)}: wave is one of sine, square, saw, triangle, noise");
                        }

                        break;
                    case "freq":
                        (l.FreqStart, l.FreqEnd) = Range(v);
                        l.HasFreq = true;
                        break;
                    case "lowpass": (l.LowpassStart, l.LowpassEnd) = Range(v); break;
                    case "duty": l.Duty = Num(v); break;
                    case "start": l.Start = Seconds(v, "start", above: -1f); break;
                    case "length": l.Length = Seconds(v, "length", above: 0f); break;
                    case "attack": l.Attack = Seconds(v, "attack", above: -1f); break;
                    case "hold": l.Hold = Seconds(v, "hold", above: -1f); break;
                    case "decay": l.Decay = Seconds(v, "decay", above: -1f); break;
                    case "sustain": l.Sustain = Num(v); break;
                    case "release": l.Release = Seconds(v, "release", above: -1f); break;
                    case "volume": l.Volume = Num(v); break;
                    case "ratio": l.Ratio = Num(v); break;
                    case "sweep": l.Sweep = Num(v); break;
                    case "vibrato": (l.VibratoRate, l.VibratoDepth) = Range(v); break;
                    default: Unknown(k); break;
                }
            }

            return l;
        }

        private IEnumerable<KeyValuePair<YamlNode, YamlNode>> Map(YamlNode node)
        {
            if (node is YamlMappingNode m)
            {
                return m.Children;
            }

            // The empty result lets callers loop over it without a test of their own.
            errors.Add(file, node.Start, $"sound {Excerpt.Quote(name)}: expected a map");
            return Array.Empty<KeyValuePair<YamlNode, YamlNode>>();
        }

        private static string Key(YamlNode k) => (k as YamlScalarNode)?.Value ?? string.Empty;

        private void Unknown(YamlNode k) => errors.Add(file, k.Start, $"sound {Excerpt.Quote(name)}: unknown key {Excerpt.Quote(Key(k))}");

        private string Str(YamlNode v) => (v as YamlScalarNode)?.Value ?? string.Empty;

        private float Num(YamlNode v)
        {
            if (v is YamlScalarNode s && AuthoredText.TryFloat(s.Value, out float f))
            {
                return f;
            }

            errors.Add(file, v.Start, $"sound {Excerpt.Quote(name)}: expected a finite number");
            // The 0 only lets reading go on, so further mistakes in the recipe are found in the
            // same run.
            return 0f;
        }

        /// <summary>A number within [min, max]; otherwise an error and the fallback.</summary>
        private float Bounded(YamlNode v, string key, float min, float max, string unit, float fallback)
        {
            if (v is YamlScalarNode s && AuthoredText.TryFloat(s.Value, out float f) && f >= min && f <= max)
            {
                return f;
            }

            errors.Add(file, v.Start, $"sound {Excerpt.Quote(name)}: {key} must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)} {unit}");
            return fallback;
        }

        /// <summary>A time in seconds, above <paramref name="above"/> (-1: zero allowed) and at most
        /// <see cref="MaxSoundSeconds"/>; otherwise an error and 0, which leaves the default.</summary>
        private float Seconds(YamlNode v, string key, float above)
        {
            // With a negative bound zero passes, otherwise the value must be greater than it:
            // `start: 0` is accepted, `length: 0` is refused.
            if (v is YamlScalarNode s && AuthoredText.TryFloat(s.Value, out float f) && (above < 0f ? f >= 0f : f > above) && f <= MaxSoundSeconds)
            {
                return f;
            }

            string lower = above < 0f ? "from 0" : "above 0 and";
            errors.Add(file, v.Start, $"sound {Excerpt.Quote(name)}: {key} must be {lower} at most {MaxSoundSeconds.ToString(CultureInfo.InvariantCulture)} seconds");
            // The fallback depends on the key. For a length, -1 counts as not given, so Effect and
            // Music work one out; a release becomes 0.01 and the remaining times 0.
            return key is "length" or "decay" ? -1f : key == "release" ? 0.01f : 0f;
        }

        private bool Fits(YamlNode at, float seconds)
        {
            // Tested first, so a sound that is too long by itself takes nothing from the shared
            // allowance.
            if (seconds > MaxSoundSeconds)
            {
                errors.Add(file, at.Start, $"sound {Excerpt.Quote(name)}: {seconds.ToString("0.#", CultureInfo.InvariantCulture)} seconds long, more than {MaxSoundSeconds.ToString(CultureInfo.InvariantCulture)}");
                return false;
            }

            if (!budget.TakeOutput((long)(seconds * SoundSynth.SampleRate)))
            {
                errors.Add(file, at.Start, $"sound {Excerpt.Quote(name)}: all sounds together last more than {MaxTotalSeconds.ToString(CultureInfo.InvariantCulture)} seconds");
                return false;
            }

            return true;
        }

        private bool Synth(YamlNode at, float seconds)
        {
            // A negative time counts as 0, as it would otherwise add to the allowance.
            if (!budget.TakeSynth((long)(Math.Max(seconds, 0f) * SoundSynth.SampleRate)))
            {
                errors.Add(file, at.Start, $"sound {Excerpt.Quote(name)}: all sounds together take more than {MaxSynthSeconds.ToString(CultureInfo.InvariantCulture)} seconds of synthesis");
                return false;
            }

            return true;
        }

        /// <summary>A number, or [start, end].</summary>
        private (float, float) Range(YamlNode v)
        {
            // Only a list of exactly two is a pair. Anything else goes to Num, so a list of three
            // is reported as not a number and gives (0, 0), while a plain 300 gives (300, 300).
            if (v is YamlSequenceNode { Children.Count: 2 } seq)
            {
                return (Num(seq[0]), Num(seq[1]));
            }

            float x = Num(v);
            return (x, x);
        }
    }
}
