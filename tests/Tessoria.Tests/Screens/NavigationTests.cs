/*
 * Checks what the buttons and the back key do across the home, world, level and shop screens,
 * along with the settings panel, store links, currency totals and music. Each test drives a
 * headless game: it opens a scene, presses something, runs the host long enough for a dialog or
 * fade to finish, then reads the scene name, the visible objects or the recorded effects. Links
 * and sounds are read from UrlOpener.opened and the headless audio backend. Settings such as the
 * store host and the locale are static and are put in place before the scene opens.
 */
using Tessoria.AdFramework.Analytics;
using Tessoria.Engine.Audio;
using Tessoria.Engine.Core;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;
using Tessoria.Game.Progress;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Tests.Screens;

public sealed class NavigationTests : IDisposable
{
    private readonly GameUnderTest game = new();

    public void Dispose()
    {
        game.Dispose();
    }

    /// <summary>
    /// Replaces the current deployment settings with ones parsed from a small JSON text. The host
    /// is pasted in unescaped, so it must hold no quote or backslash, and the second result of
    /// Parse is discarded.
    /// </summary>
    private static void UseStoreHost(string host) =>
        DeploymentSettings.Current = DeploymentSettings.Parse("{\"storeHost\":\"" + host + "\",\"privacyPolicyUrl\":\"https://policy.test/privacy\"}", out _);

