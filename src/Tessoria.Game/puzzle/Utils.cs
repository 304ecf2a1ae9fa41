using System.Numerics;
using Tessoria.Game.Progress;
using Tessoria.Puzzle;

namespace Tessoria.Game.Puzzle;

/// <summary>Cell text conversions and the per-level keys of the preference store.</summary>
public static partial class Utils
{
    /// <summary>A cell as "col,row", both in integer form.</summary>
    public static string ConvertToString(Vector2 cell) => CellText.Format(cell);

    /// <summary>
    /// A cell from "col,row" (later fields ignored). Throws <see cref="FormatException"/> when the first two
    /// fields are not coordinates of a level, so a damaged saved placement is noticed rather than read as (0, 0).
    /// </summary>
    public static Vector2 ConvertToVector2(string text) => CellText.Parse(text);

    public static string LevelDataKey(int world, int level) => PrefKeys.LevelData(world, level);

    /// <summary>The saved placement text of a level, empty when it was never finished.</summary>
    public static string GetLevelData(int world, int level) => CPlayerPrefs.GetString(LevelDataKey(world, level), "");

    public static void SetLevelData(int world, int level, string data) => CPlayerPrefs.SetString(LevelDataKey(world, level), data);

    /// <summary>Whether the level gift of this level has been given.</summary>
    public static bool IsGiftReceived(int world, int level) => CPlayerPrefs.GetBool(PrefKeys.ReceivedGift(world, level), false);

    public static void ReceiveGift(int world, int level) => CPlayerPrefs.SetBool(PrefKeys.ReceivedGift(world, level), true);
}
