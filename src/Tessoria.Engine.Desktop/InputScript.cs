using System.Globalization;
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;

namespace Tessoria.Engine.Desktop;

/// <summary>
/// Input played from a small script, one step a frame, for driving the real window from tests: an X pointer
/// warped while a button is held is not seen as a drag, so window tests feed the engine's input path instead.
/// Lines: "wait N" (frames), "move X Y" (window pixels), "down", "up", "click X Y", "drag X1 Y1 X2 Y2 [STEPS]",
/// "wheel N", "key NAME" (a press and a release), "keydown NAME", "keyup NAME", "type TEXT",
/// "waitsize W H [FRAMES]" (until the window has that size, 600 frames at most),
/// "waitfile FILE [FRAMES]" (until the file exists, 600 frames at most: a test looking at the window from
/// outside says so with it), "screenshot FILE", "quit". Blank lines and lines starting with '#' are skipped.
/// </summary>
public sealed class InputScript : IInputSource
{
    /// <summary>Frames one "wait" or "waitsize" may last: over four hours at 60 frames a second.</summary>
    /// <summary>Every command a script may use, with what follows it ([] marks what may be left out), as help texts list them.</summary>
    public static readonly (string name, string arguments)[] Commands =
    [
        ("wait", "N"), ("waitsize", "W H [N]"), ("move", "X Y"), ("down", ""), ("up", ""), ("click", "X Y"),
        ("drag", "X1 Y1 X2 Y2 [N]"), ("wheel", "N"), ("key", "NAME"), ("keydown", "NAME"), ("keyup", "NAME"),
        ("type", "TEXT"), ("waitfile", "FILE [N]"), ("screenshot", "FILE"), ("quit", ""),
    ];

