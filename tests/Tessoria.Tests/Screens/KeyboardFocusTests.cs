/*
 * Drives the screens by simulated keys, pointer and controller, and checks which control has the
 * focus and whether the ring shows. A test opens a screen through GameUnderTest, sends keys with
 * Press and reads the result with Focused. The ring starts hidden, and a first Tab, arrow or d-pad
 * press shows it without moving, so many tests begin with one such press; Enter, Space and PageUp
 * act at once. Dialogs and scene changes take time, so the host is run past them before the focus
 * is read again.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game.Progress;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Game.UI.Fitting;
using Tessoria.Puzzle;

namespace Tessoria.Tests.Screens;

/// <summary>The keyboard's way through the screens: the first focus, Tab, the arrows, Enter and Space, and the ring.</summary>
public sealed class KeyboardFocusTests : IDisposable
{
    private readonly GameUnderTest game = new();

    public void Dispose()
    {
        game.Dispose();
    }

    private string Focused() => Focus.current?.name ?? "(none)";

    private void Press(Key key) => game.host.PressKey(key);

    /// <summary>
    /// Shift goes down before the key and up after it; the extra step lets its release take effect
    /// before the next press.
    /// </summary>
    private void PressWithShift(Key key)
    {
        game.host.Input.KeyDown(Key.LeftShift);
        Press(key);
        game.host.Input.KeyUp(Key.LeftShift);
        game.host.Step();
    }

    /// <summary>Lets the daily gift of the world selection come and closes it with the back key.</summary>
    private void DismissDailyGift()
    {
        // The gift comes some time after the scene opens, so the wait is limited to 2 s and fails
        // here rather than in a later focus check. The dialog finishes showing before back is
        // pressed.
        Assert.True(game.host.RunUntil(() => DialogController.instance!.IsDialogShowing(DialogType.DailyGift), 2f));
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        game.PressBack();
        game.host.Run(DialogTemplates.HIDE_TIME + 0.05f);
    }

    [Fact]
    public void Home_focuses_play_and_enter_or_space_presses_it()
    {
        game.Open(GameSetup.HOME);
        Assert.Equal("Play", Focused());
        Assert.False(Focus.ringShown); // until a key is used
        // Space acts on the focused control although the ring is hidden, unlike a first Tab or
        // arrow.
        Press(Key.Space);
        game.LetFadeFinish();
        Assert.Equal(WorldSelectScene.NAME, game.sceneName);
    }

    [Theory]
    [InlineData(new int[0], "World1")]
    [InlineData(new[] { 1 }, "World2")]
    [InlineData(new[] { 1, 2, 3 }, "World4")]
    [InlineData(new[] { 1, 2, 3, 4 }, "World1")] // every world finished: the first
    public void The_world_selection_focuses_the_first_world_not_finished(int[] finished, string expected)
    {
        // An unlock level one above the last marks a world as finished.
        foreach (var world in finished) LevelController.SetUnlockLevel(world, Const.MAX_LEVEL + 1);
        game.Open(GameSetup.WORLD_SELECT);
        // An open dialog holds the focus on its own button, so the gift must be gone before the
        // worlds are checked.
        DismissDailyGift();
        Assert.Equal(expected, Focused());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(25, 25)]
    [InlineData(60, 60)]
    [InlineData(61, 60)] // the world is finished: its last level
    public void The_level_selection_focuses_the_current_level_on_its_page(int unlock, int expected)
    {
        LevelController.SetUnlockLevel(1, unlock);
        GameState.chosenWorld = 1;
        game.Open(GameSetup.LEVEL_SELECT);
        var focused = Assert.IsType<Button>(Focus.current);
        // No button exists for level 61, so the focus falls back to 60, and Enter then starts the
        // focused level rather than the unlock number.
        Assert.Equal(expected, focused.GetComponent<ButtonLevel>()!.level);
        Press(Key.Enter);
        game.LetFadeFinish();
        Assert.Equal(GameScene.NAME, game.sceneName);
        Assert.Equal(expected, GameState.chosenLevel);
    }

    [Fact]
    public void Tab_and_shift_tab_go_round_the_controls_in_reading_order_and_arrows_go_the_nearest_way()
    {
        game.Open(GameSetup.HOME);
        Press(Key.Tab); // the first key only shows the ring
        Assert.True(Focus.ringShown);
        Assert.Equal("Play", Focused());
        Press(Key.Tab);
        Assert.Equal("Daily", Focused()); // the daily puzzle's button, below Play
        Press(Key.Tab);
        Assert.Equal("Rate", Focused()); // the row of round buttons below it, from the left
        Press(Key.Right);
        Assert.Equal("MoreGames", Focused());
        // Up goes by position: it finds Daily in the row above, not Rate, which lies beside
        // MoreGames.
        Press(Key.Up);
        Assert.Equal("Daily", Focused());
        Press(Key.Up);
        Assert.Equal("Play", Focused());
        PressWithShift(Key.Tab);
        Assert.Equal("Shop", Focused()); // backwards from the first wraps to the last
        Press(Key.Tab);
        Assert.Equal("Play", Focused());
        Press(Key.Up); // nothing further up: the focus stays
        Assert.Equal("Play", Focused());
    }

    [Fact]
    public void Shift_and_tab_tapped_within_one_frame_still_step_backwards()
    {
        game.Open(GameSetup.HOME);
        Press(Key.Tab); // shows the ring on Play
        Assert.Equal("Play", Focused());
        // A quick Shift+Tab (as a key combination sent by a tool) may press and release both keys before the
        // frame runs: Tab went down while Shift was held, so it goes backwards.
        game.host.Input.KeyDown(Key.LeftShift);
        game.host.Input.KeyDown(Key.Tab);
        game.host.Input.KeyUp(Key.Tab);
        game.host.Input.KeyUp(Key.LeftShift);
        // This one frame handles all four events. Neither key is held by now, so a look at the
        // held keys alone would miss both the Tab and the Shift.
        game.host.Step();
        Assert.Equal("Shop", Focused());
        // Shift let go before Tab went down is a plain Tab.
        game.host.Input.KeyDown(Key.RightShift);
        game.host.Input.KeyUp(Key.RightShift);
        game.host.Input.KeyDown(Key.Tab);
        game.host.Input.KeyUp(Key.Tab);
        game.host.Step();
        Assert.Equal("Play", Focused());
    }

    [Fact]
    public void Moving_the_pointer_hides_the_ring_until_the_next_key_which_only_shows_it()
    {
        game.Open(GameSetup.HOME);
        Press(Key.Down);
        Assert.True(Focus.ringShown);
        Assert.Equal("Play", Focused());
        Press(Key.Down);
        var focused = Focused();
        Assert.NotEqual("Play", focused);

        game.host.Input.MoveTo(10, 10);
        game.host.Step();
        Assert.False(Focus.ringShown);
        // The ring must be gone from the drawn frame as well, not just from the flag.
        Assert.DoesNotContain(game.host.LastFrame, c => c.Sprite == Theme.FocusRing);

        Press(Key.Down);
        Assert.True(Focus.ringShown);
        Assert.Equal(focused, Focused());
    }

    [Fact]
    public void The_ring_is_drawn_around_the_focused_control()
    {
        game.Open(GameSetup.HOME);
        // The first Tab shows the ring on Play, the second goes to Daily, the third to Rate.
        Press(Key.Tab);
        Press(Key.Tab);
        Press(Key.Tab);
        var rate = game.Find("Design/Buttons/Rate");
        // The ring is drawn sliced, in pieces: their bounds are the ring's.
        var ring = Bounds(game.host.LastFrame.Where(c => c.Sprite == Theme.FocusRing));
        var control = Bounds(game.host.LastFrame.Where(c => c.Owner == rate.gameObject));
        Assert.True(Vector2.Distance(ring.Center, control.Center) < 1.5f, "ring at " + ring + ", control at " + control);
        // A little larger than the control on every side.
        Assert.True(ring.X < control.X && ring.Y < control.Y && ring.XMax > control.XMax && ring.YMax > control.YMax, "ring " + ring + " around " + control);
    }

    private static RectF Bounds(IEnumerable<DrawCommand> commands)
    {
        // The commands are walked several times and Min throws on an empty sequence, so they are
        // first put in a list and checked.
        var list = commands.ToList();
        Assert.NotEmpty(list);
        return RectF.FromMinMax(
            new Vector2(list.Min(c => c.Dest.X), list.Min(c => c.Dest.Y)),
            new Vector2(list.Max(c => c.Dest.XMax), list.Max(c => c.Dest.YMax)));
    }

    [Fact]
    public void A_dialog_holds_the_focus_on_its_default_button_and_gives_it_back_when_it_closes()
    {
        game.Open(GameSetup.HOME);
        Press(Key.Tab);
        Press(Key.Tab);
        Press(Key.Tab);
        // Rate is not the control this screen focuses first, so its return at the end shows a
        // remembered place and not a fresh default.
        Assert.Equal("Rate", Focused());
        game.PressBack(); // the quit question
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        Assert.Equal("No", Focused()); // "Stay"
        Press(Key.Tab);
        Assert.Equal("Yes", Focused());
        Press(Key.Tab);
        Assert.Equal("No", Focused()); // only the dialog's own controls
        Press(Key.Enter);
        game.host.Run(DialogTemplates.HIDE_TIME + 0.05f);
        Assert.False(Application.quitRequested);
        Assert.False(DialogController.instance!.IsDialogShowing());
        Assert.Equal("Rate", Focused());
    }

    [Fact]
    public void The_settings_panel_takes_the_focus_while_it_is_open()
    {
        game.Open(GameSetup.HOME);
        game.Click("Design/Buttons/Settings");
        Assert.Equal("Sound", Focused());
        // The ring is hidden after the click, so the first Right only shows it and the second goes
        // from Sound to Music.
        Press(Key.Right);
        Press(Key.Right);
        Assert.Equal("Music", Focused());
        game.PressBack();
        Assert.Equal("Settings", Focused()); // the button that opened it
    }

    [Theory]
    [InlineData(DialogType.Complete, "Next")]
    [InlineData(DialogType.Pause, "Resume")]
    [InlineData(DialogType.YesNo, "Yes")]
    [InlineData(DialogType.Ok, "Ok")]
    [InlineData(DialogType.Shop, "Close")]
    [InlineData(DialogType.LevelGift, "Open")]
    [InlineData(DialogType.DailyGift, "Open")]
    public void A_dialog_focuses_its_default_button_first(DialogType type, string expected)
    {
        game.Open(GameSetup.HOME);
        // The dialogs are shown straight over the home screen, since just their first focus is of
        // interest. YesNo starts on Yes, while the quit question above starts on No.
        DialogController.instance!.ShowDialog(type, DialogShow.REPLACE_CURRENT);
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        Assert.Equal(expected, Focused());
    }

    [Fact]
    public void A_gift_is_opened_and_collected_by_keys()
    {
        game.Open(GameSetup.HOME);
        var hints = GameState.hint.GetValue();
        DialogController.instance!.ShowDialog(DialogType.LevelGift, DialogShow.REPLACE_CURRENT);
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        Press(Key.Enter);
        // Once the box is open, the Open button gives way to Collect, and the focus must follow or
        // the next Enter would not collect.
        game.host.Run(GiftDialog.OPEN_DELAY + 0.1f);
        Assert.Equal("Collect", Focused());
        Press(Key.Enter);
        game.host.Run(DialogTemplates.HIDE_TIME + 0.05f);
        Assert.False(DialogController.instance.IsDialogShowing());
        Assert.True(GameState.hint.GetValue() > hints);
    }

    [Fact]
    public void Right_at_the_edge_of_a_page_turns_to_the_next_page_and_takes_the_focus_along()
    {
        // A page holds 20 levels in rows of 4. Index 2 has levels 41 to 60, so 45 starts its
        // second row; index 1 has 21 to 40, and its first row ends with 24.
        LevelController.SetUnlockLevel(1, 45);
        GameState.chosenWorld = 1;
        game.Open(GameSetup.LEVEL_SELECT);
        Press(Key.Tab); // show the ring
        Press(Key.Up); // from level 45 (first column, second row of page 3) to the row above
        var level = Focus.current!.GetComponent<ButtonLevel>()!.level;
        Assert.Equal(41, level);
        Press(Key.Left); // beyond the first column: the page before, its last column of the same row
        game.host.Run(1f);
        Assert.Equal(1, game.Find("LevelScroll").GetComponent<SnapScrollRect>()!.index);
        Assert.Equal(24, Focus.current!.GetComponent<ButtonLevel>()!.level);
        Press(Key.Right);
        game.host.Run(1f);
        Assert.Equal(2, game.Find("LevelScroll").GetComponent<SnapScrollRect>()!.index);
        Assert.Equal(41, Focus.current!.GetComponent<ButtonLevel>()!.level);
        // Away from the edge, Right is an ordinary step to the neighbour, and the page stays.
        Press(Key.Right);
        game.host.Run(1f);
        Assert.Equal(42, Focus.current!.GetComponent<ButtonLevel>()!.level);
    }

    [Fact]
    public void Page_down_turns_the_page_with_the_focus_on_the_same_place()
    {
        LevelController.SetUnlockLevel(1, 45);
        GameState.chosenWorld = 1;
        game.Open(GameSetup.LEVEL_SELECT);
        // PageUp moves at once although the ring is hidden; 45 - 20 = 25 is the same row and
        // column one page earlier.
        Press(Key.PageUp);
        game.host.Run(1f);
        Assert.Equal(1, game.Find("LevelScroll").GetComponent<SnapScrollRect>()!.index);
        Assert.Equal(25, Focus.current!.GetComponent<ButtonLevel>()!.level);
    }

    [Fact]
    public void A_controller_moves_the_focus_presses_with_a_and_goes_back_with_b()
    {
        // Press and release get a frame each, so that every tap is seen as a new press.
        void Tap(PadButton button)
        {
            game.host.Input.PadDown(button);
            game.host.Step();
            game.host.Input.PadUp(button);
            game.host.Step();
        }
        game.Open(GameSetup.HOME);
        Tap(PadButton.DpadDown); // shows the ring
        // The right shoulder steps forward like Tab and the left one back, so two left taps lead
        // from Rate over Daily to Play.
        Tap(PadButton.RightShoulder);
        Assert.Equal("Daily", Focused());
        Tap(PadButton.RightShoulder);
        Assert.Equal("Rate", Focused());
        Tap(PadButton.LeftShoulder);
        Tap(PadButton.LeftShoulder);
        Assert.Equal("Play", Focused());
        Tap(PadButton.A);
        game.LetFadeFinish();
        Assert.Equal(WorldSelectScene.NAME, game.sceneName);
        // With the gift still open, B would go to the dialog instead of leaving the world
        // selection.
        DismissDailyGift();
        Tap(PadButton.B);
        game.LetFadeFinish();
        Assert.Equal(HomeScene.NAME, game.sceneName);
    }

    [Fact]
    public void A_screen_at_rest_with_the_ring_shown_draws_nothing_new()
    {
        game.Open(GameSetup.HOME);
        Press(Key.Tab);
        Press(Key.Tab);
        game.host.Run(1f);
        // The second before this lets any movement end. From here the count must stand still for 2
        // s, so a visible ring may not cause redraws of its own.
        var drawn = game.host.FramesDrawn;
        game.host.Run(2f);
        Assert.True(Focus.ringShown);
        Assert.Equal(drawn, game.host.FramesDrawn);
    }
}
