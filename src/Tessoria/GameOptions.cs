using System.Globalization;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Puzzle;
using Tessoria.Puzzle.Generation;

namespace Tessoria;

/// <summary>The game's command-line options; <see cref="Current"/> holds the ones the game was started with.</summary>
public sealed class GameOptions
{
    public const int DEFAULT_SCREENSHOT_FRAMES = 60;

    public static readonly string USAGE =
        "Usage: Tessoria [options]\n" +
        "  --data-dir DIR       keep preferences and the log in DIR\n" +
        "  --window WxH         open the window at W x H pixels (default: the size and place it had when last\n" +
        "                       closed, else 540x960 or, on a smaller screen, that shape in 85% of its height)\n" +
        "  --level W L          start directly in level L of world W\n" +
        "  --daily [YYYY-MM-DD] start in the daily puzzle of that date (default: today, UTC)\n" +
        "  --demo               start the engine demo scene\n" +
        "  --level-maker        open the level maker\n" +
        "  --levels-dir DIR     the level maker stores levels in DIR (default: the source tree's level folder),\n" +
        "                       and the game plays levels found there before its own\n" +
        "  --frames N           quit after N frames\n" +
        "  --screenshot FILE    save a PNG of the window after --frames frames (default 60), then quit\n" +
        "  --script FILE        play input from FILE, one command a line:\n" +
        InputScript.Syntax("                         ", 110) + "\n" +
        "  --ads-server URL     fetch the ad configuration from this ads server (http or https)\n" +
        "  --ad-network URL     load ads from this ad network (http or https)\n" +
        "  --analytics-server URL  register the installation with this server (default: the ads server)\n" +
        "  --web-host URL       take the default house-ad and policy pages from this host (default: the ads server)\n" +
        "  --version            print the version and the commit it was built from\n" +
        "  --help               show this text\n" +
        "In the game, Escape goes back a screen; on the home screen it asks whether to quit.";

    /// <summary>The options of this run (defaults until the program parses its arguments).</summary>
    public static GameOptions Current { get => currentSlot.Value; set => currentSlot.Value = value; }
    private static readonly HostSlot<GameOptions> currentSlot = new(() => new());

    public string? DataDir { get; private set; }
    public int WindowWidth { get; private set; } = 540;
    public int WindowHeight { get; private set; } = 960;

    /// <summary>The size was given with --window (else the window fits the display and returns to its last place).</summary>
    public bool WindowGiven { get; private set; }

    /// <summary>The level to start in, as (world, level), or null for the home screen.</summary>
    public (int world, int level)? StartLevel { get; private set; }

    /// <summary>Start in a daily puzzle: true with <see cref="DailyDate"/> null means today's.</summary>
    public bool Daily { get; private set; }

    /// <summary>The date given with --daily, or null for today's.</summary>
    public DateOnly? DailyDate { get; private set; }

    public bool Demo { get; private set; }

    public bool LevelMaker { get; private set; }

    /// <summary>The level maker's authoring folder (World_W/Level_L.json files), or null for the default.</summary>
    public string? LevelsDir { get; private set; }

    /// <summary>Frames to run before quitting (0: until the player quits).</summary>
    public int Frames { get; private set; }

    public string? Screenshot { get; private set; }
    public string? Script { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }

    /// <summary>The ads server's address, or null to use the settings file's.</summary>
    public string? AdsServer { get; private set; }

    /// <summary>The ad network's address, or null to use the settings file's.</summary>
    public string? AdNetwork { get; private set; }

    /// <summary>The analytics server's address, or null to use the settings file's.</summary>
    public string? AnalyticsServer { get; private set; }

    /// <summary>The web host of the default house-ad and policy pages, or null to use the settings file's.</summary>
    public string? WebHost { get; private set; }