    /// <summary>The commands in one line each no wider than <paramref name="width"/>, each line led by <paramref name="indent"/>.</summary>
    public static string Syntax(string indent, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        for (var i = 0; i < Commands.Length; i++)
        {
            var (name, arguments) = Commands[i];
            var item = (arguments.Length == 0 ? name : name + " " + arguments) + (i < Commands.Length - 1 ? "," : "");
            if (line.Length > 0 && indent.Length + line.Length + 1 + item.Length > width)
            {
                lines.Add(indent + line);
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(item);
        }
        lines.Add(indent + line);
        return string.Join("\n", lines);
    }

    public const int MaxWaitFrames = 1_000_000;

    /// <summary>Moves one "drag" may take.</summary>
    public const int MaxDragSteps = 10_000;

    /// <summary>Steps (events, waits, screenshots) a whole script may hold.</summary>
    public const int MaxSteps = 1_000_000;

    /// <summary>Bytes a script file may have.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly Queue<Step> steps;
    private int waitFrames;
    private Vector2? waitingForSize;
    private string? waitingForFile;

    private enum Op { Wait, WaitSize, WaitFile, Event, Screenshot, Quit }

    private readonly record struct Step(Op Op, InputEvent Event, int Frames, string? Text);

    private InputScript(IEnumerable<Step> steps) => this.steps = new Queue<Step>(steps);

    /// <summary>A screenshot the script asked for on this frame, taken once and cleared by the host.</summary>
    public string? ScreenshotRequest { get; internal set; }

    /// <summary>The script reached "quit".</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Every line has run.</summary>
    public bool Finished => steps.Count == 0 && waitFrames == 0 && waitingForSize == null && waitingForFile == null;

    /// <summary>Reads a script file; a file too large or a bad line throws <see cref="FormatException"/>.</summary>
    public static InputScript Load(string path)
    {
        var kind = FileKinds.OfTarget(path, out var target);
        if (kind == FileKind.Missing) throw new FileNotFoundException("no script " + LogText.Clean(path));
        if (kind != FileKind.Regular || new FileInfo(target).Length > MaxFileBytes)
            throw new FormatException(LogText.Clean(path) + " is not a regular file of at most " + MaxFileBytes + " bytes");
        return Parse(File.ReadAllLines(target), path);
    }

    /// <summary>Reads a script; a bad line throws <see cref="FormatException"/> naming the line.</summary>
    public static InputScript Parse(IEnumerable<string> lines, string source = "script")
    {
        var steps = new List<Step>();
        var number = 0;
        var pointer = Vector2.Zero;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var word = parts[0].ToLowerInvariant();
            try
            {
                switch (word)
                {
                    case "wait":
                        Count(parts, 2);
                        steps.Add(new Step(Op.Wait, default, Int(parts[1], 0, MaxWaitFrames), null));
                        break;
                    case "waitsize":
                        if (parts.Length is not (3 or 4)) throw new FormatException("expects 2 or 3 values");
                        steps.Add(new Step(Op.WaitSize, new InputEvent(InputEventKind.PointerMove, new Vector2(Int(parts[1], 1, 65536), Int(parts[2], 1, 65536))),
                            parts.Length == 4 ? Int(parts[3], 1, MaxWaitFrames) : 600, null));
                        break;
                    case "move":
                        Count(parts, 3);
                        pointer = new Vector2(Num(parts[1]), Num(parts[2]));
                        steps.Add(Ev(new InputEvent(InputEventKind.PointerMove, pointer)));
                        break;
                    case "down":
                        Count(parts, 1);
                        steps.Add(Ev(new InputEvent(InputEventKind.PointerDown, pointer)));
                        break;
                    case "up":
                        Count(parts, 1);
                        steps.Add(Ev(new InputEvent(InputEventKind.PointerUp, pointer)));
                        break;
                    case "click":
                        Count(parts, 3);
                        pointer = new Vector2(Num(parts[1]), Num(parts[2]));
                        steps.Add(Ev(new InputEvent(InputEventKind.PointerMove, pointer)));
                        steps.Add(Ev(new InputEvent(InputEventKind.PointerDown, pointer)));
                        steps.Add(Ev(new InputEvent(InputEventKind.PointerUp, pointer)));
                        break;
                    case "drag":
                        {
                            if (parts.Length is not (5 or 6)) throw new FormatException("expects 4 or 5 values");
                            var from = new Vector2(Num(parts[1]), Num(parts[2]));
                            var to = new Vector2(Num(parts[3]), Num(parts[4]));
                            var n = parts.Length == 6 ? Int(parts[5], 1, MaxDragSteps) : 8;
                            steps.Add(Ev(new InputEvent(InputEventKind.PointerMove, from)));
                            steps.Add(Ev(new InputEvent(InputEventKind.PointerDown, from)));
                            for (var i = 1; i <= n; i++)
                                steps.Add(Ev(new InputEvent(InputEventKind.PointerMove, Vector2.Lerp(from, to, i / (float)n))));
                            steps.Add(Ev(new InputEvent(InputEventKind.PointerUp, to)));
                            pointer = to;
                            break;
                        }
                    case "wheel":
                        Count(parts, 2);
                        steps.Add(Ev(new InputEvent(InputEventKind.Wheel, pointer, Num(parts[1]))));
                        break;
                    case "key":
                        Count(parts, 2);
                        steps.Add(Ev(new InputEvent(InputEventKind.KeyDown, pointer, Key: KeyOf(parts[1]))));
                        steps.Add(Ev(new InputEvent(InputEventKind.KeyUp, pointer, Key: KeyOf(parts[1]))));
                        break;
                    case "keydown":
                    case "keyup":
                        Count(parts, 2);
                        steps.Add(Ev(new InputEvent(word == "keydown" ? InputEventKind.KeyDown : InputEventKind.KeyUp, pointer, Key: KeyOf(parts[1]))));
                        break;
                    case "type":
                        {
                            var text = line.Length > 4 ? line[4..].TrimStart() : "";
                            if (text.Length == 0) throw new FormatException("expects text");
                            foreach (var ch in text) steps.Add(Ev(new InputEvent(InputEventKind.Text, pointer, Char: ch)));
                            break;
                        }
                    case "screenshot":
                        steps.Add(new Step(Op.Screenshot, default, 0, FileName(line[10..])));
                        break;
                    case "waitfile":
                        {
                            // The name may hold spaces; a last word that is a number is the frame limit.
                            var rest = line[8..].Trim();
                            var frames = 600;
                            var cut = rest.LastIndexOfAny([' ', '\t']);
                            if (cut > 0 && rest[(cut + 1)..].All(char.IsAsciiDigit))
                            {
                                frames = Int(rest[(cut + 1)..], 1, MaxWaitFrames);
                                rest = rest[..cut];
                            }
                            steps.Add(new Step(Op.WaitFile, default, frames, FileName(rest)));
                            break;
                        }
                    case "quit":
                        Count(parts, 1);
                        steps.Add(new Step(Op.Quit, default, 0, null));
                        break;
                    default:
                        throw new FormatException("unknown command '" + LogText.Clean(parts[0], 40) + "'");
                }
            }
            catch (FormatException e)
            {
                throw new FormatException(LogText.Clean(source) + " line " + number + " (" + LogText.Clean(line, 120) + "): " + e.Message, e);
            }
            if (steps.Count > MaxSteps)
                throw new FormatException(LogText.Clean(source) + " line " + number + ": the script holds more than " + MaxSteps + " steps");
        }
        return new InputScript(steps);
    }

