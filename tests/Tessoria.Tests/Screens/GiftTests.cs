/*
 * Checks the daily gift from the visit that brings it up to the hints it credits. Two tests enter
 * the world selection while moving the game's own clock and look whether the gift dialog appears;
 * the last sets the draw range on the open dialog, opens the box and collects. EnterWorlds waits
 * out the gift's delay and the dialog's show time, so a check after it sees the final state.
 */
using Tessoria.Game;
using Tessoria.Game.Progress;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI.Dialogs;

namespace Tessoria.Tests.Screens;

public sealed class GiftTests : IDisposable
{
    private readonly GameUnderTest game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A missing controller gives null, which counts as not showing.
    /// </summary>
    private bool DailyGiftShowing => DialogController.instance?.IsDialogShowing(DialogType.DailyGift) == true;

    private void EnterWorlds()
    {
        game.Open(GameSetup.WORLD_SELECT);
        game.host.Run(WorldController.GIFT_DELAY + DialogTemplates.SHOW_TIME + 0.1f);
    }

    [Fact]
    public void The_daily_gift_opens_half_a_second_after_the_first_visit_of_each_local_day()
    {
        game.Open(GameSetup.WORLD_SELECT);
        // The two runs bracket the delay, from 0.1 s before it to 0.1 s after.
        game.host.Run(WorldController.GIFT_DELAY - 0.1f);
        Assert.False(DailyGiftShowing);
        game.host.Run(0.2f);
        Assert.True(DailyGiftShowing);

        EnterWorlds();
        Assert.False(DailyGiftShowing); // same day, second visit

        game.now = game.now.Date.AddDays(1).AddMinutes(1); // just past midnight
        EnterWorlds();
        Assert.True(DailyGiftShowing);

        // 00:01 plus 20 hours is 20:01 on the same date, so the restart shows that the day of the
        // last gift is kept in storage.
        game.now = game.now.AddHours(20);
        game.Restart();
        EnterWorlds();
        Assert.False(DailyGiftShowing); // still that day, after a restart
    }

    [Fact]
    public void Moving_the_clock_back_holds_the_daily_gift_until_the_stored_day_has_passed()
    {
        EnterWorlds();
        game.now = game.now.AddDays(-3);
        EnterWorlds();
        Assert.False(DailyGiftShowing);
        // Three days back and four forward make one day after the stored date.
        game.now = game.now.AddDays(4);
        EnterWorlds();
        Assert.True(DailyGiftShowing);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(1, 2)]
    [InlineData(3, 5)]
    public void Opening_the_box_draws_in_its_range_shows_the_matching_view_and_credits_the_hints_once(int minHint, int maxHint)
    {
        EnterWorlds();
        var gift = (GiftDialog)DialogController.instance!.current!;
        // The range must be in place before the box opens, since the draw happens then. Equal
        // bounds fix the result; the other rows leave it to chance, so the checks below follow
        // from reward.
        gift.minHint = minHint;
        gift.maxHint = maxHint;
        var before = GameState.hint.GetValue();

        // Clicks and direct calls ask five times in all, yet the balance may rise by n just once.
        for (var i = 0; i < 3; i++) game.Click("GiftDialog/Card/Before/Open");
        game.host.Run(GiftDialog.OPEN_DELAY + 0.1f);
        for (var i = 0; i < 2; i++) gift.OnOkDialog(); // once open, the button does nothing
        game.host.Run(GiftDialog.OPEN_DELAY + 0.1f);

        var n = gift.reward;
        Assert.InRange(n, minHint, maxHint);
        Assert.Equal(before + n, GameState.hint.GetValue());
        Assert.False(gift.before!.activeSelf);
        Assert.True(gift.after!.activeSelf);
        Assert.Equal(n < 2, gift.oneHint!.activeSelf);
        Assert.Equal(n >= 2, gift.multipleHints!.activeSelf);
        if (n >= 2)
        {
            Assert.Contains("Congratulations! You got " + n + " hints", game.Texts);
            Assert.Contains(n + " x", game.Texts);
        }
        else
        {
            Assert.Contains("You got 1 hint", game.Texts);
        }

        game.Click("GiftDialog/Card/After/Collect");
        game.host.Run(DialogTemplates.HIDE_TIME + 0.1f);
        Assert.False(DialogController.instance.IsDialogShowing());
        Assert.Equal(before + n, GameState.hint.GetValue());
    }
}
