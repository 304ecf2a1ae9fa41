using Tessoria.Game.UI.Audio;

namespace Tessoria.Game.Progress;

/// <summary>
/// Every preference key the game reads or writes, named here once; W is a world number, L a level number,
/// both in decimal. Classes that expose a key of their own (<see cref="CurrencyController.CURRENCY"/>,
/// <see cref="Sound.ENABLED_KEY"/>) take it from here; a key written anywhere else as a literal is a fault
/// (a test looks for them). Keys of the ad framework that bypass the facade belong here too.
/// </summary>
public static partial class PrefKeys
{
    public const string CURRENCY = "coins";
    public const string SAVE_VERSION_CODE = "save_version_code";
    public const string CURRENT_LEVEL = "current_level";
    public const string HINT = "hint";
    public const string LEADERBOARD_SCORE = "leaderboard_score";
    public const string INIT_GAME = "init_game";
    public const string RATE_GAME = "rate_game";
    public const string SOUND_ENABLED = "sound_enabled";
    public const string MUSIC_ENABLED = "music_enabled";

    /// <summary>The window's place when last closed: "X,Y,WIDTH,HEIGHT" in desktop pixels.</summary>
    public const string WINDOW_PLACE = "window_place";

    /// <summary>The settings document's members, stored under their own names in this order.</summary>
    public static readonly string[] SETTINGS_DOCUMENT = ["ba", "ia", "ra", "bi", "ii", "ri"];

    private const string UNLOCKED_LEVEL_PREFIX = "unlocked_level_world_";
    private const string LEVEL_DATA_PREFIX = "level_data_";
    private const string RECEIVED_GIFT_PREFIX = "received_gift_";
    private const string DAY_ACTION_PREFIX = "day_action_";
    private const string ACTION_TIME_SUFFIX = "_time";
    private const string ENTER_SCENE_PREFIX = "numof_enter_scene_";
    private const string DAILY_SOLVED_PREFIX = "daily_solved_";

    /// <summary>"unlocked_level_world_" + W: the highest playable level of the world.</summary>
    public static string UnlockedLevel(int world) => UNLOCKED_LEVEL_PREFIX + world;

    /// <summary>"level_data_" + W + "_" + L: the saved placement of a finished level.</summary>
    public static string LevelData(int world, int level) => LEVEL_DATA_PREFIX + world + "_" + level;

    /// <summary>"received_gift_" + W + "_" + L: the level gift of that level was given.</summary>
    public static string ReceivedGift(int world, int level) => RECEIVED_GIFT_PREFIX + world + "_" + level;

    /// <summary>
    /// "daily_solved_" + YYYY + "_" + M: the daily puzzles solved in that month (UTC dates), one bit a day,
    /// bit 0 for the 1st.
    /// </summary>
    public static string DailySolved(int year, int month) => DAILY_SOLVED_PREFIX + year + "_" + month;

    /// <summary>The longest run of consecutive daily puzzles ever solved; it only grows.</summary>
    public const string DAILY_BEST_STREAK = "daily_best_streak";

    /// <summary>"day_action_" + name: the day number on which the daily action last fired.</summary>
    public static string DayAction(string action) => DAY_ACTION_PREFIX + action;

    /// <summary>name + "_time": seconds since 1970 when a timed action was last marked (a plain double).</summary>
    public static string ActionTime(string action) => action + ACTION_TIME_SUFFIX;

    /// <summary>"numof_enter_scene_" + scene: how often the scene was entered.</summary>
    public static string EnterScene(string sceneName) => ENTER_SCENE_PREFIX + sceneName;

    /// <summary>The consent answer: absent or 0 not asked, 1 accepted, 2 rejected (plain int, not enciphered); unset counts as consent for ad requests.</summary>
    public const string GDPR_ACEPTADO = "GDPR_Aceptado";

    /// <summary>The coins earned with rewarded videos (plain int in the engine's store), apart from the game's currency.</summary>
    public const string REWARD_COINS = "Coins";

    /// <summary>1 once the analytics server confirmed this installation (plain int, not enciphered).</summary>
    public const string REGISTRADA = "registrada";

    /// <summary>The level maker's last world and level, plain ints in the engine store.</summary>
    public const string LEVEL_EDITOR_WORLD = "level_editor_world";
    public const string LEVEL_EDITOR_LEVEL = "level_editor_level";
}
