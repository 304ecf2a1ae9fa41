/*
 * Drives a UI button through simulated pointer input and checks its clicks, its selection state
 * and how it is drawn. Most tests start from Make, which places a 200 by 100 button at the centre
 * of the canvas, and then move, press and release the pointer through the fixture's host. Raw
 * input calls are followed by Step or Run before any state is read, so that frames pass in which
 * the button can react. Checks on a settled look run 0.3 seconds first, which has to be long
 * enough for the colour and scale transitions to finish.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Timing;
using Tessoria.Engine.UI;

namespace Tessoria.Tests.Engine.Controls;

public sealed class ButtonTests
{
    /// <summary>
    /// The listener adds a name to a list instead of counting, so a test can also check the order
    /// in which several listeners ran. The closing Step gives the new objects one frame before the
    /// first input.
    /// </summary>
    private static (UiFixture ui, Button button, List<string> clicks) Make()
    {
        var ui = new UiFixture();
        var image = ui.Box("Play", null, 0, 0, 200, 100);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var clicks = new List<string>();
        button.onClick.AddListener(() => clicks.Add("Play"));
        ui.host.Step();
        return (ui, button, clicks);
    }

    [Fact]
    public void Click_on_press_and_release_over_the_button_raises_onClick_once()
    {
        var (ui, button, clicks) = Make();
        ui.host.Click(ui.ScreenOf(button));
        Assert.Equal(new[] { "Play" }, clicks);
        // The button reaches from -100 to 100 across, so x = 150 is 50 units past its right edge
        // and the count must stay at one.
        ui.host.Click(UiFixture.Screen(150, 0));
        Assert.Single(clicks);
    }

    /// <summary>
    /// Each action receives both the button and the group above it and changes one of them. The
    /// text serves as the failure message.
    /// </summary>
    public static TheoryData<string, Action<Button, CanvasGroup>> Blocked => new()
    {
        { "button not interactable", (b, _) => b.interactable = false },
        { "group above not interactable", (_, g) => g.interactable = false },
        { "button component disabled", (b, _) => b.enabled = false },
    };

    [Theory]
    [MemberData(nameof(Blocked))]
    public void A_button_that_does_not_take_input_never_clicks(string why, Action<Button, CanvasGroup> block)
    {
        var ui = new UiFixture();
        var panel = new GameObject("Panel", ui.canvas);
        var group = panel.AddComponent<CanvasGroup>();
        var image = ui.Box("Play", panel.transform, 0, 0, 200, 100);
        var button = image.gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        block(button, group);
        ui.host.Step();
        ui.host.Click(ui.ScreenOf(button));
        Assert.True(clicks == 0, why);
    }

    [Fact]
    public void A_non_interactable_button_looks_dimmed_and_recovers_when_enabled_again()
    {
        var (ui, button, _) = Make();
        var normal = ui.Drawn(button.gameObject)!.Value.Color;
        button.interactable = false;
        // The tint fades over time, so the colour is read after the fade. The exact comparison at
        // the end also requires the fade back to land on the starting colour itself.
        ui.host.Run(0.3f);
        var dim = ui.Drawn(button.gameObject)!.Value.Color;
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
        Assert.True(dim.a < normal.a && dim.r < normal.r, $"dimmed {dim} vs normal {normal}");
        button.interactable = true;
        ui.host.Run(0.3f);
        Assert.Equal(normal, ui.Drawn(button.gameObject)!.Value.Color);
    }

    [Fact]
    public void A_press_dragged_off_the_button_does_not_click_and_releases_its_pressed_look()
    {
        var (ui, button, clicks) = Make();
        // The pointer stays down after this call. The button's top edge is at y = 50, so y = 300
        // is well clear of it, and the next checks see the look let go before the release.
        ui.PressAndMove(ui.ScreenOf(button), UiFixture.Screen(0, 300));
        ui.host.Run(0.3f);
        Assert.Equal(SelectionState.Normal, button.currentSelectionState);
        Assert.Equal(1f, button.transform.localScale, 3);
        ui.Release();
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_press_dragged_off_and_back_on_still_clicks()
    {
        var (ui, button, clicks) = Make();
        var at = ui.ScreenOf(button);
        ui.PressAndMove(at, UiFixture.Screen(0, 300));
        // Walks the pointer back in eight frames. The last has i / 8 = 1 and lands exactly on the
        // starting point, so the release happens over the button.
        for (var i = 1; i <= 8; i++)
        {
            ui.host.Input.MoveTo(Vector2.Lerp(UiFixture.Screen(0, 300), at, i / 8f));
            ui.host.Step();
        }
        ui.Release();
        Assert.Single(clicks);
    }

    [Fact]
    public void Pressing_shrinks_and_tints_the_button_and_release_restores_its_own_scale_and_colour()
    {
        var (ui, button, _) = Make();
        // A resting scale other than 1 shows that pressing multiplies the button's own scale,
        // giving 1.2 times pressedScale, and that release returns to 1.2 instead of to 1.
        button.transform.localScale = 1.2f;
        button.targetGraphic!.color = Color.Hex("#FF8040");
        ui.host.Step();
        var rest = ui.Drawn(button.gameObject)!.Value;
        ui.host.Input.MoveTo(ui.ScreenOf(button));
        ui.host.Step();
        ui.host.Input.Press();
        ui.host.Run(0.3f);
        var pressed = ui.Drawn(button.gameObject)!.Value;
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);
        Assert.Equal(1.2f * button.pressedScale, button.transform.localScale, 3);
        Assert.True(pressed.Dest.Width < rest.Dest.Width);
        Assert.True(pressed.Color.r < rest.Color.r && pressed.Color.g < rest.Color.g);
        ui.Release();
        ui.host.Run(0.3f);
        Assert.Equal(1.2f, button.transform.localScale, 3);
        Assert.Equal(Color.Hex("#FF8040"), button.targetGraphic.color);
        // The pointer has not left the button, so it settles in Highlighted and not in Normal.
        Assert.Equal(SelectionState.Highlighted, button.currentSelectionState);
    }

    [Fact]
    public void Presses_quicker_than_the_release_animation_still_come_back_to_the_resting_scale()
    {
        var (ui, button, clicks) = Make();
        button.transform.localScale = 1.2f;
        ui.host.Input.MoveTo(ui.ScreenOf(button));
        ui.host.Step();
        // One frame passes between a release and the next press, so each new press begins while
        // the button is still growing back. A button that took its scale at that moment as the
        // resting one would end below 1.2.
        for (var i = 0; i < 3; i++)
        {
            ui.host.Input.Press();
            ui.host.Run(0.2f);
            ui.host.Input.Release();
            ui.host.Step();
        }
        // Strictly between the pressed and resting scales: this proves the release animation is
        // still under way, without which the test would show nothing.
        Assert.InRange(button.transform.localScale, 1.2f * button.pressedScale + 0.001f, 1.2f - 0.001f);
        ui.host.Run(0.3f);
        Assert.Equal(1.2f, button.transform.localScale, 3);
        Assert.Equal(3, clicks.Count);
    }

    [Fact]
    public void The_pressed_look_runs_in_real_time_while_the_game_is_paused()
    {
        var (ui, button, _) = Make();
        // With scaled time stopped, an animation driven by game time would leave the scale at 1.
        Time.timeScale = 0;
        ui.host.Input.MoveTo(ui.ScreenOf(button));
        ui.host.Input.Press();
        ui.host.Run(0.3f);
        Assert.Equal(button.pressedScale, button.transform.localScale, 3);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        var (ui, button, clicks) = Make();
        // The throwing listener sits between two working ones, so "after" in the list shows that
        // the calls went on past the exception.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => clicks.Add("after"));
        var errors = new List<string>();
        void Watch(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        // Log.Written is a static event, so the handler is removed in the finally block; left
        // attached, it would go on collecting errors from later tests.
        Log.Written += Watch;
        try { ui.host.Click(ui.ScreenOf(button)); }
        finally { Log.Written -= Watch; }
        Assert.Equal(new[] { "Play", "after" }, clicks);
        Assert.Contains(errors, l => l.Contains("boom"));
    }
}
