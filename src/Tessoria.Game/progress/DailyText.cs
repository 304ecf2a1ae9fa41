using System.Globalization;

namespace Tessoria.Game.Progress;

/// <summary>How the daily puzzle's dates and streaks read on screen.</summary>
public static class DailyText
{
    /// <summary>"Daily Dec 25": the game screen's caption and the completion dialog's line.</summary>
    public static string Caption(DateOnly date) => "Daily " + Short(date);

    /// <summary>"Dec 25".</summary>
    public static string Short(DateOnly date) => date.ToString("MMM d", CultureInfo.InvariantCulture);

    /// <summary>"December 2026": the calendar's title.</summary>
    public static string Month(int year, int month) => new DateOnly(year, month, 1).ToString("MMMM yyyy", CultureInfo.InvariantCulture);

    /// <summary>"Streak: 1 day", "Streak: 4 days".</summary>
    public static string Streak(int days) => "Streak: " + days + (days == 1 ? " day" : " days");

    /// <summary>The home screen's button: "Daily · Dec 25 · streak 3".</summary>
    public static string Button(DateOnly today, int streak) => "Daily \u00B7 " + Short(today) + " \u00B7 streak " + streak;
}
