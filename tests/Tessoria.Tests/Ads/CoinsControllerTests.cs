using Tessoria.AdFramework.Ads;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Storage;
using Tessoria.Game;
using Tessoria.Game.Progress;

namespace Tessoria.Tests.Ads;

/// <summary>The rewarded-coin counter and its button on the level selection.</summary>
public sealed class CoinsControllerTests
{
    private static (PubliController publi, RecordingAdapter network) AdManager(GameUnderTest game)
    {
        var network = RecordingAdapter.On("Admob");
        var publi = new GameObject("PubliController").AddComponent<PubliController>();
        publi.controladoresRedes = [network.gameObject];
        game.host.Step();
        publi.inicializarControladoresRedes();
        return (publi, network);
    }

    private static Label ButtonText(GameUnderTest game) =>
        game.Find("RewardedCoins").Find("RewardButton")!.GetComponentInChildren<Label>(true)!;

    [Fact]
    public void The_counter_starts_at_0_and_the_button_waits_for_a_ready_video()
    {
        using var game = new GameUnderTest();
        var (_, network) = AdManager(game);
        game.Open(GameSetup.LEVEL_SELECT);
        Assert.Contains("Coins: 0", game.Texts);
        Assert.False(game.Shows("RewardButton"));
        // The screen asks the networks for a video as it opens.
        Assert.Equal("cargarIncentivado", network.calls[^1]);
    }

    [Fact]
    public void Ready_notifications_show_the_button_and_a_reward_from_any_network_adds_one_coin_that_outlives_a_restart()
    {
        using var game = new GameUnderTest();
        var (publi, network) = AdManager(game);
        game.Open(GameSetup.LEVEL_SELECT);

        publi.IncentivadoCargado("Admob");
        publi.IncentivadoCargado("Admob");
        game.host.Step();
        Assert.True(game.Shows("RewardButton"));
        Assert.Equal(RewardedCoins.FIRST_BUTTON_TEXT + "Admob Lista! Admob Lista! ", ButtonText(game).text);

        game.Click("RewardedCoins/RewardButton");
        Assert.Equal("incentivado 0", network.calls[^1]);
        // The video it stood for is being shown: the button waits for the next one.
        game.host.Step();
        Assert.False(game.Shows("RewardButton"));

        publi.RecompensaIncentivado("Nuestra");
        game.host.Step();
        Assert.Contains("Coins: 1", game.Texts);
        Assert.False(game.Shows("RewardButton"));
        Assert.Equal("Mostrar Incentivado Admob (+1 Coin)", ButtonText(game).text);
        // The next video is asked for once this one is closed, so the button can come back.
        Assert.Equal("incentivado 0", network.calls[^1]);
        publi.IncentivadoCerrado("Nuestra");
        Assert.Equal("cargarIncentivado", network.calls[^1]);
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.REWARD_COINS));
        // The game's own currency is another count.
        Assert.NotEqual(1, PlayerPrefs.GetInt(PrefKeys.CURRENCY, -1));

        game.Restart();
        game.Open(GameSetup.LEVEL_SELECT);
        Assert.Contains("Coins: 1", game.Texts);
    }

    [Fact]
    public void A_video_closed_early_hides_the_button_until_the_next_one_is_ready()
    {
        using var game = new GameUnderTest();
        var (publi, network) = AdManager(game);
        game.Open(GameSetup.LEVEL_SELECT);
        publi.IncentivadoCargado("Admob");
        game.host.Step();
        game.Click("RewardedCoins/RewardButton");
        network.calls.Clear();

        // Closed before the countdown: no coin, no button saying a video is ready, and a new one asked for.
        publi.IncentivadoCerrado("Admob");
        game.host.Step();
        Assert.False(game.Shows("RewardButton"));
        Assert.Contains("Coins: 0", game.Texts);
        Assert.Equal(["cargarIncentivado"], network.calls);

        publi.IncentivadoCargado("Admob");
        game.host.Step();
        Assert.True(game.Shows("RewardButton"));
        Assert.Equal(RewardedCoins.FIRST_BUTTON_TEXT + "Admob Lista! ", ButtonText(game).text);
    }

    [Fact]
    public void A_counter_that_is_gone_no_longer_hears_the_ad_manager()
    {
        using var game = new GameUnderTest();
        var (publi, _) = AdManager(game);
        game.Open(GameSetup.LEVEL_SELECT);
        game.Open(GameSetup.WORLD_SELECT);
        publi.RecompensaIncentivado("Admob");
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.REWARD_COINS));
    }
}
