using System.Globalization;

namespace Tessoria.Puzzle.Generation;

/// <summary>
/// The puzzle of a calendar date: its seed comes from the date alone, so every player gets the same
/// puzzle on the same date, on any machine. Each has exactly one solution (identical pieces swapped
/// counted once) and is proven by the solver; its size and rating climb through the week, Monday the
/// gentlest and Sunday the hardest.
/// </summary>
public static class DailyPuzzle
{
    /// <summary>The seed every date's seed is drawn from; changing it changes every daily puzzle.</summary>
    public const ulong SEED = 0x7E55_DA11;

    /// <summary>The rating aimed at on Monday to Sunday.</summary>
    public static readonly int[] WEEKDAY_RATING = [6, 10, 15, 21, 28, 36, 46];

    /// <summary>The date as the puzzle is named and the level tool takes it: yyyy-MM-dd.</summary>
    public static string DateText(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Reads a yyyy-MM-dd date; false for anything else.</summary>
    public static bool TryParseDate(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>The puzzle's name in messages: "Daily/2026-12-25".</summary>
    public static string Name(DateOnly date) => "Daily/" + DateText(date);

    /// <summary>0 for Monday up to 6 for Sunday.</summary>
    public static int WeekdayIndex(DateOnly date) => ((int)date.DayOfWeek + 6) % 7;

    /// <summary>The date's own seed: the calendar day mixed into <see cref="SEED"/>.</summary>
    public static ulong Seed(DateOnly date) => SplitMix64.Derive(SEED, (ulong)date.DayNumber, 0xDA1);

    /// <summary>
    /// What the date's puzzle should be like: from a Master-sized board on Monday to an Expert-sized one with
    /// a decoy on Sunday, always with one solution. Neighbouring dates get identities of different parity,
    /// so two days in a row never bring the same puzzle.
    /// </summary>
    public static LevelTargets Targets(DateOnly date)
    {
        int d = WeekdayIndex(date);
        double t = d / 6.0;
        int cells = LevelTargets.Lerp(24, 44, t);
        int pieces = LevelTargets.Lerp(6, 10, t);
        int stones = LevelTargets.Lerp(1, 3, t);
        int decoys = d >= 4 ? 1 : 0;
        // The uniqueness rule of the Expert world applies: exactly one solution.
        return LevelTargets.Make(LevelLimits.MAX_WORLD, 0, Name(date), WEEKDAY_RATING[d], date.DayNumber % 2, cells, pieces, stones, decoys, 1);
    }

    /// <summary>Makes and proves the date's puzzle; the same date gives the same level text every time.</summary>
    public static GeneratedLevel Generate(DateOnly date, CancellationToken cancel = default) =>
        LevelGenerator.Generate(Targets(date), Seed(date), cancel);
}
