/*
 * Tests the two time labels, TimerText, which counts down by frame time, and ClockText, which
 * shows what is left of a duration since an action was marked. The constructor opens a scene so
 * that Place can hang a label with the component under test on its canvas. Tests then set the
 * fields, step the host or move the game's clock, and read the label's text and the completion
 * count.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Game;
using Tessoria.Game.Progress;
using Tessoria.Game.UI;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Tests.Screens;

public sealed class CountdownTests : IDisposable
{
    private readonly GameUnderTest game = new();

    public CountdownTests() => game.Open(GameSetup.WORLD_SELECT);

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Puts the component on the label's own object, where the tests find the Label again through
    /// GetComponent. It needs an open scene with a Canvas.
    /// </summary>
    private static T Place<T>() where T : Behaviour, new()
    {
        var label = Ui.Text(GameObject.Find("Canvas")!.transform, typeof(T).Name, "", Vector2.Zero, new Vector2(300, 60), Theme.BODY, Theme.light);
        return label.gameObject.AddComponent<T>();
    }

    [Fact]
    public void A_countdown_from_3_shows_each_second_and_completes_a_second_after_zero()
    {
        var timer = Place<TimerText>();
        var completed = 0;
        timer.countUp = false;
        timer.timeValue = 3;
        timer.onCountDownComplete = () => completed++;
        game.host.Step();
        timer.Run();

        var shown = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            // Samples 0.01 seconds into each second, at about 0.01, 1.01, 2.01 and 3.01, away from
            // the moment the text changes. Completion is due near 4 seconds, so the count is still
            // 0 at each sample.
            game.host.Step(0.01f);
            shown.Add(timer.GetComponent<Label>()!.text);
            Assert.Equal(0, completed);
            game.host.Run(1f - 0.01f, 0.05f);
        }
        game.host.Run(0.1f);

        Assert.Equal(["00:03", "00:02", "00:01", "00:00"], shown);
        Assert.Equal(1, completed);
        Assert.False(timer.isRunning);
    }

    /// <summary>
    /// 3725 seconds is 1 hour, 2 minutes and 5 seconds. A hidden field is dropped and not carried
    /// over, so without hours it reads 02:05, not 62:05. The last row still shows minutes although
    /// that field is off.
    /// </summary>
    [Theory]
    [InlineData(3725, false, true, true, "02:05")]
    [InlineData(3725, true, true, true, "01:02:05")]
    [InlineData(3725, true, true, false, "01:02")]
    [InlineData(90000, true, true, true, "01:00:00")] // hours wrap at a day
    [InlineData(59, false, false, true, "00:59")]
    public void The_time_text_follows_the_fields_shown(int seconds, bool hour, bool minute, bool second, string text) =>
        Assert.Equal(text, TimerText.Format(seconds, hour, minute, second));

    [Fact]
    public void Set_time_refuses_negative_values_and_add_time_adds()
    {
        var timer = Place<TimerText>();
        game.host.Step();
        timer.SetTime(-4);
        Assert.Equal("00:00", timer.GetComponent<Label>()!.text);
        // Also shows that -4 was not stored: 65 on top of it would read 01:01.
        timer.AddTime(65);
        Assert.Equal("01:05", timer.GetComponent<Label>()!.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clock_for_a_never_marked_action_completes_at_once_only_when_allowed_the_first_time(bool availableFirstTime)
    {
        var clock = Place<ClockText>();
        var completed = 0;
        clock.action = "spin";
        clock.duration = 5;
        clock.availableFirstTime = availableFirstTime;
        clock.contentWhenComplete = "Ready";
        clock.onClockComplete = () => completed++;
        game.host.Step();
        clock.ShowClockText();
        game.host.Step();

        var label = clock.GetComponent<Label>()!;
        if (availableFirstTime)
        {
            Assert.Equal("Ready", label.text);
            Assert.Equal(1, completed);
            return;
        }
        Assert.Equal("00:00:05", label.text);
        // When the first time is not free, showing the clock marks the action itself, under its
        // name plus "_time", and the full 5 seconds run from there: still waiting at 4.5, complete
        // by 5.5.
        Assert.True(CPlayerPrefs.HasKey("spin_time"));
        game.host.Run(4.5f, 0.05f);
        Assert.Equal(0, completed);
        game.host.Run(1f, 0.05f);
        Assert.Equal("Ready", label.text);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_clock_counts_the_time_left_since_the_mark()
    {
        CUtils.SetActionTime("spin");
        // The mark is now 3539 seconds old, which leaves 61 of the 3600.
        game.now = game.now.AddSeconds(3600 - 61);
        var clock = Place<ClockText>();
        clock.action = "spin";
        clock.duration = 3600;
        game.host.Step();
        clock.UpdateTimeClockText();
        Assert.Equal("00:01:01", clock.GetComponent<Label>()!.text);
    }
}
