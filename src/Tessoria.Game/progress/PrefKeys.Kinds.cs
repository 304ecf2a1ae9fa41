using Tessoria.Game.UI.Flow;

namespace Tessoria.Game.Progress;

/// <summary>How a key's value is kept in the engine's store.</summary>
public enum PrefForm
{
    /// <summary>A whole number written by the facade: enciphered decimal text.</summary>
    EncipheredInt,

    /// <summary>Text written by the facade, enciphered.</summary>
    EncipheredString,

    /// <summary>A whole number the ad framework or the level maker keep straight in the engine's store.</summary>
    PlainInt,

    /// <summary>A double written by the facade as plain round-trip text (empty reads as 0).</summary>
    PlainDouble,

    /// <summary>Plain text kept straight in the engine's store.</summary>
    PlainString,
}

/// <summary>
/// The form a key's value is kept in and, for whole numbers, the values it may hold (both ends included);
/// for plain text, its longest length in characters.
/// </summary>
public sealed record PrefKind(PrefForm form, int min = int.MinValue, int max = int.MaxValue, int maxLength = int.MaxValue)
{
    public bool InRange(int value) => value >= min && value <= max;
}

public static partial class PrefKeys
{
    private static readonly PrefKind Flag = new(PrefForm.EncipheredInt, 0, 1);
    private static readonly PrefKind Count = new(PrefForm.EncipheredInt, 0);
    private static readonly PrefKind AnyInt = new(PrefForm.EncipheredInt);
    // A level number: no level below 1 exists, and a world whose unlock level is below 1 has no level to
    // play; above, any number is kept as stored (past the last level, every level is passed).
    private static readonly PrefKind LevelNumber = new(PrefForm.EncipheredInt, 1);
    private static readonly PrefKind Text = new(PrefForm.EncipheredString);
    private static readonly PrefKind Moment = new(PrefForm.PlainDouble);
    // What the settings document stores: a longer value is refused when it arrives, and is damage when read back.
    private static readonly PrefKind Downloaded = new(PrefForm.PlainString, maxLength: GTil.MAX_VALUE_LENGTH);

    private static readonly Dictionary<string, PrefKind> namedKinds = BuildNamedKinds();

    private static Dictionary<string, PrefKind> BuildNamedKinds()
    {
        var kinds = new Dictionary<string, PrefKind>(StringComparer.Ordinal)
        {
            [CURRENCY] = Count,
            [HINT] = Count,
            [LEADERBOARD_SCORE] = Count,
            [CURRENT_LEVEL] = LevelNumber,
            [SAVE_VERSION_CODE] = AnyInt,
            [INIT_GAME] = Flag,
            [RATE_GAME] = Flag,
            [SOUND_ENABLED] = Flag,
            [MUSIC_ENABLED] = Flag,
            [SHAPE_MARKS] = Flag,
            [REDUCED_MOTION] = Flag,
            [GDPR_ACEPTADO] = new(PrefForm.PlainInt, 0, 2),
            [REWARD_COINS] = new(PrefForm.PlainInt, 0),
            [REGISTRADA] = new(PrefForm.PlainInt, 0, 1),
            [LEVEL_EDITOR_WORLD] = new(PrefForm.PlainInt),
            [LEVEL_EDITOR_LEVEL] = new(PrefForm.PlainInt),
            [DAILY_BEST_STREAK] = Count,
            [WINDOW_PLACE] = new(PrefForm.PlainString),
        };
        foreach (var key in SETTINGS_DOCUMENT) kinds[key] = Downloaded;
        return kinds;
    }

    /// <summary>
    /// The form and range of the value the game keeps under the key, or null for a key the game does not
    /// name. A stored value that does not read back as its key's kind is damage, whatever it looks like.
    /// </summary>
    public static PrefKind? KindOf(string key)
    {
        if (namedKinds.TryGetValue(key, out var kind)) return kind;
        if (Numbered(key, UNLOCKED_LEVEL_PREFIX, 1)) return LevelNumber;
        if (Numbered(key, LEVEL_DATA_PREFIX, 2)) return Text;
        if (Numbered(key, RECEIVED_GIFT_PREFIX, 2)) return Flag;
        // A month's solved days: bits 0 to 30, so never negative.
        if (Numbered(key, DAILY_SOLVED_PREFIX, 2)) return Count;
        if (key.Length > DAY_ACTION_PREFIX.Length && key.StartsWith(DAY_ACTION_PREFIX, StringComparison.Ordinal)) return AnyInt;
        if (key.Length > ENTER_SCENE_PREFIX.Length && key.StartsWith(ENTER_SCENE_PREFIX, StringComparison.Ordinal)) return Count;
        if (key.Length > ACTION_TIME_SUFFIX.Length && key.EndsWith(ACTION_TIME_SUFFIX, StringComparison.Ordinal)) return Moment;
        return null;
    }

    // The prefix followed by that many whole numbers joined by "_", as the key builders above write them.
    private static bool Numbered(string key, string prefix, int numbers)
    {
        if (!key.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var parts = key[prefix.Length..].Split('_');
        return parts.Length == numbers && parts.All(p => int.TryParse(p, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _));
    }
}
