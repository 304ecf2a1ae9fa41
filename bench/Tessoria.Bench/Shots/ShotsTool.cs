using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Tessoria.Bench.Window;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Timing;

namespace Tessoria.Bench.Shots;

/// <summary>
/// Pictures of every screen and dialog in the real window, the same from run to run, and a comparison of
/// two sets. Modes:
/// "shots OUTDIR [PLAN...]" (each plan in a child process of its own on a private display: PNGs, the
/// frame's draw list as text and the log in OUTDIR; without plans, all of them),
/// "shots-compare DIR_A DIR_B" (per picture: identical, or how many pixels differ and the box around them;
/// exits 1 on any difference or a picture missing from one side), "shots-list" (the plans),
/// "shots-one PLAN OUTDIR" (one plan in this process).
/// A run is the same frames every time: the frame clock moves 1/60 s a frame whatever the machine's speed,
/// the device's date is pinned, the game's random numbers are seeded, the preferences start empty and no ads
/// server is configured.
/// </summary>
internal static class ShotsTool
{
    public const string USAGE =
        "shots OUTDIR [PLAN...]        capture every screen and dialog at 540x960 as PNG (one child process a plan)\n" +
        "shots-compare DIR_A DIR_B     compare two captures pixel by pixel; exit 1 on any difference\n" +
        "shots-list                    list the plans (each names the pictures it took when run)";

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0) return false;
        switch (args[0])
        {
            case "shots" when args.Length >= 2:
                exitCode = CaptureAll(args[1], args[2..]);
                return true;
            case "shots-one" when args.Length == 3:
                exitCode = ShotPlans.Run(args[1], args[2]);
                return true;
            case "shots-compare" when args.Length == 3:
                exitCode = Compare(args[1], args[2]);
                return true;
            case "shots-list":
                foreach (var plan in ShotPlans.Names) Console.WriteLine(plan);
                return true;
            case "shots" or "shots-one" or "shots-compare":
                Console.Error.WriteLine(USAGE);
                exitCode = 2;
                return true;
            default:
                return false;
        }
    }

    private static int CaptureAll(string outDir, string[] plans)
    {
        if (plans.Length == 0) plans = ShotPlans.Names.ToArray();
        foreach (var p in plans)
            if (!ShotPlans.Names.Contains(p))
            {
                Console.Error.WriteLine("no plan " + p + "; plans: " + string.Join(' ', ShotPlans.Names));
                return 2;
            }
        Directory.CreateDirectory(outDir);
        var dir = Path.GetFullPath(outDir);
        // A display of its own, so whatever DISPLAY says, every capture is made alike.
        using var display = XDisplay.StartOwn("1280x1400");
        var failed = 0;
        foreach (var plan in plans)
        {
            var watch = Stopwatch.StartNew();
            var info = ChildRuns.StartInfo(display.Name, [Assembly.GetExecutingAssembly().Location, "shots-one", plan, dir]);
            // The local time zone and language are part of what the screens show.
            info.Environment["TZ"] = "UTC";
            info.Environment["LANG"] = "en_US.UTF-8";
            info.Environment["LC_ALL"] = "en_US.UTF-8";
            var (exitCode, stdout, stderr) = ChildRuns.RunToEnd(info, TimeSpan.FromMinutes(4));
            var ok = exitCode == 0;
            if (!ok) failed++;
            Console.WriteLine(plan + ": " + (ok ? "done" : "FAILED (exit " + exitCode + ")") + " in "
                + watch.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");
            if (!ok) Console.WriteLine(stdout + stderr);
            else Console.Write(stdout);
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Exact comparison, pixel by pixel, of the PNGs with the same name in both folders.</summary>
    public static int Compare(string a, string b)
    {
        if (!Directory.Exists(a) || !Directory.Exists(b))
        {
            Console.Error.WriteLine("both folders must exist: " + a + ", " + b);
            return 2;
        }
        var names = Directory.GetFiles(a, "*.png").Concat(Directory.GetFiles(b, "*.png")).Select(Path.GetFileName).Distinct()
            .Order(StringComparer.Ordinal).ToList();
        var differing = 0;
        foreach (var name in names)
        {
            var pa = Path.Combine(a, name!);
            var pb = Path.Combine(b, name!);
            if (!File.Exists(pa) || !File.Exists(pb))
            {
                Console.WriteLine(name + ": only in " + (File.Exists(pa) ? a : b));
                differing++;
                continue;
            }
            var verdict = Difference(PngImage.Load(pa), PngImage.Load(pb));
            if (verdict != null) differing++;
            Console.WriteLine(name + ": " + (verdict ?? "identical"));
        }
        Console.WriteLine(names.Count + " pictures, " + (names.Count - differing) + " identical, " + differing + " differ");
        return differing == 0 && names.Count > 0 ? 0 : 1;
    }

    /// <summary>Null when every pixel is the same; else how many differ and the box around them.</summary>
    public static string? Difference(PngImage x, PngImage y)
    {
        if (x.Width != y.Width || x.Height != y.Height) return "size " + x.Width + "x" + x.Height + " against " + y.Width + "x" + y.Height;
        int count = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var j = 0; j < x.Height; j++)
            for (var i = 0; i < x.Width; i++)
            {
                if (x.GetPixel(i, j) == y.GetPixel(i, j)) continue;
                count++;
                x0 = Math.Min(x0, i);
                y0 = Math.Min(y0, j);
                x1 = Math.Max(x1, i);
                y1 = Math.Max(y1, j);
            }
        return count == 0 ? null : count + " pixels differ, in x " + x0 + "-" + x1 + ", y " + y0 + "-" + y1;
    }
}

/// <summary>
/// Drives the window from inside the frame loop: each frame (when the engine drains its input) the frame
/// clock moves on by a fixed step and the plan runs up to its next wait, queueing a player's input and
/// asking for pictures.
/// </summary>
internal sealed class ShotDriver : IInputSource
{
    public const double STEP = 1.0 / 60.0;

    private readonly ManualClock clock;
    private readonly ScriptedInput input = new();
    private readonly IEnumerator<int> plan;
    private int wait;

    public ShotDriver(ManualClock clock, Func<ShotDriver, IEnumerable<int>> plan)
    {
        this.clock = clock;
        this.plan = plan(this).GetEnumerator();
    }

    public WindowHost? host;
    public string outDir = ".";
    public readonly List<string> taken = new();
    private readonly Dictionary<int, string> drawLists = new();
    public bool finished;

    public void Drain(List<InputEvent> into)
    {
        clock.Advance(STEP);
        if (wait > 0) wait--;
        while (wait == 0 && !finished)
        {
            if (!plan.MoveNext())
            {
                finished = true;
                Application.Quit();
                break;
            }
            wait = Math.Max(0, plan.Current);
        }
        input.Drain(into);
    }

    /// <summary>The frame just drawn: the picture asked for on it has been saved; its draw list goes beside it.</summary>
    public void Drawn(int frame, Runtime runtime)
    {
        if (!drawLists.Remove(frame, out var name)) return;
        var lines = runtime.LastFrame.Select(c => c.ToString());
        File.WriteAllLines(Path.Combine(outDir, name + ".txt"), lines);
    }

    /// <summary>
    /// A picture of this frame, once drawn, as NAME.png; returns the one frame to wait, so that nothing the
    /// plan does next (a key, a move) reaches the frame pictured.
    /// </summary>
    public int Shot(string name)
    {
        host!.RequestScreenshot(Path.Combine(outDir, name + ".png"));
        drawLists[host.FramesRun + 1] = name;
        taken.Add(name);
        return 1;
    }

    /// <summary>The first active object with this name; a path of names below the first part is allowed.</summary>
    public static Transform Find(string path)
    {
        var parts = path.Split('/', 2);
        var go = GameObject.Find(parts[0]) ?? throw new InvalidOperationException("nothing named " + parts[0] + " on screen");
        return parts.Length == 1 ? go.transform : go.transform.Find(parts[1]) ?? throw new InvalidOperationException("no " + path);
    }

    /// <summary>The screen centre of an object's rectangle, as drawn by its canvas's camera (or the main camera).</summary>
    public static Vector2 PointOf(Transform t)
    {
        var cam = t.GetComponentInParent<Canvas>()?.worldCamera ?? Camera.main
            ?? throw new InvalidOperationException("no camera draws " + t.name);
        return cam.WorldToScreenPoint(new Vector3(t.worldRect.Center, 0));
    }

    public static Vector2 PointOfWorld(Vector3 world) => Camera.main!.WorldToScreenPoint(world);

    /// <summary>Move, press and release on three frames.</summary>
    public IEnumerable<int> Click(Vector2 at)
    {
        input.MoveTo(at);
        yield return 1;
        input.Press();
        yield return 1;
        input.Release();
        yield return 1;
    }

    public IEnumerable<int> Click(string path)
    {
        var at = PointOf(Find(path));
        Log.Info("shots: click " + path + " at " + at.X.ToString("0", CultureInfo.InvariantCulture) + ", " + at.Y.ToString("0", CultureInfo.InvariantCulture));
        return Click(at);
    }

    /// <summary>
    /// Presses at one point and moves in steps towards another, a frame a step, keeping the button down; the
    /// target is asked for once the press has been taken (a piece lifts when picked up).
    /// </summary>
    public IEnumerable<int> Hold(Vector2 from, Func<Vector2> target, int moves)
    {
        input.MoveTo(from);
        yield return 1;
        input.Press();
        yield return 1;
        var to = target();
        for (var i = 1; i <= moves; i++)
        {
            input.MoveTo(Vector2.Lerp(from, to, i / (float)moves));
            yield return 1;
        }
    }

    public IEnumerable<int> Release()
    {
        input.Release();
        yield return 1;
    }

    public IEnumerable<int> Key(Key key)
    {
        input.KeyDown(key);
        yield return 1;
        input.KeyUp(key);
        yield return 1;
    }
}
