/*
 * Checks when PubliController asks its network adapters for banners, interstitials and rewarded
 * videos, and what it logs or refuses. Most tests create an AdsWorld, put a RecordingAdapter in
 * it, call StartWith (optionally editing the settings), set w.now by hand and then compare the
 * adapter's recorded calls, whose first entry is "inicializar" from the start. The spacing clock,
 * the waterfall cursors and the active manager are static on PubliController, so each test works
 * inside its own world. The last two tests drive the whole game instead, once with a manager wired
 * by hand and once with no ads server.
 */
using Tessoria.AdFramework.Ads;
using Tessoria.Engine.Core;
using Tessoria.Game;
using Tessoria.Game.Puzzle;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Tests.Ads;

public sealed class SchedulingTests
{
    /// <summary>
    /// The clock starts at 0 and the spacing is 60 seconds, exclusive: 160 - 100 = 60 is refused,
    /// 161 - 100 = 61 passes, and from 161 the same pair repeats at 221 and 222. The pass at 161
    /// also shows that the refusal at 160 left the clock at 100.
    /// </summary>
    [Fact]
    public void Interstitial_attempts_are_spaced_by_more_than_the_interval()
    {
        using var w = new AdsWorld();
        var admob = RecordingAdapter.On("Admob");
        w.StartWith(null, admob);
        (long second, bool shown)[] attempts = [(100, true), (160, false), (161, true), (221, false), (222, true)];
        foreach (var (second, shown) in attempts)
        {
            w.now = second;
            // Counted before the call, so that an attempt is judged by its own increment and not
            // by the ones shown earlier.
            var before = admob.calls.Count(c => c == "inter 0");
            PubliController.cargarInter(0);
            Assert.True(shown == (admob.calls.Count(c => c == "inter 0") == before + 1), "second " + second);
        }
        Assert.Equal(222, PubliController.tiempo_ultimo_inter);
        Assert.True(w.Logged("aaa Tiempo desde ultimo inter: 60"));
    }

    [Fact]
    public void A_placement_that_ignores_the_spacing_passes_at_any_time_and_restarts_the_clock()
    {
        using var w = new AdsWorld();
        var admob = RecordingAdapter.On("Admob");
        // The list holds one entry per placement, so two "Admob" entries create placements 0 and
        // 1, each with a single network.
        w.StartWith(p => p.ordenPorDefectoInters = ["Admob", "Admob"], admob);
        PubliController.ubicacionesInters[1].ignorarTiempos = true;
        w.now = 100;
        PubliController.cargarInter(0);
        w.now = 101;
        // Only 1 second after the last attempt, placement 1 still passes and sets the clock to
        // 101. Placement 0, called next at the same second, is refused as usual.
        PubliController.cargarInter(1);
        PubliController.cargarInter(0);
        Assert.Equal(["inicializar", "inter 0", "inter 1"], admob.calls);
        Assert.Equal(101, PubliController.tiempo_ultimo_inter);
    }

    /// <summary>
    /// At 130 only 30 seconds have passed, so the click asks for nothing. At 200 it passes but
    /// leaves the clock at 100, which is why the ordinary attempt at 201 goes through (101
    /// seconds); had the click moved the clock to 200, only 1 second would have passed.
    /// </summary>
    [Fact]
    public void More_apps_obeys_the_spacing_without_restarting_it()
    {
        using var w = new AdsWorld();
        var admob = RecordingAdapter.On("Admob");
        w.StartWith(null, admob);
        w.now = 100;
        PubliController.cargarInter(0);
        w.now = 130;
        w.publi.ClickMoreApps(0);
        w.now = 200;
        w.publi.ClickMoreApps(0);
        Assert.Equal(100, PubliController.tiempo_ultimo_inter);
        w.now = 201;
        PubliController.cargarInter(0);
        Assert.Equal(["inicializar", "inter 0", "inter 0", "inter 0"], admob.calls);
        Assert.Equal(201, PubliController.tiempo_ultimo_inter);
    }

