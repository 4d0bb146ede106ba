/*
 * Turns the argument array of a launch into a checked set of options, or into one message saying
 * why it was refused. Parse walks the arguments once from left to right, and options that take a
 * value move the index past it. Rules about a single option are checked inside the loop, rules
 * about pairs of options after it, so the order on the line does not matter. The first mistake
 * ends the parse, and a repeated option keeps its last value.
 */
using System.Globalization;

namespace OutpostZ.Desktop;

/// <summary>The options of one launch.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Plain text, not interpolated: the limits and defaults written here do not follow
    /// InputScript.MaxFrames, Horde.MaxCount or the property defaults, and have to be changed along
    /// with them.
    /// </summary>
    public const string Usage = """
        usage: OutpostZ.Desktop [options]
          --build desktop|phone   build profile (default desktop)
          --windowed              a 1280 x 720 window instead of full screen
          --seed N                seed of the run's random source (default 1)
          --scene NAME            scene to start in (default Title)
          --store-url URL         the store listing the title checks the version on
                                  (http or https; empty: no check)
          --zombies N             zombies of the Horde scene (0 to 2000, default 150)
          --frames N              quit after N frames (at most 1080000, 10 hours)
          --screenshot PATH       write a PNG of the last frame (needs the window)
          --headless              no window: simulate only
          --record FILE           write the run's input to FILE
          --replay FILE           play the input of FILE (live input is ignored)
          --bot                   a bot plays (live input is ignored); not with --replay
          --bot-pad               the bot plays with a game pad's sticks and buttons
          --report                print one JSON line about the run at exit
          --check-content         load and check all content, print every error
          --count-colours PNG     print how many distinct colours a PNG has
          --bounds PNG            print the box 'x y width height' round a PNG's non-black pixels
          --dump-save FILE        print a save file as JSON, or why it cannot be read
          --help, -h              print this and exit
        exit codes: 0 done, 1 failed, 2 refused (options, scene, replay or record file)
        """;

    public BuildProfile Profile { get; private set; } = BuildProfile.Desktop;

    public bool Windowed { get; private set; }

    public long Seed { get; private set; } = 1;

    /// <summary>
    /// ContentLoading.Load parses an empty line to learn this default and reports an error when
    /// that scene is missing, so a new default also changes what the content check demands.
    /// </summary>
    public string Scene { get; private set; } = OutpostZ.Game.SceneNames.Title;

    /// <summary>The store listing's address when given, replacing the setting; empty for none.</summary>
    public string? StoreUrl { get; private set; }

    /// <summary>
    /// Null when no limit was given; otherwise from 1 to InputScript.MaxFrames.
    /// </summary>
    public long? Frames { get; private set; }

    /// <summary>The size of the Horde scene's crowd, when given.</summary>
    public int? Zombies { get; private set; }

    /// <summary>
    /// Null when not asked for. After a successful Parse this and the other path options are never
    /// empty, since Parse refuses an empty value.
    /// </summary>
    public string? Screenshot { get; private set; }

    public bool Headless { get; private set; }

    public string? Record { get; private set; }

    public string? Replay { get; private set; }

    /// <summary>The bot gives the run's input instead of the player.</summary>
    public bool Bot { get; private set; }

    /// <summary>The bot walks and aims with a pad's sticks instead of the keys and the mouse.</summary>
    public bool BotPad { get; private set; }

    public bool Report { get; private set; }

    public bool CheckContent { get; private set; }

    public string? CountColours { get; private set; }

    public string? Bounds { get; private set; }

    public string? DumpSave { get; private set; }

    /// <summary>--help or -h: print the usage and do nothing else.</summary>
    public bool Help { get; private set; }

    /// <summary>Reads the arguments; null and a message when they are not understood.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        error = null;

        // Asking for help is answered whatever else the line holds, even a mistake.
        if (args.Any(a => a is "--help" or "-h"))
        {
            // The match is on any argument, even one standing where a value belongs, so "--scene
            // -h" also asks for help. The other properties keep their defaults and error stays
            // null, so Help is the only sign of this case.
            return new CommandLine { Help = true };
        }

        var o = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument as the current option's value and moves i onto it, so the
            // loop does not read it again as an option. It gives null at the end of the line or
            // before another "--" option. A single dash is let through, which is what allows
            // "--seed -5".
            string? Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }

                return args[++i];
            }

            switch (a)
            {
                case "--build":
                    switch (Value())
                    {
                        case "desktop": o.Profile = BuildProfile.Desktop; break;
                        case "phone": o.Profile = BuildProfile.Phone; break;
                        // A missing value comes back as null and lands here too, with the same
                        // message as a wrong one.
                        default: error = "--build takes 'desktop' or 'phone'"; return null;
                    }

                    break;
                case "--windowed": o.Windowed = true; break;
                case "--headless": o.Headless = true; break;
                case "--report": o.Report = true; break;
                case "--bot": o.Bot = true; break;
                case "--bot-pad":
                    // Setting Bot as well means that code asking whether a bot plays, such as the
                    // --replay check below, need not look at BotPad.
                    o.Bot = true;
                    o.BotPad = true;
                    break;
                case "--check-content": o.CheckContent = true; break;
                case "--seed":
                    // TryParse gives false for null, so a missing value, a word and a number too
                    // big for a long all end in this message. A leading sign is allowed, but no
                    // spaces or separators.
                    if (!long.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long seed))
                    {
                        error = "--seed takes a whole number";
                        return null;
                    }

                    o.Seed = seed;
                    break;
                case "--frames":
                    // NumberStyles.None takes digits only, so "-5" and "+5" already fail to parse
                    // and the lower bound is there to refuse 0.
                    if (!long.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out long frames) || frames <= 0 || frames > InputScript.MaxFrames)
                    {
                        error = string.Create(CultureInfo.InvariantCulture, $"--frames takes a whole number from 1 to {InputScript.MaxFrames:N0} (10 hours)");
                        return null;
                    }

                    o.Frames = frames;
                    break;
                case "--zombies":
                    // Zero is a valid crowd, and a minus sign fails to parse, so only the upper
                    // limit needs a test.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int zombies) || zombies > OutpostZ.Game.Horde.MaxCount)
                    {
                        error = string.Create(CultureInfo.InvariantCulture, $"--zombies takes a whole number from 0 to {OutpostZ.Game.Horde.MaxCount:N0}");
                        return null;
                    }

                    o.Zombies = zombies;
                    break;
                // A missing value becomes an empty string here and for the path options below; the
                // check after the switch turns that into the error.
                case "--scene": o.Scene = Value() ?? string.Empty; break;
                case "--store-url":
                    // Taken as it stands, even empty ("" turns the check off); the next option is never a value.
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--store-url needs a value (an http or https address, or \"\" for none)";
                        return null;
                    }

                    // Trimmed before the test, so a value of spaces counts as empty and turns the
                    // check off. Null, by contrast, means the option was not given and the setting
                    // stands.
                    o.StoreUrl = args[++i].Trim();
                    if (o.StoreUrl.Length > 0 && !OutpostZ.Game.MainMenu.IsWebAddress(o.StoreUrl))
                    {
                        error = $"--store-url takes an http or https address, not {Excerpt.Quote(o.StoreUrl)}";
                        return null;
                    }

                    break;
                case "--screenshot": o.Screenshot = Value() ?? string.Empty; break;
                case "--record": o.Record = Value() ?? string.Empty; break;
                case "--replay": o.Replay = Value() ?? string.Empty; break;
                case "--count-colours": o.CountColours = Value() ?? string.Empty; break;
                case "--bounds": o.Bounds = Value() ?? string.Empty; break;
                case "--dump-save": o.DumpSave = Value() ?? string.Empty; break;
                default:
                    error = $"unknown option {Excerpt.Quote(a)}";
                    return null;
            }

            // Runs after each option, while a still names the one just read, so the message blames
            // the right one: an earlier empty value would have returned already. Options not given
            // are null, and null?.Length == 0 is false, so they pass. StoreUrl is left out because
            // empty is a valid value for it. A new option that falls back to an empty string has
            // to be added here.
            if (o.Scene.Length == 0 || o.Screenshot?.Length == 0 || o.Record?.Length == 0 || o.Replay?.Length == 0 || o.CountColours?.Length == 0 || o.Bounds?.Length == 0 || o.DumpSave?.Length == 0)
            {
                error = $"{a} needs a value";
                return null;
            }
        }

        // Checked after the loop because --scene may stand before or after --zombies. The test is
        // for null, so "--zombies 0" is refused with another scene as well.
        if (o.Zombies != null && o.Scene != HordeScene.Name)
        {
            error = $"--zombies is for --scene {HordeScene.Name}";
            return null;
        }

        if (o.Headless && o.Screenshot != null)
        {
            error = "--screenshot needs the window; it cannot be combined with --headless";
            return null;
        }

        // Two sources of one run's input would each undo what the other pressed.
        if (o.Bot && o.Replay != null)
        {
            error = "--bot plays the run itself; it cannot be combined with --replay";
            return null;
        }

        return o;
    }
}
