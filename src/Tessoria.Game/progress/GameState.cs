namespace Tessoria.Game.Progress;

/// <summary>The selection and play state of the run, carried between scenes and never persisted (but for the hint credits).</summary>
public static class GameState
{
    public static int chosenWorld = 1;
    public static int chosenLevel = 1;

    /// <summary>The date of the daily puzzle being played, or null when a world's level is.</summary>
    public static DateOnly? daily;

    /// <summary>Pieces may be picked up only while this is true.</summary>
    public static bool canPlay = true;

    /// <summary>The hint credits; a fresh installation has 5.</summary>
    public static StoredValue<int> hint = NewHint();

    /// <summary>Back to the state of a fresh run, with no listeners left on the hint credits.</summary>
    internal static void Reset()
    {
        chosenWorld = 1;
        chosenLevel = 1;
        daily = null;
        canPlay = true;
        hint = NewHint();
    }

    private static StoredValue<int> NewHint() => new(PrefKeys.HINT, 5);
}