    [Fact]
    public void Quit_on_the_quit_dialog_quits_and_stay_only_closes_it()
    {
        game.Open(GameSetup.HOME);
        game.PressBack();
        // Runs slightly past the opening animation, so the dialog is fully up before its button is
        // clicked.
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        game.Click("QuitGameDialog/Card/No");
        game.host.Run(DialogTemplates.HIDE_TIME + 0.05f);
        Assert.False(Application.quitRequested);
        Assert.False(DialogController.instance!.IsDialogShowing());

        game.PressBack();
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        game.Click("QuitGameDialog/Card/Yes");
        // Read straight after the click: the request to quit does not wait for the dialog to
        // close.
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void The_back_key_closes_the_open_settings_panel_before_it_asks_to_quit()
    {
        game.Open(GameSetup.HOME);
        game.Click("Design/Buttons/Settings");
        Assert.True(game.Shows("SettingsPanel"));
        Assert.Contains(HomeScene.KEYS_TEXT, game.Texts);

        game.PressBack();
        // Waits as long as a dialog needs to open, so a quit dialog raised by this first press
        // would be caught by the check below.
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        Assert.False(game.Shows("SettingsPanel"));
        Assert.False(DialogController.instance!.IsDialogShowing());

        game.PressBack();
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        Assert.True(DialogController.instance!.IsDialogShowing(DialogType.QuitGame));
    }

    [Theory]
    [InlineData("Design/Buttons/Rate", "https://store.test/store/apps/details?id=com.brindlow.tessoria")]
    [InlineData("Design/Buttons/MoreGames", "https://store.test/store/apps/developer?id=Quillmar")]
    public void Store_buttons_open_their_page_of_the_configured_store_host(string button, string page)
    {
        UseStoreHost("https://store.test");
        var links = 0;
        game.Open(GameSetup.HOME);
        // Subscribed only after the scene is open, when JobWorker.instance is there to be used.
        JobWorker.instance!.onLink2Store += () => links++;
        game.Click(button);

        Assert.Equal([page], UrlOpener.opened);
        // Only the Rate button raises the link event and stores the rate_game flag; MoreGames
        // opens its page and leaves both alone, so the flag reads as its default, false.
        Assert.Equal(button.EndsWith("Rate") ? 1 : 0, links);
        Assert.Equal(button.EndsWith("Rate"), CPlayerPrefs.GetBool("rate_game", false));
    }

    [Fact]
    public void With_no_store_host_set_the_store_buttons_open_nothing()
    {
        game.Open(GameSetup.HOME);
        game.Click("Design/Buttons/Rate");
        game.Click("Design/Buttons/MoreGames");
        // The side panel has its own way to rate, called directly here because it must also open
        // nothing without a host.
        game.Find("SidePanel").GetComponent<splashScript>()!.rateus();
        Assert.Empty(UrlOpener.opened);
        Assert.True(CPlayerPrefs.GetBool("rate_game", false)); // the player was asked all the same
    }

    [Theory]
    [InlineData("en_US", false)]
    [InlineData("de_DE", true)]
    public void The_settings_panel_has_no_hole_where_the_consent_button_hides(string locale, bool consentShown)
    {
        DeviceLocale.source = () => locale;
        game.Open(GameSetup.HOME);
        // The country is derived from the replaced locale and set before the click, so it is in
        // place when the panel opens.
        OvAnaliticaController.pais = DeviceLocale.GetCountry();
        game.Click("Design/Buttons/Settings");
        // One frame lets the layout settle before the rectangles are measured.
        game.host.Step();
        var card = game.Find("SettingsPanel/Card").worldRect;
        var privacy = game.Find("SettingsPanel/Card/Links/Privacy").worldRect;
        var consentButton = game.Find("SettingsPanel/Card/Links/Consent");
        Assert.Equal(consentShown, consentButton.gameObject.activeInHierarchy);
        if (!consentShown)
        {
            // With consent hidden, the privacy button alone must sit on the centre line of the
            // card, within 0.01, rather than keep the place it has in a pair.
            Assert.Equal(card.Center.X, privacy.Center.X, 0.01f);
            return;
        }
        var consent = consentButton.worldRect;
        Assert.True(privacy.XMax <= consent.X, "the privacy and consent buttons overlap");
        // For the pair, the midpoint between the left edge of privacy and the right edge of
        // consent must fall on the centre of the card, so both margins are equal.
        Assert.Equal(card.Center.X, (privacy.X + consent.XMax) / 2, 0.01f);
        Assert.True(privacy.X >= card.X && consent.XMax <= card.XMax, "the buttons reach past the card");
    }

    [Fact]
    public void The_settings_panel_toggles_and_offers_the_privacy_policy()
    {
        UseStoreHost("https://store.test");
        game.Open(GameSetup.HOME);
        var side = game.Find("SidePanel").GetComponent<splashScript>()!;
        Assert.False(game.Shows("SettingsPanel"));

        game.Click("Design/Buttons/Settings");
        Assert.True(game.Shows("SettingsPanel"));
        // settingsMostrado follows the panel as a number: 1 while it is open, 0 once closed.
        Assert.Equal(1, side.settingsMostrado);
        game.Click("SettingsPanel/Card/Links/Privacy");
        Assert.Equal(["https://policy.test/privacy"], UrlOpener.opened);

        game.Click("Design/Buttons/Settings");
        Assert.False(game.Shows("SettingsPanel"));
        Assert.Equal(0, side.settingsMostrado);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.98f)]
    public void The_open_settings_panel_covers_the_play_button_so_a_press_at_its_edge_stays_home(float across)
    {
        game.Open(GameSetup.HOME);
        game.Click("Design/Buttons/Settings");
        var play = game.Find("Design/Play").worldRect;
        // 0.02 and 0.98 of the width lie just inside the left and right edges of the play button,
        // the parts a panel that is too narrow would leave uncovered.
        var edge = new System.Numerics.Vector3(play.X + play.Width * across, play.Center.Y, 0);

        // Click takes a screen point here, so the world position goes through the main camera
        // first.
        game.Click(Camera.main!.WorldToScreenPoint(edge));
        game.LetFadeFinish();
        Assert.Equal(HomeScene.NAME, game.sceneName);
        Assert.True(game.Shows("SettingsPanel"));
    }

    [Fact]
    public void The_shop_button_opens_the_shop_screen_whose_back_key_returns_home()
    {
        game.Open(GameSetup.HOME);
        game.Click("Design/Buttons/Shop");
        // A single frame is enough to reach the shop, while the way back is given the time of a
        // fade.
        game.host.Step();
        Assert.Equal(ShopScene.NAME, game.sceneName);
        Assert.Contains("5 hints", game.Texts);

        game.PressBack();
        game.LetFadeFinish();
        Assert.Equal(HomeScene.NAME, game.sceneName);
    }