    /// <summary>Reads the arguments; a bad one throws <see cref="ArgumentException"/> with a message for the player.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        var framesGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value(string what) =>
                i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                    ? args[++i]
                    : throw new ArgumentException(name + " needs " + what);
            switch (name)
            {
                case "--data-dir":
                    o.DataDir = PathValue(Value("a folder"), name, "a folder");
                    break;
                case "--window":
                    {
                        var v = Value("a size like 540x960");
                        var parts = v.Split('x', 'X');
                        if (parts.Length != 2 || !TryInt(parts[0], 64, 8192, out var w) || !TryInt(parts[1], 64, 8192, out var h))
                            throw new ArgumentException("--window expects WIDTHxHEIGHT with each between 64 and 8192, not '" + v + "'");
                        o.WindowWidth = w;
                        o.WindowHeight = h;
                        o.WindowGiven = true;
                        break;
                    }
                case "--level":
                    {
                        var world = Value("a world and a level");
                        var level = Value("a world and a level");
                        if (!TryInt(world, 1, Const.WORLD_NAME.Length, out var wv) || !TryInt(level, 1, Const.MAX_LEVEL, out var lv))
                            throw new ArgumentException("--level expects a world from 1 to " + Const.WORLD_NAME.Length + " and a level from 1 to "
                                + Const.MAX_LEVEL + ", not '" + world + " " + level + "'");
                        o.StartLevel = (wv, lv);
                        break;
                    }
                case "--daily":
                    o.Daily = true;
                    // The date is optional: a next argument that is not an option must be one.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        var v = args[++i];
                        if (!DailyPuzzle.TryParseDate(v, out var date))
                            throw new ArgumentException("--daily expects a date like 2026-12-25, not '" + LogText.Clean(v) + "'");
                        o.DailyDate = date;
                    }
                    break;
                case "--demo":
                    o.Demo = true;
                    break;
                case "--level-maker":
                    o.LevelMaker = true;
                    break;
                case "--levels-dir":
                    o.LevelsDir = PathValue(Value("a folder"), name, "a folder");
                    break;
                case "--frames":
                    {
                        var v = Value("a number of frames");
                        if (!TryInt(v, 1, int.MaxValue, out var n))
                            throw new ArgumentException("--frames expects a positive whole number, not '" + v + "'");
                        o.Frames = n;
                        framesGiven = true;
                        break;
                    }
                case "--screenshot":
                    o.Screenshot = PathValue(Value("a file name"), name, "a file name");
                    break;
                case "--script":
                    o.Script = PathValue(Value("a file name"), name, "a file name");
                    break;
                case "--ads-server":
                    o.AdsServer = WebAddress(name, Value("an address"));
                    break;
                case "--ad-network":
                    o.AdNetwork = WebAddress(name, Value("an address"));
                    break;
                case "--analytics-server":
                    o.AnalyticsServer = WebAddress(name, Value("an address"));
                    break;
                case "--web-host":
                    o.WebHost = WebAddress(name, Value("an address"));
                    break;
                case "--version":
                    o.Version = true;
                    break;
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                default:
                    throw new ArgumentException("unknown option '" + LogText.Clean(name) + "'");
            }
        }
        if (o.Screenshot != null && !framesGiven) o.Frames = DEFAULT_SCREENSHOT_FRAMES;
        if ((o.Demo ? 1 : 0) + (o.StartLevel != null ? 1 : 0) + (o.LevelMaker ? 1 : 0) + (o.Daily ? 1 : 0) > 1)
            throw new ArgumentException("--demo, --level, --daily and --level-maker cannot be used together");
        return o;
    }

    private static string WebAddress(string option, string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? value
            : throw new ArgumentException(option + " expects an http or https address, not '" + value + "'");

    /// <summary>A path as given; an empty or blank one, or one with a NUL, names nothing and is refused.</summary>
    private static string PathValue(string value, string name, string what) =>
        string.IsNullOrWhiteSpace(value) || value.Contains('\0', StringComparison.Ordinal)
            ? throw new ArgumentException(name + " needs " + what + ", not '" + LogText.Clean(value) + "'")
            : value;

    private static bool TryInt(string s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
