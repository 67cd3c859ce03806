/*
 * Turns script text into an ordered list of typed input steps. Parsing runs line by line: the
 * comment is cut off, the rest is split into words, and the first word picks the step type while
 * small converters read the others as frame counts, numbers or keys. The static methods share no
 * state, and the line number is passed down so that each step and each parse error can name its
 * source line. The first bad line ends parsing with a ScriptException, so a caller gets a whole
 * script or none.
 */
using System.Globalization;
using System.Numerics;
using Duskvane.Engine.Input;

namespace Duskvane.Engine.Hosting;

/// <summary>A line of a script that could not be read.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>One step of a script.</summary>
public abstract record ScriptStep(int Line);

/// <summary>Run this many frames with no new input.</summary>
public sealed record WaitStep(int Line, int Frames) : ScriptStep(Line);

/// <summary>Hold a key for a number of frames (1 for a press).</summary>
public sealed record KeyStep(int Line, Key Key, int Frames) : ScriptStep(Line);

/// <summary>Type text in one frame.</summary>
public sealed record TypeStep(int Line, string Text) : ScriptStep(Line);

/// <summary>Click the widget with this object name.</summary>
public sealed record ClickWidgetStep(int Line, string Name) : ScriptStep(Line);

/// <summary>Click at a point of the 1366 x 768 reference canvas.</summary>
public sealed record ClickPointStep(int Line, Vector2 Point) : ScriptStep(Line);

/// <summary>Press at one canvas point, move to another over some frames, release.</summary>
public sealed record DragStep(int Line, Vector2 From, Vector2 To, int Frames) : ScriptStep(Line);

/// <summary>Move the mouse to a canvas point.</summary>
public sealed record MouseStep(int Line, Vector2 Point) : ScriptStep(Line);

/// <summary>Move the mouse by a pixel delta every frame for some frames (mouse look).</summary>
public sealed record LookStep(int Line, Vector2 Delta, int Frames) : ScriptStep(Line);

/// <summary>Save the last drawn frame to a PNG file.</summary>
public sealed record ScreenshotStep(int Line, string Path) : ScriptStep(Line);