    [Theory]
    [InlineData(true, WorldSelectScene.NAME)]
    [InlineData(false, LevelSelectScene.NAME)]
    public void The_back_key_follows_the_back_button_only_when_it_is_set_to(bool useKeyCode, string sceneAfter)
    {
        game.Open(GameSetup.LEVEL_SELECT);
        game.Find("Design/Back").GetComponent<ButtonGotoScene>()!.useKeyCode = useKeyCode;
        game.PressBack();
        game.LetFadeFinish();
        Assert.Equal(sceneAfter, game.sceneName);
    }

    /// <summary>
    /// The back button leads to the worlds and the plain hotkey to home, so the final scene tells
    /// which component answered the key. With a dialog up, both rows stay on the level selection.
    /// </summary>
    [Theory]
    [InlineData(false, false, WorldSelectScene.NAME)]
    [InlineData(false, true, LevelSelectScene.NAME)]
    [InlineData(true, false, HomeScene.NAME)]
    [InlineData(true, true, LevelSelectScene.NAME)]
    public void A_scene_hotkey_leaves_only_while_no_dialog_shows_and_otherwise_the_key_closes_the_dialog(bool plainHotkey, bool dialogShowing, string sceneAfter)
    {
        game.Open(GameSetup.LEVEL_SELECT);
        if (plainHotkey)
        {
            // Switches off the key of the back button, leaving the added GotoScene as the one that
            // can answer.
            game.Find("Design/Back").GetComponent<ButtonGotoScene>()!.useKeyCode = false;
            var hotkey = new GameObject("Hotkey").AddComponent<GotoScene>();
            hotkey.sceneIndex = GameSetup.HOME;
            hotkey.useScreenFader = true;
            hotkey.useKeyCode = true;
        }
        if (dialogShowing)
        {
            DialogController.instance!.ShowDialog(DialogType.Settings, DialogShow.REPLACE_CURRENT);
            game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        }

        game.PressBack();
        game.LetFadeFinish();
        Assert.Equal(sceneAfter, game.sceneName);
        // Holds in all four rows: where no dialog was opened there is none to find, and otherwise
        // the key has closed it.
        Assert.False(DialogController.instance!.IsDialogShowing(DialogType.Settings));
    }

    [Fact]
    public void The_leaderboard_total_sums_every_credit_once_however_many_scenes_were_entered()
    {
        game.Open(GameSetup.HOME);
        CurrencyController.CreditBalance(5);
        // Entering further scenes between the credits would show up as a doubled sum if scene
        // entries added listeners that each counted a credit.
        game.Open(GameSetup.WORLD_SELECT);
        game.Open(GameSetup.HOME);
        CurrencyController.CreditBalance(7);
        CurrencyController.DebitBalance(3);

        // The score adds credits only, 5 + 7 = 12, and the debit does not lower it. The balance
        // takes the debit too: 5 + 7 - 3 = 9 above the default.
        Assert.Equal(12, CurrencyController.GetLeaderboardScore());
        Assert.Equal(CurrencyController.DEFAULT_CURRENCY + 9, CurrencyController.GetBalance());
    }

    [Fact]
    public void The_music_starts_once_and_plays_on_across_screens_while_every_press_clicks()
    {
        game.Open(GameSetup.HOME);
        var audio = (HeadlessAudioBackend)Runtime.Current.Audio;
        game.host.Run(1f);
        game.Click("Design/Play");
        game.LetFadeFinish();
        game.host.Run(1f);
        game.PressBack(); // the daily gift closes without a click
        game.host.Run(0.5f);
        game.Click("Worlds/World1");
        game.LetFadeFinish();

        Assert.Equal(LevelSelectScene.NAME, game.sceneName);
        Assert.Single(audio.Played, e => e.loop);
        // The two one-shots are the presses on Play and World1; the back key adds none. The
        // looping music appears once although three screens were visited.
        Assert.Equal(2, audio.Played.Count(e => e.kind == AudioEventKind.OneShot));
    }
}
