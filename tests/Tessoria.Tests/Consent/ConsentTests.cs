/*
 * Runs the consent popup from the system locale to the stored answer. Start sets LC_ALL, launches
 * a local ads server, points the settings at it, builds the framework and steps the host until the
 * popup is prepared; the tests then read the popup's labels, press its buttons and look at the
 * preferences or at the requests the server received. Two tests skip the server and build the
 * panel over the home scene, to check its keys and its focus ring. The locale, the settings and
 * the country are process-wide state, so the order inside Start matters and Dispose puts the
 * locale back.
 */
using System.Text.Json.Nodes;
using Tessoria.AdFramework.Ads;
using Tessoria.AdFramework.Analytics;
using Tessoria.AdFramework.Consent;
using Tessoria.AdFramework.HouseAds;
using Tessoria.AdsServer;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Storage;
using Tessoria.Engine.UI;
using Tessoria.Engine.Web;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI;
using Tessoria.Game.UI.Dialogs;

namespace Tessoria.Tests.Consent;

/// <summary>
/// The consent popup as the game starts it: the registrar reads the country from the system's locale, the
/// ad manager fetches its configuration from the local ads server and starts its networks, then the popup is
/// prepared. The locale is set through LC_ALL, as a player's system would set it.
/// </summary>
[Collection(ProcessWideTests.Name)]
public sealed class ConsentTests : IDisposable
{
    /// <summary>
    /// Read when xUnit constructs the instance, before a test changes it. It is null when the
    /// variable was not set, and restoring null removes the variable again.
    /// </summary>
    private readonly string? locale = Environment.GetEnvironmentVariable("LC_ALL");
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("LC_ALL", locale);
        folder.Dispose();
    }

    /// <summary>
    /// What a start hands to its test. The test owns the server and has to dispose of it, as this
    /// class's Dispose only restores the locale and removes the folder.
    /// </summary>
    private sealed class Started
    {
        public required HeadlessHost host;
        public required OvGDPRPopup popup;
        public required AdsServerHost server;
    }

    /// <summary>The framework's start with the ads server, until the popup has been prepared.</summary>
    private async Task<Started> Start(string localeName, int? storedAnswer = null, string? webHost = null)
    {
        // Has to come before the framework is built, because the country is taken from the locale
        // during the start.
        Environment.SetEnvironmentVariable("LC_ALL", localeName);
        // The GUID gives each start its own data folder, so two starts in one test share nothing.
        // Port 0 lets the system pick a free port, which is why the addresses below come from
        // server.BaseUrl.
        var server = await AdsServerHost.StartAsync(new AdsServerOptions { DataDir = Path.Combine(folder.Path, "server-" + Guid.NewGuid().ToString("N")), Port = 0 });
        var host = new HeadlessHost();
        new GameObject("Main Camera").AddComponent<Camera>();
        // Stored before the framework is built, so that the popup already finds the answer when it
        // is prepared.
        if (storedAnswer is { } v) PlayerPrefs.SetInt(OvGDPRPopup.GDPR_KEY, v);
        AdsSettings.Current = new AdsSettings { adsServer = server.BaseUrl, adNetwork = server.BaseUrl + "adnet/" };
        FrameworkSettings.Current = new FrameworkSettings { webHost = webHost ?? server.BaseUrl };
        FrameworkSetup.Build(AdsSetup.Build(AdsSettings.Current));
        // The capture opens only after the build, so the wait depends on the awaited line being
        // logged during the steps that follow.
        using var log = new LogCapture();
        NetPump.StepUntil(host, () => log.Lines.Any(l => l.text == "YOQUESE: if"));
        host.Step();
        return new Started { host = host, popup = OvGDPRPopup.esta!, server = server };
    }

    /// <summary>
    /// Searches inactive children too, so a link is found even while the panel is hidden. Single
    /// throws when a caption is missing or appears twice, which also guards against duplicate
    /// links.
    /// </summary>
    private static Button Link(OvGDPRPopup popup, string caption) =>
        popup.contenedorLinks!.GetComponentsInChildren<Button>(true).Single(b => b.GetComponentInChildren<Label>(true)!.text == caption);

    /// <summary>
    /// Takes the first label beneath the holder, inactive ones included, and throws if the popup
    /// never filled that field.
    /// </summary>
    private static string Text(GameObject? holder) => holder!.GetComponentInChildren<Label>(true)!.text;

    [Fact]
    public async Task A_player_in_Germany_with_no_answer_is_asked_and_a_rejection_is_stored()
    {
        var s = await Start("de_DE.UTF-8");
        s.host.Enter();
        await using var _ = s.server;
        // The country half of "de_DE", not the language half.
        Assert.Equal("DE", OvAnaliticaController.pais);
        Assert.True(s.popup.panelVisible);
        Assert.Equal(ConsentTexts.English.question, Text(s.popup.pregunta));

        // One link per network, in the ad manager's order: AdMob first, then the house network.
        var captions = s.popup.contenedorLinks!.GetComponentsInChildren<Button>().Select(b => b.GetComponentInChildren<Label>()!.text);
        Assert.Equal(["Google Admob Ads Policy", "Farrowly Ads Policy"], captions);

        // The house network's policy link opens its page full-screen in the web view.
        Link(s.popup, "Farrowly Ads Policy").onClick.Invoke();
        Assert.Equal(s.server.BaseUrl + "htmls/farrowly_gdpr.html", ((WebView)OvNuestraController.esta!.webViewInter!).url);
        // Closes the full-screen page before the test goes back to the panel's own buttons.
        OvNuestraController.esta.clickCerrarInter();

        s.popup.rechazar!.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(s.popup.panelVisible);
        // A rejection is stored as 2; an acceptance is stored as 1, as the keyboard test below
        // shows.
        Assert.Equal(2, PlayerPrefs.GetInt(OvGDPRPopup.GDPR_KEY));

        // The next AdMob request asks the test network for non-personalised ads.
        using var http = new HttpClient();
        // The number of requests already listed by the server. Skipping that many later leaves
        // only those made after the rejection, so an earlier request cannot satisfy the check.
        var before = JsonNode.Parse(await http.GetStringAsync(s.server.BaseUrl + "adnet/requests"))!.AsArray().Count;
        s.host.Step();
        PubliController.publiController!.cargarBanner(0);
        JsonArray? requests = null;
        // Running out of time does not throw here: the loop just ends, and the Single below then
        // fails for want of a banner request.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Other requests (the interstitial asked for at start) may arrive first: wait for the banner's.
        while ((requests == null || !requests.Skip(before).Any(r => (string?)r!["format"] == "banner")) && waited.Elapsed < TimeSpan.FromSeconds(15))
        {
            // The host has to keep stepping while the test waits, because its work moves on frame
            // by frame. The delay spaces out the polls of the server.
            s.host.Step();
            await Task.Delay(10);
            requests = JsonNode.Parse(await http.GetStringAsync(s.server.BaseUrl + "adnet/requests"))!.AsArray();
        }
        var banner = Assert.Single(requests!.Skip(before), r => (string?)r!["format"] == "banner")!;
        Assert.Equal("1", (string?)banner["query"]!["npa"]);
    }

    [Fact]
    public async Task A_player_who_answered_before_is_not_asked_again()
    {
        var s = await Start("de_DE.UTF-8", storedAnswer: 1);
        s.host.Enter();
        await using var _ = s.server;
        Assert.False(s.popup.panelVisible);
        // The panel is hidden, yet the link's own flag is set: activeSelf ignores the parents, so
        // this shows that the links are prepared even when nobody is asked.
        Assert.True(Link(s.popup, "Farrowly Ads Policy").gameObject.activeSelf);
    }

    [Fact]
    public async Task A_Spanish_system_gets_the_Spanish_texts_and_a_Greek_one_no_panel()
    {
        var spain = await Start("es_ES.UTF-8");
        spain.host.Enter();
        await using (spain.server)
        {
            Assert.True(spain.popup.panelVisible);
            Assert.Equal(ConsentTexts.Spanish.general, Text(spain.popup.texto_general));
            // Written out rather than taken from ConsentTexts, so a changed constant fails here
            // instead of being compared with itself.
            Assert.Equal("¿Continuar viendo anuncios relevantes para ti?", Text(spain.popup.pregunta));
            Assert.Equal(("Aceptar", "Rechazar"), (Text(spain.popup.aceptar), Text(spain.popup.rechazar)));
            Assert.StartsWith("Nos tomamos muy en serio", ConsentTexts.Spanish.general, StringComparison.Ordinal);
            // Pins the spacing around the line break inside the text as well as its words.
            Assert.Contains("quieras. \n Recopilamos", ConsentTexts.Spanish.general, StringComparison.Ordinal);
        }

        // The locale yields GR, which the framework's list does not hold (it has EL), so no panel
        // shows. Greek has no texts of its own here, and the English ones are used.
        var greece = await Start("el_GR.UTF-8");
        greece.host.Enter();
        await using (greece.server)
        {
            Assert.False(greece.popup.panelVisible);
            Assert.Equal(ConsentTexts.English.accept, Text(greece.popup.aceptar));
        }
    }

    [Fact]
    public async Task Both_policy_links_open_pages_of_the_web_host()
    {
        // Differs from the ads server's address, so the links can only match if they are built
        // from webHost. The test compares addresses and does not need a page to load.
        const string pages = "http://127.0.0.1:9/pages/";
        var s = await Start("de_DE.UTF-8", webHost: pages);
        s.host.Enter();
        await using var _ = s.server;
        Link(s.popup, "Google Admob Ads Policy").onClick.Invoke();
        Assert.Equal(pages + "htmls/admob_gdpr.html", ((WebView)OvNuestraController.esta!.webViewInter!).url);
        Link(s.popup, "Farrowly Ads Policy").onClick.Invoke();
        Assert.Equal(pages + "htmls/farrowly_gdpr.html", ((WebView)OvNuestraController.esta!.webViewInter!).url);
        OvNuestraController.esta.clickCerrarInter();
    }

    [Fact]
    public void The_panel_holds_the_back_key_while_it_shows_and_the_keyboard_answers_it()
    {
        using var game = new GameUnderTest();
        game.Open(GameSetup.HOME);
        // Builds the panel directly over the home scene; neither a locale nor an ads server is
        // involved.
        var popup = ConsentPanel.Build();
        game.host.Step();
        var dialogs = DialogController.instance!;

        popup.mostrarPopupGDPR();
        game.host.Step();
        for (var i = 0; i < 2; i++)
        {
            game.PressBack();
            // Runs a little longer than a dialog takes to show, so one opened by either press
            // would be up by the time of the check.
            game.host.Run(DialogTemplates.SHOW_TIME + 0.1f);
        }
        Assert.True(popup.panelVisible);
        Assert.False(dialogs.IsDialogShowing(), "a dialog opened beneath the consent panel");

        // The other keys still reach the panel: Enter presses its first button, the acceptance.
        game.host.PressKey(Key.Enter);
        game.host.Step();
        Assert.False(popup.panelVisible);
        Assert.Equal(1, PlayerPrefs.GetInt(OvGDPRPopup.GDPR_KEY));

        // Answered, the panel gives the back key back: the next press asks whether to quit.
        game.host.Step();
        game.PressBack();
        game.host.Run(DialogTemplates.SHOW_TIME + 0.1f);
        Assert.True(dialogs.IsDialogShowing(DialogType.QuitGame));
    }

    [Fact]
    public void The_focus_ring_is_drawn_over_the_panel_it_moves_on()
    {
        using var game = new GameUnderTest();
        game.Open(GameSetup.HOME);
        var popup = ConsentPanel.Build();
        game.host.Step();
        popup.mostrarPopupGDPR();
        game.host.Step();
        game.host.PressKey(Key.Tab);
        game.host.Step();
        Assert.True(Focus.ringShown);
        Assert.Equal("Aceptar", Focus.current?.name);

        // The frame is drawn in order: the ring's pieces come after the card it is laid on, not beneath it.
        var frame = game.host.LastFrame.ToList();
        // The card sits under the panel's first child and is found by its object name, so renaming
        // it breaks this lookup.
        var card = popup.transform.GetChild(0).Find("Card")!.gameObject;
        var cardAt = frame.FindIndex(c => c.Owner == card);
        // The ring is drawn as several pieces with one sprite, and this is the position of the
        // last of them.
        var ringAt = frame.FindLastIndex(c => c.Sprite == Theme.FocusRing);
        // FindIndex gives -1 for something not drawn. Without this check a missing card (-1) would
        // count as lying beneath any ring.
        Assert.True(cardAt >= 0 && ringAt >= 0, "card drawn at " + cardAt + ", ring at " + ringAt);
        Assert.True(ringAt > cardAt, "the ring (command " + ringAt + ") is drawn beneath the consent card (command " + cardAt + ")");
    }

    /// <summary>
    /// The list has its own codes: EL and UK are in it while GR and GB are not, and an empty
    /// country counts as European but "00" does not. Case is ignored, as "de" shows. The button's
    /// visibility has to follow the same answer.
    /// </summary>
    [Theory]
    [InlineData("DE", true)]
    [InlineData("de", true)]
    [InlineData("EL", true)]
    [InlineData("UK", true)]
    [InlineData("IO", true)]
    [InlineData("", true)]
    [InlineData("GR", false)]
    [InlineData("GB", false)]
    [InlineData("IE", false)]
    [InlineData("US", false)]
    [InlineData("00", false)]
    public void The_european_list_is_the_one_of_the_framework(string country, bool europe)
    {
        _ = new HeadlessHost();
        // Sets the static country directly, in place of the registrar that would read it from the
        // locale.
        OvAnaliticaController.pais = country;
        Assert.Equal(europe, OvGDPRPopup.isEurope());
        var button = new GameObject("Consent").AddComponent<GDPRButton>();
        // The button needs a frame to act on the country. A new object starts active, so the false
        // rows show that it hides itself.
        Runtime.Current.Frame();
        Assert.Equal(europe, button.gameObject.activeSelf);
    }
}