/// <summary>
/// A script of input for QA, demos and tests, one command a line ('#' starts a
/// comment). The format is documented in docs/scripting.md.
/// </summary>
public sealed class Script
{
    /// <summary>
    /// Private, so a Script comes only from Parse, after each line has been accepted.
    /// </summary>
    private Script(IReadOnlyList<ScriptStep> steps) => Steps = steps;

    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>Reads a script file.</summary>
    /// <exception cref="ScriptException">A line is not a command.</exception>
    public static Script Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File trouble is reported as a ScriptException, so a caller handles an unreadable
            // file and a bad line in the same way. Other exceptions, such as one for a null path,
            // pass through unchanged.
            throw new ScriptException($"cannot read script '{path}': {e.Message}");
        }
        return Parse(text);
    }

    /// <summary>Reads a script from text.</summary>
    /// <exception cref="ScriptException">A line is not a command.</exception>
    public static Script Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<ScriptStep>();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blank and comment lines are skipped, so numbers start at 1 and match
            // what an editor shows.
            lineNo++;
            // Trim also removes the '\r' that splitting on '\n' leaves at the end of Windows
            // lines.
            var line = StripComment(raw).Trim();
            if (line.Length == 0)
            {
                continue;
            }
            var words = Split(line, lineNo);
            steps.Add(ParseStep(words, lineNo));
        }
        return new Script(steps);
    }

    /// <summary>
    /// The words hold at least the command, because Parse skips empty lines. Each case checks the
    /// argument count before converting, so a wrong count is reported ahead of a bad value.
    /// </summary>
    private static ScriptStep ParseStep(List<string> w, int line)
    {
        string Arg(int i) => i < w.Count ? w[i] : throw new ScriptException($"line {line}: '{w[0]}' needs more arguments");
        void Count(int min, int max)
        {
            // The command word itself is not counted: "hold W 30" is three words and two
            // arguments.
            if (w.Count - 1 < min || w.Count - 1 > max)
            {
                throw new ScriptException($"line {line}: '{w[0]}' takes {(min == max ? $"{min}" : $"{min} to {max}")} argument(s)");
            }
        }
        // Commands match in any letter case; error messages quote the word as it was written.
        switch (w[0].ToLowerInvariant())
        {
            case "wait":
                Count(1, 1);
                return new WaitStep(line, Frames(Arg(1), line));
            case "press":
                Count(1, 1);
                return new KeyStep(line, KeyName(Arg(1), line), 1);
            case "hold":
                Count(2, 2);
                return new KeyStep(line, KeyName(Arg(1), line), Frames(Arg(2), line));
            case "type":
                Count(1, 1);
                return new TypeStep(line, Arg(1));
            case "click":
                Count(1, 2);
                // The number of words decides the meaning: "click 100 200" is three words and
                // clicks a point, while "click Play" is two and clicks a widget by name.
                return w.Count == 3
                    ? new ClickPointStep(line, new Vector2(Number(Arg(1), line), Number(Arg(2), line)))
                    : new ClickWidgetStep(line, Arg(1));
            case "clickat":
                Count(2, 2);
                return new ClickPointStep(line, new Vector2(Number(Arg(1), line), Number(Arg(2), line)));
            case "drag":
                Count(4, 5);
                return new DragStep(
                    line,
                    new Vector2(Number(Arg(1), line), Number(Arg(2), line)),
                    new Vector2(Number(Arg(3), line), Number(Arg(4), line)),
                    w.Count > 5 ? Frames(Arg(5), line) : 10);
            case "mouse":
                Count(2, 2);
                return new MouseStep(line, new Vector2(Number(Arg(1), line), Number(Arg(2), line)));
            case "look":
                Count(2, 3);
                return new LookStep(line, new Vector2(Number(Arg(1), line), Number(Arg(2), line)), w.Count > 3 ? Frames(Arg(3), line) : 1);
            case "screenshot":
                Count(1, 1);
                return new ScreenshotStep(line, Arg(1));
            default:
                throw new ScriptException($"line {line}: unknown command '{w[0]}' (wait, press, hold, type, click, clickat, drag, mouse, look, screenshot)");
        }
    }

    /// <summary>
    /// Cuts the line at the first '#' outside double quotes, so type "a#b" # note keeps a#b and
    /// loses the note.
    /// </summary>
    private static string StripComment(string line)
    {
        var inQuotes = false;
        for (var i = 0; i < line.Length; i++)
        {
            if (line[i] == '"')
            {
                inQuotes = !inQuotes;
            }
            else if (line[i] == '#' && !inQuotes)
            {
                return line[..i];
            }
        }
        return line;
    }

    /// <summary>
    /// Splits on white space, except inside a quoted word. A quote opens such a word only at the
    /// word's start; in the middle of a bare word it is an ordinary character.
    /// </summary>
    private static List<string> Split(string line, int lineNo)
    {
        var words = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i]))
            {
                i++;
                continue;
            }
            if (line[i] == '"')
            {
                var sb = new System.Text.StringBuilder();
                i++;
                while (i < line.Length && line[i] != '"')
                {
                    // A backslash makes the next character literal, so \" puts a quote in the text
                    // and \\ a backslash. There are no control escapes: \n gives the letter n.
                    if (line[i] == '\\' && i + 1 < line.Length)
                    {
                        i++;
                    }
                    sb.Append(line[i]);
                    i++;
                }
                if (i >= line.Length)
                {
                    throw new ScriptException($"line {lineNo}: a quoted text is not closed");
                }
                i++;
                // Added even when empty, so "" counts as an argument.
                words.Add(sb.ToString());
                continue;
            }
            var start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]))
            {
                i++;
            }
            words.Add(line[start..i]);
        }
        return words;
    }

    /// <summary>A frame count ("30") or seconds at 60 frames a second ("1.5s").</summary>
    private static int Frames(string s, int line)
    {
        // The upper limit of 36000 seconds equals 2,160,000 frames, the same cap as for plain
        // counts, and keeps the cast to int in range. Text that fails here falls through to the
        // plain count, which rejects the 's'.
        if (s.EndsWith('s') && double.TryParse(s[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0 && seconds < 36000)
        {
            // "1.5s" gives 90 frames. A time too short for one frame still gives 1: "0.001s" is
            // 0.06 frames, which rounds to 0 and is raised.
            return Math.Max(1, (int)Math.Round(seconds * 60));
        }
        // NumberStyles.None admits digits only, with no sign, spaces or separators. Unlike a time,
        // a plain 0 is kept as 0 frames.
        if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames >= 0 && frames <= 2_160_000)
        {
            return frames;
        }
        throw new ScriptException($"line {line}: '{s}' is not a frame count or a time such as 1.5s");
    }

    /// <summary>
    /// The invariant culture makes "1.5" read the same on every machine. The finite check is needed
    /// because TryParse accepts "NaN" and can return infinity.
    /// </summary>
    private static float Number(string s, int line) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new ScriptException($"line {line}: '{s}' is not a number");

    private static Key KeyName(string s, int line)
    {
        // Must come before Enum.TryParse, which would take "7" as the enum's numeric value 7 and
        // not as the digit key. The sum relies on the digit keys being consecutive in Key: "7"
        // gives Digit0 + 7.
        if (s.Length == 1 && char.IsDigit(s[0]))
        {
            return Key.Digit0 + (s[0] - '0');
        }
        var aliases = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase)
        {
            ["Esc"] = Key.Escape,
            ["Return"] = Key.Enter,
            ["Shift"] = Key.LeftShift,
            ["Ctrl"] = Key.LeftControl,
            ["Alt"] = Key.LeftAlt,
        };
        // Aliases are tried before the enum's own names, so an alias wins if both exist. Plain
        // "Shift", "Ctrl" and "Alt" mean the left-hand keys.
        if (aliases.TryGetValue(s, out var alias))
        {
            return alias;
        }
        // Names match in any letter case. TryParse also accepts numeric text, so IsDefined turns
        // away values that no Key member has, and None is refused because it names no key to
        // press.
        return Enum.TryParse<Key>(s, true, out var key) && key != Key.None && Enum.IsDefined(key)
            ? key
            : throw new ScriptException($"line {line}: '{s}' is not a key name");
    }
}