    /// <summary>
    /// The cursor advances once per step, including the step that finds the end: two networks that
    /// both decline leave it at 3, one leaves it at 2. An unknown name stops the waterfall at that
    /// step, so after "Bogus" the cursor is 1 and Nuestra is not asked. Names match without regard
    /// to case, as "nuestra" shows.
    /// </summary>
    public static TheoryData<string[], string[], string[], string, int> Waterfalls => new()
    {
        // order, what Admob and Nuestra were asked, the last line the waterfall logged, the cursor after it
        { ["Admob", "Nuestra"], ["inter 0"], ["inter 0"], "La cascada ha terminado sin poder cargar ningún inter", 3 },
        { ["Bogus", "Nuestra"], [], [], "No hay controlador para la red Bogus", 1 },
        { ["nuestra"], [], ["inter 0"], "La cascada ha terminado sin poder cargar ningún inter", 2 },
        { [""], [], [], "No hay controlador para la red ", 1 },
    };

    [Theory]
    [MemberData(nameof(Waterfalls))]
    public void The_waterfall_tries_the_order_until_a_network_serves_or_a_name_matches_nothing(string[] order, string[] admobCalls, string[] nuestraCalls, string lastLine, int cursor)
    {
        using var w = new AdsWorld();
        var admob = RecordingAdapter.On("Admob", passOn: true);
        var nuestra = RecordingAdapter.On("Nuestra", passOn: true);
        // Joined with hyphens, the names become the single entry of placement 0; as separate list
        // entries they would be separate placements.
        w.StartWith(p => p.ordenPorDefectoInters = [string.Join("-", order)], admob, nuestra);
        PubliController.cargarInter(0);
        // Skip(1) drops the "inicializar" call each adapter gets at the start, leaving just what
        // the waterfall asked.
        Assert.Equal(admobCalls, admob.calls.Skip(1));
        Assert.Equal(nuestraCalls, nuestra.calls.Skip(1));
        Assert.Equal(lastLine, w.log.Lines[^1].text);
        Assert.Equal(cursor, PubliController.indicesCascadaInter[0]);
    }

    /// <summary>
    /// Covers a number past the end for banners and rewarded videos and a negative one for
    /// interstitials. A refusal is an error line in the log, not an exception, and it reaches no
    /// adapter.
    /// </summary>
    [Fact]
    public void A_placement_number_the_kind_does_not_have_is_refused()
    {
        using var w = new AdsWorld();
        var admob = RecordingAdapter.On("Admob");
        w.StartWith(null, admob);
        w.publi.cargarBanner(1);
        PubliController.cargarInter(-1);
        w.publi.mostrarIncentivado(3);
        Assert.Equal(["inicializar"], admob.calls);
        Assert.Equal(
            ["El banner 1 que estás intentando cargar no existe.", "El inter -1 que estás intentando cargar no existe.", "El incentivado 3 que estás intentando cargar no existe."],
            w.log.Errors);
    }

    [Fact]
    public void Before_the_configuration_every_step_finds_no_adapter()
    {
        using var w = new AdsWorld();
        var go = new GameObject("PubliController");
        // Done by hand because StartWith would also apply the configuration; the single host step
        // lets the component start with no adapters attached.
        w.publi = go.AddComponent<PubliController>();
        w.host.Step();
        w.publi.cargarBanner(0);
        Assert.Equal(["aaa PubliController-123: No hay ningún manejador de red para Admob", "No hay controlador para la red Admob"], w.log.Errors);
    }

