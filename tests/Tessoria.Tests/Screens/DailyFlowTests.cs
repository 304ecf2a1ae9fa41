using Tessoria.Engine.Audio;
using Tessoria.Engine.Rendering;
using Tessoria.Game;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Puzzle.Generation;

namespace Tessoria.Tests.Screens;

public sealed class DailyFlowTests : IDisposable
{
    private readonly GameUnderTest game = new();

    public DailyFlowTests() => SetDay(new DateOnly(2026, 12, 25));

    public void Dispose() => game.Dispose();

    private void SetDay(DateOnly day) => game.now = day.ToDateTime(new TimeOnly(12, 0), DateTimeKind.Utc);

    private static bool Showing(DialogType type) => DialogController.instance?.IsDialogShowing(type) == true;

    /// <summary>Steps frames until the daily puzzle made on the worker thread is on the board (real time, so a loaded machine only waits longer).</summary>
    private void WaitForBoard()
    {
        DailyWait.UntilOnBoard(game.host);
    }

    /// <summary>Drags every piece of the date's puzzle to its place and waits for the completion dialog.</summary>
    private void Solve(DateOnly date)
    {
        var solution = DailyPuzzle.Generate(date).asset.Parse("solution").pieces.Where(p => !p.isExtra).ToList();
        foreach (var data in solution)
        {
            var piece = TileRegion.instance!.pieces.First(p => p.id == data.id);
            game.DragToItsPlace(data, 6);
            Assert.True(game.host.RunUntil(() => piece.status != Piece.Status.OnTween, 3f));
            Assert.Equal(Piece.Status.OnBoard, piece.status);
        }
        Assert.True(game.host.RunUntil(() => Showing(DialogType.Complete), 5f), "no completion dialog");
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
    }

    /// <summary>Opens a date's puzzle as --daily does, and solves it.</summary>
    private void PlayDaily(DateOnly date)
    {
        GameState.daily = date;
        game.Open(GameSetup.GAME);
        WaitForBoard();
        Solve(date);
    }

    private string HomeButton()
    {
        game.Open(GameSetup.HOME);
        return game.Find("Design/Daily").GetComponentInChildren<Label>()!.text;
    }

    [Fact]
    public void From_the_home_screen_a_player_solves_todays_puzzle_with_a_hint_and_sees_the_streak_and_the_calendar()
    {
        Assert.Equal("Daily \u00B7 Dec 25 \u00B7 streak 0", HomeButton());
        game.Click("Design/Daily");
        game.LetFadeFinish();
        Assert.Equal(DailyScene.NAME, game.sceneName);
        Assert.Contains("December 2026", game.Texts);
        Assert.Contains("Streak: 0 days", game.Texts);
        Assert.Contains("Play Dec 25", game.Texts);

        game.Click("Design/Play");
        game.LetFadeFinish();
        Assert.Equal(GameScene.NAME, game.sceneName);
        WaitForBoard();
        Assert.Contains("Daily Dec 25", game.Texts);

        // A hint works as in any level: one credit for one piece shown.
        var credits = GameState.hint.GetValue();
        game.Click(game.Find("Design/Hint/HintButton"));
        Assert.Equal(credits - 1, GameState.hint.GetValue());
        Assert.Single(TileRegion.instance!.hintPieces);

        Solve(new DateOnly(2026, 12, 25));
        Assert.Contains("Puzzle solved!", game.Texts);
        Assert.Contains("Streak: 1 day", game.Texts);
        Assert.Contains("complete", ((HeadlessAudioBackend)game.host.Runtime.Audio).Events.Where(e => e.kind == AudioEventKind.OneShot).Select(e => e.clip));
        Assert.True(DailyProgress.IsSolved(new DateOnly(2026, 12, 25)));
        // The worlds' progress is untouched.
        Assert.Equal(1, LevelController.GetUnlockLevel(1));

        game.Click("CompleteDialog/Card/Next");
        game.LetFadeFinish();
        Assert.Equal(DailyScene.NAME, game.sceneName);
        Assert.Contains("Streak: 1 day", game.Texts);
        Assert.Contains("Best: 1", game.Texts);
        Assert.Contains("Play again", game.Texts);
        var controller = game.Find("DailyController").GetComponent<DailyController>()!;
        // December 2026 starts on a Tuesday: the 25th is cell 25.
        Assert.True(controller.dayMarks[25].activeSelf);
        Assert.False(controller.dayMarks[24].activeSelf);

        // The back key leaves the calendar for home, where the button shows the streak.
        game.PressBack();
        game.LetFadeFinish();
        Assert.Equal(HomeScene.NAME, game.sceneName);
        Assert.Equal("Daily \u00B7 Dec 25 \u00B7 streak 1", game.Find("Design/Daily").GetComponentInChildren<Label>()!.text);
    }

