using System.Globalization;
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.UI;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Puzzle.Generation;
using Tessoria.Tests.Support;

namespace Tessoria.Tests.Window;

/// <summary>
/// The daily puzzle in a real window: the home screen's Daily button leads to the calendar with today
/// ringed; today's puzzle, opened with --daily, is solved by drags and the completion dialog shows. Where
/// to click and drag is measured on the headless host at the window's size, on the same date.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class DailyWindowTests
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;

    private static string Px(Vector2 p) =>
        ((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture) + " " + ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture);

    private static int Near(PngImage image, Vector2 at, Color color, int half = 4) =>
        image.CountNear(color, (int)MathF.Round(at.X) - half, (int)MathF.Round(at.Y) - half, 2 * half + 1, 2 * half + 1, 0.1f);

    [WindowFact]
    public void The_daily_button_opens_the_calendar_with_today_ringed()
    {
        Vector2 button, todayCell;
        {
            // The host first: starting it puts back the system clock, which an earlier test may have moved.
            var host = new HeadlessHost(WIDTH, HEIGHT);
            var today = DailyProgress.Today();
            TessoriaGame.Start();
            host.LoadScene(GameSetup.HOME);
            host.Step();
            button = host.ScreenPointOf(GameObject.Find("Daily")!.transform);
            host.LoadScene(GameSetup.DAILY);
            host.Step();
            int cell = DailyPuzzle.WeekdayIndex(new DateOnly(today.Year, today.Month, 1)) + today.Day - 1;
            // Beside the day's number, on the ring of the cell.
            todayCell = host.ScreenPointOf(GameObject.Find("Day" + cell)!.transform) + new Vector2(0, 12);
        }
        using var game = GameProcess.StartWithScript(
            ["wait 30", "screenshot home.png", "click " + Px(button), "wait 90", "screenshot calendar.png", "quit"],
            "--window", WIDTH + "x" + HEIGHT);
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("scene loaded: Daily", game.Output);
        Assert.DoesNotContain("[error]", game.Output);

        var home = game.Screenshot("home.png");
        Assert.True(Near(home, button + new Vector2(-160, 0), Theme.secondary, 3) > 30, "the Daily button shows at " + Px(button) + ": " + home.GetPixel(button));
        var calendar = game.Screenshot("calendar.png");
        Assert.True(Near(calendar, todayCell, Theme.currentLevel, 3) > 20, "today's cell is ringed at " + Px(todayCell) + ": " + calendar.GetPixel(todayCell));
        Assert.True(Near(calendar, button, Theme.secondary, 3) == 0, "the home screen is gone");
    }

    [WindowFact]
    public void Todays_puzzle_solved_in_the_window_shows_the_completion_dialog()
    {
        var drags = new List<(Vector2 from, Vector2 to)>();
        Vector2 badge;
        DateOnly today;
        {
            // The host first: starting it puts back the system clock, which an earlier test may have moved.
            var host = new HeadlessHost(WIDTH, HEIGHT);
            today = DailyProgress.Today();
            TessoriaGame.Start();
            GameState.daily = today;
            host.LoadScene(GameSetup.GAME);
            DailyWait.UntilOnBoard(host);
            var camera = Camera.main!;
            foreach (var data in DailyPuzzle.Generate(today).asset.Parse("daily").pieces.Where(p => !p.isExtra))
            {
                var piece = TileRegion.instance!.pieces[data.id];
                var from = camera.WorldToScreenPoint(piece.tileCenter.transform.position);
                host.Input.MoveTo(from);
                host.Step();
                host.Input.Press();
                host.Step();
                var to = camera.WorldToScreenPoint(TileRegion.instance.slots[data.center].transform.position - piece.upDelta);
                for (var i = 1; i <= 8; i++)
                {
                    host.Input.MoveTo(Vector2.Lerp(from, to, i / 8f));
                    host.Step();
                }
                host.Input.Release();
                host.Run(1f);
                Assert.Equal(Piece.Status.OnBoard, piece.status);
                drags.Add((from, to));
            }
            Assert.True(host.RunUntil(() => DialogController.instance?.IsDialogShowing(DialogType.Complete) == true, 5f));
            host.Run(1f);
            badge = host.ScreenPointOf(GameObject.Find("CompleteDialog")!.transform.Find("Card/Badge")!);
        }
        // The worker makes the puzzle beside the frames, in a time that depends on the machine's load: the script
        // holds until the game has taken the puzzle onto the board (the test sees its log line and says so).
        const string MADE = "daily-made";
        var script = new List<string> { "wait 30", "waitfile " + MADE + " 7200", "wait 60" };
        foreach (var (from, to) in drags)
        {
            script.AddRange(["move " + Px(from), "wait 2", "down", "wait 4"]);
            for (var i = 1; i <= 8; i++) script.Add("move " + Px(Vector2.Lerp(from, to, i / 8f)));
            script.AddRange(["wait 2", "up", "wait 50"]);
        }
        script.AddRange(["wait 150", "screenshot complete.png", "quit"]);
        using var game = GameProcess.StartWithScript(script, "--daily", DailyPuzzle.DateText(today), "--window", WIDTH + "x" + HEIGHT);
        Assert.True(game.WaitForLine("daily puzzle " + DailyPuzzle.DateText(today) + " made in", TimeSpan.FromSeconds(120)), "the puzzle never reached the board:\n" + game.Output);
        File.WriteAllText(game.PathOf(MADE), "");
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("daily puzzle " + DailyPuzzle.DateText(today) + " finished; streak 1", game.Output);
        var shot = game.Screenshot("complete.png");
        Assert.True(Near(shot, badge + new Vector2(-60, 0), Theme.gold, 3) > 20, "the dialog's badge shows at " + Px(badge) + ": " + shot.GetPixel(badge));
    }
}