    /// <summary>
    /// The match is a plain, case-sensitive substring search in "Main,Scene2", not a comparison of
    /// the names between commas. "Scene" is therefore listed through "Scene2", and "n,Sc" by
    /// spanning the comma, while "main" fails on its capital.
    /// </summary>
    [Theory]
    [InlineData("Scene", true)]
    [InlineData("Scene2", true)]
    [InlineData("n,Sc", true)]
    [InlineData("Scene3", false)]
    [InlineData("main", false)]
    public void A_scene_is_listed_when_its_name_occurs_anywhere_in_the_list(string scene, bool banner)
    {
        using var w = new AdsWorld();
        var admob = RecordingAdapter.On("Admob");
        // Both settings get the same list, so a listed scene shows a banner and no interstitial,
        // and an unlisted one the reverse. "ocultar" comes first in either case.
        w.StartWith(p => { p.escenasConBanners = "Main,Scene2"; p.escenasSinInters = "Main,Scene2"; }, admob);
        SceneManager.Register(5, scene, () => { });
        w.host.LoadScene(5);
        // Banners go first, then the lists decide: listed for a banner, and listed as a scene without interstitials.
        Assert.Equal(banner ? ["inicializar", "ocultar", "banner 0"] : ["inicializar", "ocultar", "inter 0"], admob.calls);
    }

