using Tessoria.AdFramework.HouseAds;
using Tessoria.Game;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI.Dialogs;

namespace Tessoria.Tests.HouseAds;

/// <summary>House ads over the game's own screens and dialogs.</summary>
public sealed class HouseAdsOverScreensTests : IDisposable
{
    private readonly GameUnderTest game = new();
    private readonly StandInWebEngine pages = new();

    public void Dispose()
    {
        pages.Dispose();
        game.Dispose();
    }

    private void Back()
    {
        game.PressBack();
        game.host.Run(DialogTemplates.HIDE_TIME + 0.1f);
    }

    [Fact]
    public void The_back_key_closes_a_house_interstitial_and_nothing_beneath_it()
    {
        game.Open(GameSetup.HOME);
        var dialogs = DialogController.instance!;
        var adapter = HouseAdsOverlay.Build("http://127.0.0.1:9/");
        game.host.Step();

        // A dialog beneath the ad stays; the next press closes it.
        dialogs.ShowDialog(dialogs.GetDialog(DialogType.Pause)!, DialogShow.REPLACE_CURRENT);
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        adapter.mostrarInterstitial(0);
        game.host.Step();
        Assert.True(adapter.interAbierto);
        Back();
        Assert.False(adapter.interAbierto);
        Assert.True(dialogs.IsDialogShowing(DialogType.Pause));
        Back();
        Assert.False(dialogs.IsDialogShowing());

        // On the home screen the press that closes the ad does not ask to quit; the next one does.
        adapter.mostrarInterstitial(0);
        game.host.Step();
        Assert.True(adapter.interAbierto);
        Back();
        Assert.False(adapter.interAbierto);
        Assert.False(dialogs.IsDialogShowing());
        Back();
        Assert.True(dialogs.IsDialogShowing(DialogType.QuitGame));
    }
}
