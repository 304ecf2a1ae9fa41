using Tessoria.Puzzle;

namespace Tessoria.Game.Progress;

/// <summary>
/// Level progress: per world, the unlock level is the highest level the player may open. Levels below it
/// are passed, levels above it are locked; after the last level of a world it is one past the last.
/// </summary>
public static class LevelController
{
    public static int GetUnlockLevel(int world) => CPlayerPrefs.GetInt(PrefKeys.UnlockedLevel(world), 1);

    /// <summary>Stores the unlock level as given, without bounds.</summary>
    public static void SetUnlockLevel(int world, int level) => CPlayerPrefs.SetInt(PrefKeys.UnlockedLevel(world), level);

    /// <summary>The first world with a level still to finish (the keyboard's focus starts on it); world 1 when all are done.</summary>
    public static int FirstUnfinishedWorld()
    {
        for (var world = 1; world <= Const.WORLD_NAME.Length; world++)
            if (GetUnlockLevel(world) <= Const.MAX_LEVEL) return world;
        return 1;
    }

    public static int GetCurrentLevel() => CPlayerPrefs.GetInt(PrefKeys.CURRENT_LEVEL, 1);

    /// <summary>
    /// The unlock rule for a finished level: finishing the current level opens the next one; finishing a
    /// passed level again changes nothing. True when the next level was opened.
    /// </summary>
    public static bool CompleteLevel(int world, int level)
    {
        if (level != GetUnlockLevel(world)) return false;
        SetUnlockLevel(world, level + 1);
        return true;
    }
}
