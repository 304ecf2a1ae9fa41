using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game.Puzzle;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI.Flow;
using Tessoria.Puzzle.Generation;

namespace Tessoria.Game.Progress;

/// <summary>
/// The calendar screen: shows a month with its solved days, today's ring and the streaks, plays today's
/// puzzle (or an earlier day's), and has today's puzzle made while the player looks.
/// </summary>
public sealed class DailyController : BaseController
{
    public Label? monthText;
    public Label? streakText;
    public Label? bestText;
    public Label? playText;
    public Button? nextMonth;
    public Button[] days = [];
    public Label[] dayTexts = [];
    public GameObject[] dayMarks = [];
    public Sprite? solvedSprite;
    public Sprite? todaySprite;
    public Sprite? otherSprite;

    /// <summary>Today by the device clock (UTC), read when the screen starts.</summary>
    public DateOnly today;

    /// <summary>The first day of the month on show.</summary>
    public DateOnly shownMonth;

    // The date of each day cell of the month on show; null for cells outside the month.
    private readonly DateOnly?[] cellDates = new DateOnly?[DailyScene.WEEKS * 7];

    protected override void Start()
    {
        base.Start();
        today = DailyProgress.Today();
        // Made while the player looks at the calendar, so that Play opens it at once.
        DailyPuzzles.Request(today);
        shownMonth = new DateOnly(today.Year, today.Month, 1);
        Show();
    }

    public void PreviousMonth()
    {
        if (shownMonth.Year == DateOnly.MinValue.Year && shownMonth.Month == 1) return;
        shownMonth = shownMonth.AddMonths(-1);
        Show();
    }

    /// <summary>On to the next month, but never past today's.</summary>
    public void NextMonth()
    {
        if (shownMonth >= new DateOnly(today.Year, today.Month, 1)) return;
        shownMonth = shownMonth.AddMonths(1);
        Show();
    }

    public void PlayToday() => Play(today);

    /// <summary>Plays the day of a calendar cell; days after today and cells outside the month do nothing.</summary>
    public void PlayDay(int cell)
    {
        if (cell < 0 || cell >= cellDates.Length || cellDates[cell] is not { } date || date > today) return;
        Play(date);
    }

    private static void Play(DateOnly date)
    {
        GameState.daily = date;
        CUtils.LoadScene(GameSetup.GAME, true);
    }

    /// <summary>Fills the day cells, the month's title and the streaks.</summary>
    public void Show()
    {
        if (monthText.IsAlive()) monthText!.text = DailyText.Month(shownMonth.Year, shownMonth.Month);
        if (nextMonth.IsAlive()) nextMonth!.interactable = shownMonth < new DateOnly(today.Year, today.Month, 1);
        int offset = DailyPuzzle.WeekdayIndex(shownMonth);
        int length = DateTime.DaysInMonth(shownMonth.Year, shownMonth.Month);
        int solved = DailyProgress.SolvedDays(shownMonth.Year, shownMonth.Month);
        for (var i = 0; i < days.Length && i < cellDates.Length; i++)
        {
            int day = i - offset + 1;
            bool inMonth = day >= 1 && day <= length;
            cellDates[i] = inMonth ? shownMonth.AddDays(day - 1) : null;
            days[i].gameObject.SetActive(inMonth);
            if (!inMonth) continue;
            var date = cellDates[i]!.Value;
            bool isSolved = (solved & (1 << (day - 1))) != 0;
            if (days[i].GetComponent<Image>() is { } image)
                image.sprite = isSolved ? solvedSprite : date == today ? todaySprite : otherSprite;
            days[i].interactable = date <= today;
            if (i < dayTexts.Length) dayTexts[i].text = day.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (i < dayMarks.Length) dayMarks[i].SetActive(isSolved);
        }
        if (streakText.IsAlive()) streakText!.text = DailyText.Streak(DailyProgress.Streak(today));
        if (bestText.IsAlive()) bestText!.text = "Best: " + DailyProgress.BestStreak();
        if (playText.IsAlive()) playText!.text = DailyProgress.IsSolved(today) ? "Play again" : "Play " + DailyText.Short(today);
    }
}
