/*
 * Drives a Toggle through a headless host and compares isOn, whether the checkmark is drawn, and
 * the values passed to onValueChanged. Make builds a box with the checkmark inside it, records
 * notifications in a list and runs one frame. The tests then click at the toggle's screen position
 * or set its state from code, and read the results back.
 */
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;

namespace Tessoria.Tests.Engine.Controls;

public sealed class ToggleTests
{
    private static (UiFixture ui, Toggle toggle, Image check, List<bool> changes) Make(bool startOn)
    {
        var ui = new UiFixture();
        var box = ui.Box("Sound", null, 0, 0, 80, 80);
        var check = ui.Box("Checkmark", box.transform, 0, 0, 60, 60);
        // The checkmark covers the middle of the box, so it is kept out of raycasts and a click
        // there goes to the box.
        check.raycastTarget = false;
        var toggle = box.gameObject.AddComponent<Toggle>();
        toggle.graphic = check;
        toggle.isOn = startOn;
        var changes = new List<bool>();
        // Added after isOn is set, so the starting value is not recorded and the list begins
        // empty.
        toggle.onValueChanged.AddListener(changes.Add);
        ui.host.Step();
        return (ui, toggle, check, changes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_click_flips_the_state_shows_the_checkmark_and_reports_the_new_value(bool startOn)
    {
        var (ui, toggle, check, changes) = Make(startOn);
        Assert.Equal(startOn, ui.Drawn(check.gameObject) != null);
        ui.host.Click(ui.ScreenOf(toggle));
        Assert.Equal(!startOn, toggle.isOn);
        Assert.Equal(!startOn, ui.Drawn(check.gameObject) != null);
        ui.host.Click(ui.ScreenOf(toggle));
        Assert.Equal(startOn, toggle.isOn);
        Assert.Equal(startOn, ui.Drawn(check.gameObject) != null);
        // One entry per click, holding the new value: starting from true gives false, then true.
        Assert.Equal(new[] { !startOn, startOn }, changes);
    }

    [Fact]
    public void Setting_the_same_value_or_setting_without_notify_raises_nothing_but_still_shows_the_state()
    {
        var (ui, toggle, check, changes) = Make(true);
        toggle.isOn = true;
        // This does change the state, from true to false, so the empty list below shows that the
        // change was silent.
        toggle.SetIsOnWithoutNotify(false);
        ui.host.Step();
        Assert.False(toggle.isOn);
        Assert.Null(ui.Drawn(check.gameObject));
        Assert.Empty(changes);
    }

    [Fact]
    public void A_non_interactable_toggle_keeps_its_state_when_clicked()
    {
        var (ui, toggle, _, changes) = Make(true);
        toggle.interactable = false;
        ui.host.Click(ui.ScreenOf(toggle));
        Assert.True(toggle.isOn);
        Assert.Empty(changes);
    }
}