    /// <summary>
    /// LevelMaker is the one row where an interstitial does start. It shows that the other scenes
    /// stay quiet because of the scene lists, not because the spacing holds the attempt back.
    /// </summary>
    [Theory]
    [InlineData("Home", false, false)]
    [InlineData("WorldSelect", true, false)]
    [InlineData("LevelSelect", true, false)]
    [InlineData("Game", false, false)]
    [InlineData("Daily", false, false)]
    [InlineData("LevelMaker", false, true)]
    public void Moving_through_the_menus_starts_no_interstitial_with_the_settings_the_game_ships(string scene, bool banner, bool inter)
    {
        var shipped = AdsSettings.Load(Repository.PathOf("src/Tessoria/" + DeploymentSettings.FILE_NAME), out var problem);
        Assert.Null(problem);
        // The shipped file and the defaults in the code must give the same result for these
        // scenes, so a change to the scene lists in one needs the other checked too.
        foreach (var settings in new[] { shipped, new AdsSettings() })
        {
            using var w = new AdsWorld();
            var admob = RecordingAdapter.On("Admob");
            w.StartWith(p => { p.escenasConBanners = settings.escenasConBanners; p.escenasSinInters = settings.escenasSinInters; }, admob);
            SceneManager.Register(5, scene, () => { });
            w.host.LoadScene(5);
            Assert.Equal(banner, admob.calls.Contains("banner 0"));
            Assert.Equal(inter, admob.calls.Contains("inter 0"));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void An_interstitial_placement_the_kind_does_not_have_is_refused_without_moving_the_clock(int placement)
    {
        using var w = new AdsWorld();
        var admob = RecordingAdapter.On("Admob");
        w.StartWith(null, admob);
        // At 100 the spacing would let an attempt through, so the refusal can come only from the
        // placement number. With the default settings 0 is the sole interstitial placement, which
        // makes 1 and -1 its nearest invalid neighbours.
        w.now = 100;
        PubliController.cargarInter(placement);
        Assert.Equal(0, PubliController.tiempo_ultimo_inter);
        Assert.True(w.Logged("El inter " + placement + " que estás intentando cargar no existe."));
        // The next real attempt is not held back by the refused one.
        w.now = 101;
        PubliController.cargarInter(0);
        Assert.Equal(["inicializar", "inter 0"], admob.calls);
        Assert.Equal(101, PubliController.tiempo_ultimo_inter);
    }

    /// <summary>
    /// A second manager does not replace the first as the active one. Events raised through the
    /// second still reach handlers attached to the first, with the first as sender; otherwise the
    /// "ready" entry would carry its extra suffix.
    /// </summary>
    [Fact]
    public void The_rewarded_events_reach_their_handlers_on_the_active_manager()
    {
        using var w = new AdsWorld();
        var admob = RecordingAdapter.On("Admob");
        w.StartWith(null, admob);
        var second = new GameObject("Second").AddComponent<PubliController>();
        w.host.Step();
        Assert.Same(w.publi, PubliController.publiController);
        // No handler yet: nothing happens.
        second.IncentivadoCargado("Admob");
        var seen = new List<string>();
        w.publi.OnIncentivadoCargado += (s, a) => seen.Add("ready " + a.getRed() + (s == w.publi ? "" : " from another sender"));
        w.publi.DarRecompensaIncentivado += (s, a) => seen.Add("reward " + a.getRed());
        second.IncentivadoCargado("Nuestra");
        second.RecompensaIncentivado("Admob");
        Assert.Equal(["ready Nuestra", "reward Admob"], seen);
        Assert.Equal(1, w.log.Lines.Count(l => l.text == "aaa PubliController-1: Start()"));
        Assert.Equal(2, w.log.Lines.Count(l => l.text == "aaa PubliController-110: Start()"));
    }

    [Fact]
    public void Every_adapter_is_asked_for_a_video_even_when_one_fails()
    {
        using var w = new AdsWorld();
        // The failing adapter goes before Nuestra, so Nuestra's calls prove that the loops carry
        // on after an exception, both at the start and when loading the video. Each exception's
        // message ends its log line.
        var failing = new GameObject("Failing").AddComponent<FailingAdapter>();
        var nuestra = RecordingAdapter.On("Nuestra");
        w.StartWith(null, failing, nuestra);
        w.publi.cargarIncentivado();
        Assert.Equal(["inicializar", "cargarIncentivado"], nuestra.calls);
        Assert.Contains("aaa PubliController-91: Error en Controladores Redes, no se puede cargar el Incentivado. out of videos", w.log.Errors);
        Assert.Contains("aaa PubliController-110: Error en Controladores Redes, no se puede cargar el OvControladorRed. no network", w.log.Errors);
    }

    /// <summary>
    /// Throws from the two methods the test reaches, with different messages so that each log line
    /// can be tied to its step; the other overrides do nothing.
    /// </summary>
    private sealed class FailingAdapter : OvControladorRedParent
    {
        public override void inicializar(PubliController iac) => throw new InvalidOperationException("no network");
        public override bool isIncentivadoListo(int indice) => false;
        public override void mostrarBanner(int indice) { }
        public override void mostrarIncentivado(int indice) { }
        public override void mostrarInterstitial(int indice) { }
        public override void ocultarBanner() { }
        public override void cargarIncentivado() => throw new InvalidOperationException("out of videos");
    }

    [Fact]
    public void The_completion_dialog_asks_for_interstitial_placement_0()
    {
        using var game = new GameUnderTest();
        // The scene is opened before the manager exists, so loading it adds no "ocultar" or
        // interstitial to the recorded calls, and the "inter 0" below belongs to the completion.
        game.Open(GameSetup.GAME);
        var admob = RecordingAdapter.On("Admob");
        var go = new GameObject("PubliController");
        var publi = go.AddComponent<PubliController>();
        publi.controladoresRedes = [admob.gameObject];
        game.host.Step();
        publi.inicializarControladoresRedes();

        MainController.instance!.OnComplete(12);
        // Waits for the dialog with a limit instead of assuming how many steps it takes to appear,
        // then runs one more step before looking at the calls.
        Assert.True(game.host.RunUntil(() => DialogController.instance!.IsDialogShowing(DialogType.Complete), 5));
        game.host.Step();
        Assert.Equal(["inicializar", "inter 0"], admob.calls);
    }

    [Fact]
    public void Without_an_ads_server_nothing_of_the_framework_runs()
    {
        // Created before the game so that lines logged during its startup are captured as well.
        using var log = new LogCapture();
        using var game = new GameUnderTest();
        game.Open(GameSetup.HOME);
        game.Open(GameSetup.WORLD_SELECT);
        game.Open(GameSetup.LEVEL_SELECT);
        game.Open(GameSetup.GAME);
        Assert.Null(PubliController.publiController);
        Assert.False(game.Shows("AdsOverlay"));
        var lines = log.Lines.Select(l => l.text).ToList();
        // Four scenes are opened but the notice may appear only once, so logging it per scene
        // would fail here.
        Assert.Single(lines, t => t == "ads: no ads server set; ads are off");
        Assert.DoesNotContain(lines, t => t.Contains("PubliController-", StringComparison.Ordinal) || t.Contains("Admob", StringComparison.Ordinal)
            || t.StartsWith("aaa11", StringComparison.Ordinal) || t.StartsWith("La cascada", StringComparison.Ordinal));
    }
}