    [Fact]
    public void The_bar_left_by_a_dismissed_completion_dialog_names_the_calendar_it_goes_to()
    {
        var date = new DateOnly(2026, 12, 24);
        PlayDaily(date);
        Assert.Equal("Calendar", game.Find("CompleteDialog/Card/Next").GetComponentInChildren<Label>()!.text);

        game.PressBack();
        game.host.Run(DialogTemplates.HIDE_TIME + 0.1f);
        Assert.True(game.Shows("FinishedBar"));
        // The same words as on the dialog it stands in for.
        Assert.Equal("Calendar", game.Find("FinishedBar/Next").GetComponentInChildren<Label>()!.text);
        Assert.DoesNotContain("Next", game.Texts);

        game.Click("FinishedBar/Next");
        game.LetFadeFinish();
        Assert.Equal(DailyScene.NAME, game.sceneName);
    }

    [Fact]
    public void The_streak_follows_the_days_and_a_clock_set_back_or_forward_marks_only_what_was_solved()
    {
        PlayDaily(new DateOnly(2026, 12, 25));
        SetDay(new DateOnly(2026, 12, 26));
        Assert.EndsWith("streak 1", HomeButton());
        PlayDaily(new DateOnly(2026, 12, 26));
        Assert.Contains("Streak: 2 days", game.Texts);

        // A day missed ends the streak.
        SetDay(new DateOnly(2026, 12, 28));
        Assert.EndsWith("streak 0", HomeButton());

        // The clock set back: today is the 20th, the later days stay solved and nothing else is marked.
        SetDay(new DateOnly(2026, 12, 20));
        Assert.EndsWith("streak 0", HomeButton());
        PlayDaily(new DateOnly(2026, 12, 20));
        Assert.Contains("Streak: 1 day", game.Texts);
        Assert.Equal((1 << 19) | (1 << 24) | (1 << 25), DailyProgress.SolvedDays(2026, 12));

        // A puzzle opened on the 21st and finished after the clock jumped to the 23rd marks the 21st.
        SetDay(new DateOnly(2026, 12, 21));
        GameState.daily = DailyProgress.Today();
        game.Open(GameSetup.GAME);
        WaitForBoard();
        SetDay(new DateOnly(2026, 12, 23));
        Solve(new DateOnly(2026, 12, 21));
        Assert.True(DailyProgress.IsSolved(new DateOnly(2026, 12, 21)));
        Assert.False(DailyProgress.IsSolved(new DateOnly(2026, 12, 23)));
        Assert.Equal(2, DailyProgress.BestStreak());

        // Back to the real day after the 26th: the run of the 25th and 26th counts, the record holds.
        SetDay(new DateOnly(2026, 12, 27));
        Assert.EndsWith("streak 2", HomeButton());
        Assert.Equal(2, DailyProgress.BestStreak());

        // And it all survives a restart.
        game.Restart();
        Assert.Equal((1 << 19) | (1 << 20) | (1 << 24) | (1 << 25), DailyProgress.SolvedDays(2026, 12));
    }

    [Fact]
    public void The_calendar_plays_earlier_days_but_not_later_ones_and_turns_back_to_earlier_months()
    {
        game.Open(GameSetup.DAILY);
        var controller = game.Find("DailyController").GetComponent<DailyController>()!;
        // The 26th is after today: its cell does nothing.
        game.Click(game.Find("Design/Days/Day26"));
        game.host.Run(1f);
        Assert.Equal(DailyScene.NAME, game.sceneName);

        game.Click(game.Find("Design/PreviousMonth"));
        Assert.Contains("November 2026", game.Texts);
        game.Click(game.Find("Design/NextMonth"));
        Assert.Contains("December 2026", game.Texts);
        // Never past today's month.
        game.Click(game.Find("Design/NextMonth"));
        Assert.Contains("December 2026", game.Texts);
        Assert.Equal(new DateOnly(2026, 12, 1), controller.shownMonth);

        // The 3rd (cell 3, as December starts on a Tuesday) opens that day's puzzle.
        game.Click(game.Find("Design/Days/Day3"));
        game.LetFadeFinish();
        Assert.Equal(GameScene.NAME, game.sceneName);
        WaitForBoard();
        Assert.Contains("Daily Dec 3", game.Texts);
        Assert.Equal(new DateOnly(2026, 12, 3), GameState.daily);

        // The back key returns to the calendar, not to a world's levels.
        game.PressBack();
        game.LetFadeFinish();
        Assert.Equal(DailyScene.NAME, game.sceneName);
    }
}
