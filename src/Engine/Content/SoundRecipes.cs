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
    public static List<Sound> RenderAll(string file, string text, ContentErrors errors)
    {
        var result = new List<Sound>();
        if (ObjectParser.ParseYaml(file, text, errors) is not YamlMappingNode root)
        {
            return result;
        }

        // Each recipe renders on its own: the two music loops dominate, so they run side by side.
        var recipes = root.Children.ToArray();
        var sounds = new Sound?[recipes.Length];
        Parallel.For(0, recipes.Length, i =>
        {
            var (k, v) = recipes[i];
            string name = ((YamlScalarNode)k).Value ?? string.Empty;
            if (v is not YamlMappingNode recipe)
            {
                errors.Add(file, v.Start, $"sound '{name}': expected a recipe map");
                return;
            }

            var reader = new Reader(file, name, errors);
            sounds[i] = recipe.Children.ContainsKey(new YamlScalarNode("tracks")) ? reader.Music(recipe) : reader.Effect(recipe);
        });
        result.AddRange(sounds.OfType<Sound>());
        return result;
    }

    private sealed class Reader
    {
        private readonly string file;
        private readonly string name;
        private readonly ContentErrors errors;
        private int salt;

        public Reader(string file, string name, ContentErrors errors)
        {
            this.file = file;
            this.name = name;
            this.errors = errors;
        }

        public Sound? Effect(YamlMappingNode recipe)
        {
            float duration = -1f, volume = 0.8f, drive = 0f;
            var layers = new List<SynthLayer>();
            foreach (var (k, v) in recipe.Children)
            {
                switch (Key(k))
                {
                    case "duration": duration = Num(v); break;
                    case "volume": volume = Num(v); break;
                    case "drive": drive = Num(v); break;
                    case "layers": layers = Layers(v); break;
                    default: Unknown(k); break;
                }
            }

            if (layers.Count == 0)
            {
                errors.Add(file, recipe.Start, $"sound '{name}': no layers");
                return null;
            }

            if (duration <= 0f)
            {
                duration = layers.Max(l => l.Start + Math.Max(l.Length, 0.1f) + l.Release);
            }

            var buffer = new float[(int)(duration * SoundSynth.SampleRate)];
            foreach (var l in layers)
            {
                float length = l.Length > 0f ? l.Length : Math.Max(duration - l.Start - l.Release, 0.001f);
                SoundSynth.Render(buffer, (int)(l.Start * SoundSynth.SampleRate), false, l, l.FreqStart, l.FreqEnd, length, l.Volume, l.Seed);
            }

            return new Sound(name, SoundSynth.Finish(buffer, volume, drive), SoundSynth.SampleRate);
        }

        public Sound? Music(YamlMappingNode recipe)
        {
            float tempo = 120f, step = 0.25f, volume = 0.7f, drive = 0f;
            var instruments = new Dictionary<string, List<SynthLayer>>();
            var tracks = new List<(string Instrument, string[] Tokens, float Volume, YamlNode Node)>();
            foreach (var (k, v) in recipe.Children)
            {
                switch (Key(k))
                {
                    case "tempo": tempo = Num(v); break;
                    case "step": step = Num(v); break;
                    case "volume": volume = Num(v); break;
                    case "drive": drive = Num(v); break;
                    case "instruments":
                        foreach (var (ik, iv) in Map(v))
                        {
                            instruments[Key(ik)] = iv is YamlSequenceNode ? Layers(iv) : new List<SynthLayer> { Layer(iv) };
                        }

                        break;
                    case "tracks":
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

                            var tokens = notes.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Where(x => x != "|").ToArray();
                            tracks.Add((inst, tokens, tv, t));
                        }

                        break;
                    default: Unknown(k); break;
                }
            }

            float stepSeconds = 60f / tempo * step;
            int steps = tracks.Count == 0 ? 0 : tracks.Max(t => t.Tokens.Length);
            if (steps == 0)
            {
                errors.Add(file, recipe.Start, $"sound '{name}': no notes");
                return null;
            }

            var buffer = new float[(int)(steps * stepSeconds * SoundSynth.SampleRate)];
            int noteIndex = 0;
            foreach (var (inst, tokens, tv, node) in tracks)
            {
                if (!instruments.TryGetValue(inst, out var layers))
                {
                    errors.Add(file, node.Start, $"sound '{name}': unknown instrument '{inst}'");
                    continue;
                }

                // Short tracks repeat to fill the loop (a one-bar drum pattern under four bars).
                for (int s = 0; s < steps; s++)
                {
                    string tok = tokens[s % tokens.Length];
                    if (tok is "-" or ".")
                    {
                        continue;
                    }

                    int held = 1;
                    while (s + held < steps && tokens[(s + held) % tokens.Length] == "-")
                    {
                        held++;
                    }

                    float noteFreq = tok is "x" or "X" ? 0f : SoundSynth.NoteFrequency(tok);
                    if (noteFreq == 0f && tok is not ("x" or "X"))
                    {
                        errors.Add(file, node.Start, $"sound '{name}': '{tok}' is not a note, '-', '.' or 'x'");
                        continue;
                    }

                    float accent = tok == "X" ? 1.4f : 1f;
                    int offset = (int)(s * stepSeconds * SoundSynth.SampleRate);
                    foreach (var l in layers)
                    {
                        float f0 = noteFreq > 0f ? noteFreq * l.Ratio : l.FreqStart;
                        float f1 = noteFreq > 0f ? noteFreq * l.Ratio * l.Sweep : l.FreqEnd;
                        float length = l.Length > 0f ? l.Length : held * stepSeconds;
                        SoundSynth.Render(buffer, offset + (int)(l.Start * SoundSynth.SampleRate), true, l, f0, f1, length, l.Volume * tv * accent, l.Seed + (uint)noteIndex);
                    }

                    noteIndex++;
                }
            }

            return new Sound(name, SoundSynth.Finish(buffer, volume, drive), SoundSynth.SampleRate);
        }

        private List<SynthLayer> Layers(YamlNode node)
        {
            if (node is not YamlSequenceNode seq)
            {
                errors.Add(file, node.Start, $"sound '{name}': layers must be a list");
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
                        if (!Enum.TryParse(Str(v), ignoreCase: true, out l.Wave))
                        {
                            errors.Add(file, v.Start, $"sound '{name}': wave is one of sine, square, saw, triangle, noise");
                        }

                        break;
                    case "freq":
                        (l.FreqStart, l.FreqEnd) = Range(v);
                        l.HasFreq = true;
                        break;
                    case "lowpass": (l.LowpassStart, l.LowpassEnd) = Range(v); break;
                    case "duty": l.Duty = Num(v); break;
                    case "start": l.Start = Num(v); break;
                    case "length": l.Length = Num(v); break;
                    case "attack": l.Attack = Num(v); break;
                    case "hold": l.Hold = Num(v); break;
                    case "decay": l.Decay = Num(v); break;
                    case "sustain": l.Sustain = Num(v); break;
                    case "release": l.Release = Num(v); break;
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

            errors.Add(file, node.Start, $"sound '{name}': expected a map");
            return Array.Empty<KeyValuePair<YamlNode, YamlNode>>();
        }

        private static string Key(YamlNode k) => (k as YamlScalarNode)?.Value ?? string.Empty;

        private void Unknown(YamlNode k) => errors.Add(file, k.Start, $"sound '{name}': unknown key '{Key(k)}'");

        private string Str(YamlNode v) => (v as YamlScalarNode)?.Value ?? string.Empty;

        private float Num(YamlNode v)
        {
            if (v is YamlScalarNode s && float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
            {
                return f;
            }

            errors.Add(file, v.Start, $"sound '{name}': expected a number");
            return 0f;
        }

        /// <summary>A number, or [start, end].</summary>
        private (float, float) Range(YamlNode v)
        {
            if (v is YamlSequenceNode { Children.Count: 2 } seq)
            {
                return (Num(seq[0]), Num(seq[1]));
            }

            float x = Num(v);
            return (x, x);
        }
    }
}
