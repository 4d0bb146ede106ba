using System.Globalization;
using System.Reflection;
using OutpostZ.Engine.MonoGame;
using OutpostZ.Game;

namespace OutpostZ.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>The most a replay may be: ten hours of a busy player's input is well under it.</summary>
    public const int MaxReplayBytes = 64 << 20;

    public static int Main(string[] args)
    {
        // Before anything else, so a signal during start-up still ends the run cleanly.
        StopSignals.Install();
        try
        {
            return Start(args);
        }
        catch (Exception e)
        {
            // Faults of the game's own steps are caught in the frame loop; this is the last line
            // for the rest, so a run ends with a message and a failure code rather than a dump.
            string? where = e.StackTrace?.Split('\n', 2)[0].Trim();
            Console.Error.WriteLine($"error: Outpost Z stopped on an internal fault: {e.GetType().Name}: {e.Message}");
            if (!string.IsNullOrEmpty(where))
            {
                Console.Error.WriteLine($"  {where}");
            }

            return ExitFailed;
        }
    }

    private static int Start(string[] args)
    {
        var options = CommandLine.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine($"error: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }

        if (options.Help || options.CountColours != null || options.Bounds != null || options.DumpSave != null || options.CheckContent)
        {
            StopSignals.LetGo();
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }

        if (options.CountColours != null)
        {
            return ReadPicture(options.CountColours, p => p.CountColours().ToString(CultureInfo.InvariantCulture));
        }

        if (options.Bounds != null)
        {
            return ReadPicture(options.Bounds, p => p.NonBlackBounds() is { } b ? string.Create(CultureInfo.InvariantCulture, $"{b.X} {b.Y} {b.Width} {b.Height}") : "none");
        }

        if (options.DumpSave != null)
        {
            return DumpSave(options.DumpSave);
        }

        // Checked before anything is opened: recording would empty the file about to be played.
        if (options.Record != null && options.Replay != null && SameFile(options.Record, options.Replay))
        {
            Console.Error.WriteLine($"error: --record and --replay name the same file, {Excerpt.Escape(options.Replay)}; the replay would be overwritten");
            return ExitUsage;
        }

        var log = new ConsoleLog();
        string contentDir = ContentLoading.FindContentDirectory();
        var settings = Settings.Load(Path.Combine(contentDir, "settings.yaml"), log);
        if (options.StoreUrl != null)
        {
            settings.Set(MainMenu.StoreUrlSetting, options.StoreUrl);
        }

        // The mask must be fixed before the first masked counter is touched, content included.
        StaticVariable.SetKeyValue(settings.GetInt("KeyValue", StaticVariable.DefaultKeyValue));

        var content = ContentLoading.Load(contentDir, out var contentErrors);
        if (options.CheckContent)
        {
            return CheckContent(contentErrors, content);
        }

        foreach (var e in contentErrors)
        {
            log.Error(e);
        }

        List<InputEvent>? replay = null;
        StartState? start = null;
        if (options.Replay != null)
        {
            try
            {
                string text = ReadReplay(options.Replay);
                string name = Excerpt.Escape(Path.GetFileName(options.Replay));
                replay = InputScript.Parse(text, name);
                start = StartState.Parse(text, name);
            }
            catch (Exception e) when (e is InputScriptException or FormatException)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                return ExitUsage;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: cannot read {Excerpt.Escape(options.Replay)}: {e.Message}");
                return ExitUsage;
            }
        }

        return new Run(options, settings, content, replay, log) { ReplayStart = start }.Execute();
    }

    /// <summary>The version shown to the player: the setting when there is one, else the build's.</summary>
    public static string VersionText(Settings settings)
    {
        string? built = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        int plus = built?.IndexOf('+', StringComparison.Ordinal) ?? -1;
        if (plus >= 0)
        {
            built = built![..plus];
        }

        return settings.GetString("version", built ?? "1.0.0");
    }

    private static int CheckContent(List<string> errors, ContentLibrary content)
    {
        foreach (var e in errors)
        {
            Console.Error.WriteLine(e);
        }

        if (errors.Count > 0)
        {
            Console.Error.WriteLine($"content check failed: {errors.Count} error(s)");
            return ExitFailed;
        }

        Console.WriteLine($"content ok: {content.Sprites.Count} sprites, {content.Sounds.Count} sounds");
        return ExitOk;
    }

    /// <summary>The save's content on stdout, or why it cannot be read (exit 1). The mask of
    /// the money is the build's setting.</summary>
    private static int DumpSave(string path)
    {
        var settings = Settings.Load(Path.Combine(ContentLoading.FindContentDirectory(), "settings.yaml"));
        StaticVariable.SetKeyValue(settings.GetInt("KeyValue", StaticVariable.DefaultKeyValue));
        try
        {
            // Read as the game reads a save: a regular file within the save's cap, or refused.
            var read = UserFile.Read(path, SaveFiles.Cap, out byte[]? bytes);
            if (!read.Ok)
            {
                Console.Error.WriteLine($"error: cannot read {Excerpt.Escape(path)}: {read.Error}");
                return ExitFailed;
            }

            Console.WriteLine(SaveDump.ToJson(bytes ?? throw new SaveFormatException("there is no such file")));
            return ExitOk;
        }
        catch (SaveFormatException e)
        {
            Console.Error.WriteLine($"error: {Excerpt.Escape(path)} is not a save file: {e.Message}");
        }

        return ExitFailed;
    }

    /// <summary>The text of a replay: a plain file only (a pipe would never end, a device
    /// never stop), and never more than <see cref="MaxReplayBytes"/> of it.</summary>
    public static string ReadReplay(string path) =>
        System.Text.Encoding.UTF8.GetString(ReadPlainFile(path, MaxReplayBytes));

    /// <summary>The bytes of a regular file (links followed) of at most <paramref name="maxBytes"/>;
    /// an <see cref="IOException"/> saying why not otherwise.</summary>
    private static byte[] ReadPlainFile(string path, int maxBytes)
    {
        var read = UserFile.Read(path, maxBytes, out byte[]? bytes);
        if (!read.Ok)
        {
            throw new IOException(read.Error);
        }

        return bytes ?? throw new FileNotFoundException("no such file");
    }

    private static int ReadPicture(string path, Func<PngImage, string> answer)
    {
        try
        {
            Console.WriteLine(answer(PngImage.Read(ReadPlainFile(path, PngImage.MaxFileBytes))));
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: {Excerpt.Escape(path)}: {e.Message}");
            return ExitFailed;
        }
    }

    /// <summary>Whether two paths reach the same file: once made absolute with every symbolic
    /// link on the way followed (a file that does not exist yet is taken as its path), or as
    /// one file on the disk under two names (a hard link).</summary>
    public static bool SameFile(string a, string b) =>
        string.Equals(RealPath(a, 0), RealPath(b, 0), StringComparison.Ordinal) || FileFacts.SameFile(a, b);

    private static string RealPath(string path, int depth)
    {
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full) ?? "/";
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            try
            {
                var info = new FileInfo(current);
                if (info.LinkTarget != null && depth < 40 && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                {
                    // The target's own folders may be links as well.
                    current = RealPath(target.FullName, depth + 1);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A link that cannot be followed is compared as it is written.
            }
        }

        return current;
    }
}
