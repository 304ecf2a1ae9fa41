using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;

namespace Tessoria.Tests.Engine.Controls;

public sealed class CanvasGroupInputTests
{
    [Theory]
    [InlineData(false, true, false)] // a panel whose controls are off still covers what lies beneath
    [InlineData(true, false, true)]  // a panel that lets the pointer through exposes the button beneath
    public void A_group_over_a_button_blocks_it_unless_it_lets_the_pointer_through(bool interactable, bool blocksRaycasts, bool belowClicks)
    {
        var ui = new UiFixture();
        var below = ui.Box("Below", null, 0, 0, 200, 100).gameObject.AddComponent<Button>();
        var clicks = 0;
        below.onClick.AddListener(() => clicks++);
        var panel = ui.Box("Panel", null, 0, 0, 400, 400);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.interactable = interactable;
        group.blocksRaycasts = blocksRaycasts;
        ui.host.Step();
        ui.host.Click(ui.ScreenOf(below));
        Assert.Equal(belowClicks ? 1 : 0, clicks);
    }
}