    /// <summary>Runs the script up to its next frame boundary: one input event, a wait, or the end.</summary>
    public void Drain(List<InputEvent> into)
    {
        if (waitingForSize is { } size)
        {
            if ((Screen.width != (int)size.X || Screen.height != (int)size.Y) && waitFrames-- > 0) return;
            if (Screen.width != (int)size.X || Screen.height != (int)size.Y)
                Log.Error("script: the window did not become " + size.X + "x" + size.Y + " (it is " + Screen.width + "x" + Screen.height + ")");
            waitingForSize = null;
            waitFrames = 0;
        }
        else if (waitingForFile is { } file)
        {
            if (!File.Exists(file) && waitFrames-- > 0) return;
            if (!File.Exists(file)) Log.Error("script: no file " + LogText.Clean(file) + " came");
            waitingForFile = null;
            waitFrames = 0;
        }
        else if (waitFrames > 0)
        {
            waitFrames--;
            return;
        }
        while (steps.Count > 0)
        {
            var step = steps.Dequeue();
            switch (step.Op)
            {
                case Op.Wait:
                    // This frame is the first of the wait.
                    waitFrames = Math.Max(0, step.Frames - 1);
                    return;
                case Op.WaitSize:
                    waitingForSize = step.Event.Position;
                    waitFrames = step.Frames;
                    // The size is checked from the next frame on, after the window had a chance to change.
                    return;
                case Op.WaitFile:
                    waitingForFile = step.Text;
                    waitFrames = step.Frames;
                    Log.Info("script: waiting for " + LogText.Clean(step.Text!));
                    return;
                case Op.Event:
                    into.Add(step.Event);
                    return;
                case Op.Screenshot:
                    ScreenshotRequest = step.Text;
                    return;
                case Op.Quit:
                    QuitRequested = true;
                    return;
            }
        }
    }

    private static Step Ev(InputEvent e) => new(Op.Event, e, 0, null);

    private static string FileName(string text)
    {
        var file = text.Trim();
        if (file.Length == 0) throw new FormatException("expects a file name");
        if (file.Any(char.IsControl)) throw new FormatException("expects a file name without control characters");
        return file;
    }

    private static void Count(string[] parts, int n)
    {
        if (parts.Length != n) throw new FormatException("expects " + (n - 1) + " value" + (n == 2 ? "" : "s"));
    }

    private static float Num(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new FormatException("'" + LogText.Clean(s, 40) + "' is not a number");

    private static int Int(string s, int min, int max)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min)
            throw new FormatException("'" + LogText.Clean(s, 40) + "' is not a whole number of at least " + min);
        return v <= max ? v : throw new FormatException("'" + LogText.Clean(s, 40) + "' is more than " + max);
    }

    // A digit is its key ("1" is D1); any other name must be a key's own name, as a number would otherwise be
    // taken for the key with that place in the list ("1" for Escape).
    private static Key KeyOf(string s) =>
        s.Length == 1 && char.IsAsciiDigit(s[0]) ? Key.D0 + (s[0] - '0')
        : s.Length > 0 && char.IsAsciiLetter(s[0]) && Enum.TryParse<Key>(s, true, out var k) && k != Key.None && Enum.IsDefined(k)
            ? k
            : throw new FormatException("'" + LogText.Clean(s, 40) + "' is not a key");
}
