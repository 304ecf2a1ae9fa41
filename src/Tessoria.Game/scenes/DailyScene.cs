/*
 * Builds the daily puzzle's calendar screen in one pass, keeping no state of its own. Build lays
 * out the frame and its canvas, then creates a DailyController and wires the two together: the
 * buttons call the controller's methods, and the controller is handed the labels, day buttons,
 * marks and sprites it works with. The month, day and streak labels are built empty, since nothing
 * here reads the date or the player's progress.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game.Progress;
using Tessoria.Game.UI;

namespace Tessoria.Game.Scenes;

/// <summary>
/// The daily puzzle's screen: a month calendar with the solved days marked and today ringed, the current
/// and best streaks, and the button that plays today's puzzle. Days up to today can be played again.
/// </summary>
public static class DailyScene
{
    public const string NAME = "Daily";

    /// <summary>Six weeks of seven days, Monday first: every month fits.</summary>
    public const int WEEKS = 6;

    /// <summary>
    /// The step from one day to the next, across and down alike. A day button is 82 by 72, so 6
    /// units stay free between columns and 16 between rows.
    /// </summary>
    public const float DAY_PITCH = 88f;

    /// <summary>The centre of the calendar's top-left day.</summary>
    public static readonly Vector2 FIRST_DAY = new(-3 * DAY_PITCH, 170);

    public static void Build()
    {
        var frame = SceneFrame.Build();
        var canvas = frame.canvas;

        var controller = SceneFrame.Controller<DailyController>(new GameObject("DailyController"), NAME);

        SceneFrame.BackButton(canvas, GameSetup.HOME);
        SceneFrame.Hints(canvas);
        SceneFrame.Balance(canvas);
        Ui.Text(canvas, "Title", "Daily puzzle", new Vector2(0, -190), new Vector2(620, 90), Theme.HEADING, Theme.light, FontStyle.Bold, anchor: Ui.Top);

        controller.monthText = Ui.Text(canvas, "Month", "", new Vector2(0, 330), new Vector2(420, 70), Theme.BODY, Theme.light, FontStyle.Bold);
        var previous = Ui.Button(canvas, "PreviousMonth", new Vector2(-270, 330), new Vector2(88, 88), Theme.backgroundTop, controller.PreviousMonth, Theme.Circle);
        Ui.Icon(previous.transform, Theme.ChevronLeft, 44, Theme.light);
        var next = Ui.Button(canvas, "NextMonth", new Vector2(270, 330), new Vector2(88, 88), Theme.backgroundTop, controller.NextMonth, Theme.Circle);
        Ui.Icon(next.transform, Theme.ChevronRight, 44, Theme.light);
        controller.nextMonth = next;

        string[] weekdays = ["Mo", "Tu", "We", "Th", "Fr", "Sa", "Su"];
        for (var d = 0; d < 7; d++)
            Ui.Text(canvas, "Weekday" + d, weekdays[d], FIRST_DAY + new Vector2(d * DAY_PITCH, 70), new Vector2(80, 44), Theme.SMALL, Theme.lightSoft);

        var grid = Ui.Node(canvas, "Days", Vector2.Zero, new Vector2(7 * DAY_PITCH, WEEKS * DAY_PITCH));
        // Three arrays that share one index, the cell of the grid and not the day of the month. A
        // 31-day month that starts on a Sunday fills cells 6 to 36, hence the sixth row.
        controller.days = new Button[WEEKS * 7];
        controller.dayTexts = new Label[WEEKS * 7];
        controller.dayMarks = new GameObject[WEEKS * 7];
        for (var i = 0; i < WEEKS * 7; i++)
        {
            // Rows run downwards, so y falls as i grows: cell 9 is column 2 of row 1, at (-88,
            // 82).
            var at = FIRST_DAY + new Vector2(i % 7 * DAY_PITCH, -(i / 7) * DAY_PITCH);
            // A copy for each pass: the handler would otherwise share the loop's i and see 42 by
            // the time of a click.
            var index = i;
            var day = Ui.Button(grid.transform, "Day" + i, at, new Vector2(82, 72), Color.white, () => controller.PlayDay(index), Theme.HexagonLocked);
            controller.days[i] = day;
            controller.dayTexts[i] = Ui.Text(day.transform, "Number", "", new Vector2(0, 0), new Vector2(72, 50), Theme.SMALL, Theme.light, FontStyle.Bold);
            // A solved day carries a small check in its corner.
            var mark = Ui.Icon(day.transform, Theme.Check, 30, Theme.gold, new Vector2(24, -20));
            controller.dayMarks[i] = mark.gameObject;
        }
        // Handed over so that the controller can change a day's look; the days above were built
        // with the third sprite.
        controller.solvedSprite = Theme.HexagonPassed;
        controller.todaySprite = Theme.HexagonCurrent;
        controller.otherSprite = Theme.HexagonLocked;

        controller.streakText = Ui.Text(canvas, "Streak", "", new Vector2(0, -330), new Vector2(620, 56), Theme.BODY, Theme.light, FontStyle.Bold);
        controller.bestText = Ui.Text(canvas, "Best", "", new Vector2(0, -385), new Vector2(620, 44), Theme.SMALL, Theme.lightSoft);
        var play = Ui.Button(canvas, "Play", new Vector2(0, -490), new Vector2(460, 120), Theme.primary, controller.PlayToday, Theme.Pill, "Play");
        controller.playText = play.GetComponentInChildren<Label>();
        frame.focus.firstSelected = play;
    }
}
