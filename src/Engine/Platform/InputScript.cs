/*
 * Converts a run's input between script text and InputEvent values. Reading goes from Parse, which
 * strips comments and splits a line into words, to ParseLine, which picks a branch by the second
 * word and leans on ParsePad, TryPos, TryName and TryOutcome for the details. These helpers report
 * a bad word through a problem text instead of throwing; Parse alone adds the source and line
 * number and throws. Writing goes through Write and Format, whose words must stay the ones the
 * reading side accepts. Nothing is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace OutpostZ.Engine;

/// <summary>A line of an input script that could not be read.</summary>
public sealed class InputScriptException : Exception
{
    /// <summary>
    /// Builds a message such as "input:3: unknown event kind ...", and keeps the three parts so a
    /// caller need not take the text apart again.
    /// </summary>
    public InputScriptException(string source, int line, string problem)
        : base($"{source}:{line}: {problem}")
    {
        FileName = source;
        Line = line;
        Problem = problem;
    }

    public string FileName { get; }

    /// <summary>
    /// Counted from 1, blank and comment lines included, so it matches what a text editor shows.
    /// </summary>
    public int Line { get; }

    /// <summary>
    /// The reason alone, without the source and line prefix that Message carries.
    /// </summary>
    public string Problem { get; }
}

/// <summary>How the title's check of the published version came out.</summary>
public enum CheckOutcome
{
    /// <summary>The versions match: on to the loading screen.</summary>
    Loading,
    Update,
    NetworkError,
    PageError,
}

/// <summary>
/// The text form of a run's input, one event a line, frames counted from 0:
/// <c>&lt;frame&gt; key &lt;name&gt; &lt;down|up&gt;</c> (a name of <see cref="Key"/>: a letter, D0…D9, Escape, Tab, Enter, Space, Up, Down, Left, Right),
/// <c>&lt;frame&gt; mouse &lt;down|move|up&gt; &lt;pos&gt;</c>,
/// <c>&lt;frame&gt; touch &lt;finger&gt; &lt;began|moved|stationary|ended&gt; &lt;pos&gt;</c>,
/// <c>&lt;frame&gt; check &lt;loading|update|network|page&gt;</c> (the version check's outcome),
/// <c>&lt;frame&gt; pad connect|disconnect</c>, <c>&lt;frame&gt; pad axis &lt;axis&gt; &lt;value&gt;</c>,
/// <c>&lt;frame&gt; pad button &lt;button&gt; &lt;down|up&gt;</c>,
/// where a position is <c>x y</c> in screen pixels or <c>@name</c> of an interface object.
/// Blank lines and <c>#</c> comments are ignored. Replays, tests, benchmarks and bug reports
/// share this one format, so a whole file is refused on its first bad line rather than half played.
/// </summary>
public static class InputScript
{
    /// <summary>Ten hours of frames: no event may come later, and no run may be asked to last
    /// longer, so a stray digit in a file cannot make a run that never ends.</summary>
    public const long MaxFrames = 10L * 60 * 60 * World.FramesPerSecond;

    /// <summary>Reads every event; throws <see cref="InputScriptException"/> naming the first bad line.</summary>
    public static List<InputEvent> Parse(string text, string source = "input")
    {
        var events = new List<InputEvent>();
        long lastFrame = 0;
        int lineNo = 0;
        // Splitting at '\n' alone also serves Windows line ends: the '\r' left behind is white
        // space and drops out in the word split below.
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw;
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }

            // A null separator array means any white space, so tabs and runs of spaces divide
            // words like a single space does.
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }

            // A null event must come with a problem text; the throw below relies on that, so a new
            // failing branch has to set one.
            if (ParseLine(words, out string? problem) is not { } e)
            {
                throw new InputScriptException(source, lineNo, problem!);
            }

            // Equal frames pass, so several events may share a frame and keep their file order: 5,
            // 5, 9 is accepted, while 9 then 5 is refused.
            if (e.Frame < lastFrame)
            {
                throw new InputScriptException(source, lineNo, $"frame {e.Frame} comes after frame {lastFrame}");
            }

            lastFrame = e.Frame;
            events.Add(e);
        }

        return events;
    }

    /// <summary>The text of one event, as <see cref="Parse"/> reads it back.</summary>
    public static string Format(InputEvent e)
    {
        var inv = CultureInfo.InvariantCulture;
        string frame = e.Frame.ToString(inv);
        // The last arms catch the rest: a kind not named here is written as touch, and a pad
        // action not named as a button. Mouse actions and touch phases are enum names in lower
        // case, and keys, axes and buttons are enum names as they stand, so renaming a member
        // changes the script format.
        return e.Kind switch
        {
            InputEventKind.Key => $"{frame} key {e.Key} {(e.Down ? "down" : "up")}",
            InputEventKind.Mouse => $"{frame} mouse {e.Mouse.ToString().ToLowerInvariant()} {FormatPos(e)}",
            InputEventKind.Check => $"{frame} check {OutcomeWord(e.Outcome)}",
            InputEventKind.Pad => e.Pad switch
            {
                PadAction.Connect => $"{frame} pad connect",
                PadAction.Disconnect => $"{frame} pad disconnect",
                PadAction.Axis => $"{frame} pad axis {e.Axis} {e.Value.ToString("R", inv)}",
                _ => $"{frame} pad button {e.PadButton} {(e.Down ? "down" : "up")}",
            },
            _ => $"{frame} touch {e.Finger.ToString(inv)} {e.Phase.ToString().ToLowerInvariant()} {FormatPos(e)}",
        };
    }

    /// <summary>
    /// Ends every event with '\n' and checks neither order nor the frame limit; the caller must
    /// pass events in frame order for Parse to take the text back.
    /// </summary>
    public static string Write(IEnumerable<InputEvent> events)
    {
        var sb = new StringBuilder();
        foreach (var e in events)
        {
            sb.Append(Format(e)).Append('\n');
        }

        return sb.ToString();
    }

    /// <summary>
    /// A target name wins over the coordinates, which are then left out of the text.
    /// </summary>
    private static string FormatPos(InputEvent e)
    {
        if (e.Target != null)
        {
            return "@" + e.Target;
        }

        // Round-trips exactly: "R" keeps every bit of the float.
        var inv = CultureInfo.InvariantCulture;
        return $"{e.Position.X.ToString("R", inv)} {e.Position.Y.ToString("R", inv)}";
    }

    /// <summary>
    /// Returns an event with a null problem, or null with the problem set. Needs at least one word,
    /// which Parse ensures by skipping empty lines.
    /// </summary>
    private static InputEvent? ParseLine(string[] w, out string? problem)
    {
        problem = null;
        // NumberStyles.None takes digits only, with no sign or separators, so a parsed frame
        // cannot be negative.
        if (!long.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
        {
            // A word of digits alone fails to parse only when it overflows a long, such as
            // 99999999999999999999, so it is reported as too late rather than as not a number.
            problem = w[0].All(char.IsAsciiDigit) ? TooLate(w[0]) : $"{Excerpt.Quote(w[0])} is not a frame number";
            return null;
        }

        // Frames count from 0, so MaxFrames itself is already one too many and MaxFrames - 1 is
        // the last one accepted.
        if (frame >= MaxFrames)
        {
            problem = TooLate(w[0]);
            return null;
        }

        if (w.Length < 2)
        {
            problem = "missing the event kind (key, mouse, touch, check or pad)";
            return null;
        }

        switch (w[1])
        {
            case "key":
                // The count must match exactly, so a surplus word is an error and not silently
                // dropped.
                if (w.Length != 4)
                {
                    problem = "a key event is '<frame> key <letter|D0..D9|Escape|Tab|Enter|Space|Up|Down|Left|Right> <down|up>'";
                    return null;
                }

                if (!TryKey(w[2], out var key))
                {
                    problem = $"unknown key {Excerpt.Quote(w[2])}";
                    return null;
                }

                // Checked before the event is built, because the comparison with "down" below
                // would otherwise turn any other word into a release.
                if (w[3] is not ("down" or "up"))
                {
                    problem = $"a key goes 'down' or 'up', not {Excerpt.Quote(w[3])}";
                    return null;
                }

                return new InputEvent(frame, InputEventKind.Key) { Key = key, Down = w[3] == "down" };
            case "mouse":
                MouseAction action;
                // Guards the index when the action is missing; the default branch then uses the
                // word count to tell a missing action from an unknown one.
                switch (w.Length > 2 ? w[2] : string.Empty)
                {
                    case "down": action = MouseAction.Down; break;
                    case "move": action = MouseAction.Move; break;
                    case "up": action = MouseAction.Up; break;
                    default:
                        problem = w.Length > 2 ? $"unknown mouse action {Excerpt.Quote(w[2])}" : "missing the mouse action (down, move or up)";
                        return null;
                }

                return TryPos(w, 3, out var mp, out var mt, out problem)
                    ? new InputEvent(frame, InputEventKind.Mouse) { Mouse = action, Position = mp, Target = mt }
                    : null;
            case "touch":
                // Only a lower bound: TryPos judges the words from index 4 on, including none at
                // all.
                if (w.Length < 4)
                {
                    problem = "a touch event is '<frame> touch <finger> <began|moved|stationary|ended> <pos>'";
                    return null;
                }

                if (!int.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out int finger))
                {
                    problem = $"{Excerpt.Quote(w[2])} is not a finger number";
                    return null;
                }

                TouchPhase phase;
                switch (w[3])
                {
                    case "began": phase = TouchPhase.Began; break;
                    case "moved": phase = TouchPhase.Moved; break;
                    case "stationary": phase = TouchPhase.Stationary; break;
                    case "ended": phase = TouchPhase.Ended; break;
                    default:
                        problem = $"unknown touch phase {Excerpt.Quote(w[3])}";
                        return null;
                }

                return TryPos(w, 4, out var tp, out var tt, out problem)
                    ? new InputEvent(frame, InputEventKind.Touch) { Finger = finger, Phase = phase, Position = tp, Target = tt }
                    : null;
            case "check":
                if (w.Length != 3 || !TryOutcome(w[2], out var outcome))
                {
                    problem = "a check event is '<frame> check <loading|update|network|page>'";
                    return null;
                }

                return new InputEvent(frame, InputEventKind.Check) { Outcome = outcome };
            case "pad":
                return ParsePad(w, frame, out problem);
            default:
                problem = $"unknown event kind {Excerpt.Quote(w[1])} (key, mouse, touch, check or pad)";
                return null;
        }
    }

    private static InputEvent? ParsePad(string[] w, long frame, out string? problem)
    {
        problem = null;
        const string usage = "a pad event is '<frame> pad connect', '<frame> pad disconnect', '<frame> pad axis <axis> <value>' or '<frame> pad button <button> <down|up>'";
        // The length guards send a known word with the wrong number of words to the usage text: "5
        // pad axis LeftTrigger" has four words, not five, and ends there.
        switch (w.Length > 2 ? w[2] : string.Empty)
        {
            case "connect" when w.Length == 3:
                return new InputEvent(frame, InputEventKind.Pad) { Pad = PadAction.Connect };
            case "disconnect" when w.Length == 3:
                return new InputEvent(frame, InputEventKind.Pad) { Pad = PadAction.Disconnect };
            case "axis" when w.Length == 5:
                if (!TryName(w[3], out PadAxis axis))
                {
                    problem = $"unknown pad axis {Excerpt.Quote(w[3])}";
                    return null;
                }

                // Triggers run from 0 to 1 and other axes from -1 to 1, so -0.5 is refused for
                // LeftTrigger only because of its lower bound.
                bool trigger = axis is PadAxis.LeftTrigger or PadAxis.RightTrigger;
                // The finite test is needed besides the range: comparisons with NaN are false, so
                // NaN would pass both bounds.
                if (!float.TryParse(w[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v > 1f || v < (trigger ? 0f : -1f))
                {
                    problem = $"{Excerpt.Quote(w[4])} is not a value of {axis} ({(trigger ? "0" : "-1")} to 1)";
                    return null;
                }

                return new InputEvent(frame, InputEventKind.Pad) { Pad = PadAction.Axis, Axis = axis, Value = v };
            case "button" when w.Length == 5:
                if (!TryName(w[3], out PadButton button))
                {
                    problem = $"unknown pad button {Excerpt.Quote(w[3])}";
                    return null;
                }

                if (w[4] is not ("down" or "up"))
                {
                    problem = $"a pad button goes 'down' or 'up', not {Excerpt.Quote(w[4])}";
                    return null;
                }

                return new InputEvent(frame, InputEventKind.Pad) { Pad = PadAction.Button, PadButton = button, Down = w[4] == "down" };
            default:
                problem = usage;
                return null;
        }
    }

    /// <summary>
    /// Enum.TryParse also reads numbers such as "3"; the upper-case first letter rules those out,
    /// and IsDefined refuses values without a named member.
    /// </summary>
    private static bool TryName<T>(string word, out T value)
        where T : struct, Enum
    {
        value = default;
        return word.Length > 0 && char.IsAsciiLetterUpper(word[0]) && Enum.TryParse(word, ignoreCase: false, out value) && Enum.IsDefined(value);
    }

    /// <summary>
    /// Takes the word as written rather than a number, since it may have too many digits for a
    /// long.
    /// </summary>
    private static string TooLate(string frame) =>
        string.Create(CultureInfo.InvariantCulture, $"frame {Excerpt.Of(frame, Excerpt.MaxLength)} is past the last frame a run may have, {MaxFrames - 1:N0} (10 hours)");

    /// <summary>
    /// The one table for both directions. An outcome added without its own arm would be written as
    /// "page" and read back as PageError.
    /// </summary>
    private static string OutcomeWord(CheckOutcome o) => o switch
    {
        CheckOutcome.Loading => "loading",
        CheckOutcome.Update => "update",
        CheckOutcome.NetworkError => "network",
        _ => "page",
    };

    /// <summary>
    /// Searches the enum through OutcomeWord, so reading accepts just the words writing produces.
    /// On failure the outcome is the default, which equals Loading, so the return value must be
    /// checked first.
    /// </summary>
    private static bool TryOutcome(string word, out CheckOutcome outcome)
    {
        foreach (var o in Enum.GetValues<CheckOutcome>())
        {
            if (OutcomeWord(o) == word)
            {
                outcome = o;
                return true;
            }
        }

        outcome = default;
        return false;
    }

    /// <summary>A key's name is its name in <see cref="Key"/>, exactly: no numbers, no other case.</summary>
    private static bool TryKey(string word, out Key key)
    {
        return TryName(word, out key);
    }

    /// <summary>
    /// Reads the words from index at to the end as a position. On success either target is set and
    /// pos stays zero, or pos is set and target stays null.
    /// </summary>
    private static bool TryPos(string[] w, int at, out Vector2 pos, out string? target, out string? problem)
    {
        pos = default;
        target = null;
        problem = null;
        int left = w.Length - at;
        if (left == 1 && w[at].StartsWith('@'))
        {
            if (w[at].Length == 1)
            {
                problem = "'@' needs an object name";
                return false;
            }

            target = w[at][1..];
            return true;
        }

        // Reached by a lone word without '@' or by three or more words; "5 mouse down 100" leaves
        // one word and gets the second message.
        if (left != 2)
        {
            problem = left == 0 ? "missing the position ('x y' or '@name')" : "a position is 'x y' in pixels or '@name'";
            return false;
        }

        var inv = CultureInfo.InvariantCulture;
        // The Float style allows a sign, a decimal point and an exponent, which covers what
        // FormatPos writes. Infinity and NaN parse as floats, hence the finite tests. There is no
        // check against the screen size, so negative pixels pass.
        if (!float.TryParse(w[at], NumberStyles.Float, inv, out float x) || !float.IsFinite(x)
            || !float.TryParse(w[at + 1], NumberStyles.Float, inv, out float y) || !float.IsFinite(y))
        {
            problem = $"{Excerpt.Quote($"{w[at]} {w[at + 1]}")} is not a position in pixels";
            return false;
        }

        pos = new Vector2(x, y);
        return true;
    }
}
