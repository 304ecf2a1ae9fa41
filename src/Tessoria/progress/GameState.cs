using Tessoria.Engine.Core;

namespace Tessoria.Game.Progress;

/// <summary>The selection and play state of the run, carried between scenes and never persisted (but for the hint credits).</summary>
public static class GameState
{
    public static int chosenWorld { get => chosenWorldSlot.Value; set => chosenWorldSlot.Value = value; }
    private static readonly HostSlot<int> chosenWorldSlot = new(() => 1);
    public static int chosenLevel { get => chosenLevelSlot.Value; set => chosenLevelSlot.Value = value; }
    private static readonly HostSlot<int> chosenLevelSlot = new(() => 1);

    /// <summary>The date of the daily puzzle being played, or null when a world's level is.</summary>
    public static DateOnly? daily { get => dailySlot.Value; set => dailySlot.Value = value; }
    private static readonly HostSlot<DateOnly?> dailySlot = new();

    /// <summary>Pieces may be picked up only while this is true.</summary>
    public static bool canPlay { get => canPlaySlot.Value; set => canPlaySlot.Value = value; }
    private static readonly HostSlot<bool> canPlaySlot = new(() => true);

    /// <summary>The hint credits; a fresh installation has 5.</summary>
    public static StoredValue<int> hint { get => hintSlot.Value; set => hintSlot.Value = value; }
    private static readonly HostSlot<StoredValue<int>> hintSlot = new(() => NewHint());

    private static StoredValue<int> NewHint() => new(PrefKeys.HINT, 5);
}
