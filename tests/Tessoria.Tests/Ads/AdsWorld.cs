using Tessoria.AdFramework.Ads;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Platform;

namespace Tessoria.Tests.Ads;

/// <summary>An adapter that records what the ad manager asks of it and, when told, passes the placement on.</summary>
internal sealed class RecordingAdapter : OvControladorRedParent
{
    public readonly List<string> calls = new();
    public bool passOn;
    public PubliController? manager;

    public static RecordingAdapter On(string network, bool passOn = false)
    {
        var go = new GameObject("Adapter-" + network);
        GameObject.DontDestroyOnLoad(go);
        var adapter = go.AddComponent<RecordingAdapter>();
        adapter.red = network;
        adapter.passOn = passOn;
        return adapter;
    }

    public override void inicializar(PubliController iac)
    {
        manager = iac;
        calls.Add("inicializar");
    }

    public override bool isIncentivadoListo(int indice) => false;

    public override void mostrarBanner(int indice)
    {
        calls.Add("banner " + indice);
        if (passOn) manager!.cargarSiguienteBanner(indice);
    }

    public override void mostrarIncentivado(int indice)
    {
        calls.Add("incentivado " + indice);
        if (passOn) PubliController.cargarSiguienteIncentivado(indice);
    }

    public override void mostrarInterstitial(int indice)
    {
        calls.Add("inter " + indice);
        if (passOn) PubliController.cargarSiguienteInter(indice);
    }

    public override void ocultarBanner() => calls.Add("ocultar");

    public override void cargarIncentivado() => calls.Add("cargarIncentivado");
}

/// <summary>
/// The ad framework on a headless host, built as the game builds it (the ad manager and the AdMob adapter),
/// optionally with more adapters after AdMob's; the device clock reads <see cref="now"/> seconds since 1970.
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly LogCapture log = new();
    public PubliController publi = null!;
    public long now = 1_000_000;

    public AdsWorld() => DeviceClock.Override(() => DateTime.UnixEpoch.AddSeconds(now));

    /// <summary>Builds and starts the framework against the ads server (and ad network) at the addresses.</summary>
    public AdsWorld Start(string adsServer, string adNetwork = "", Action<PubliController>? configure = null, params OvControladorRedParent[] more)
    {
        var settings = new AdsSettings { adsServer = adsServer, adNetwork = adNetwork };
        AdsSettings.Current = settings;
        publi = AdsSetup.Build(settings)!;
        foreach (var adapter in more) publi.controladoresRedes.Add(adapter.gameObject);
        configure?.Invoke(publi);
        host.Step();
        return this;
    }

    /// <summary>A manager on its defaults whose adapter table is already filled with the given adapters (no server involved).</summary>
    public AdsWorld StartWith(Action<PubliController>? configure, params OvControladorRedParent[] adapters)
    {
        var go = new GameObject("PubliController");
        go.SetActive(false);
        publi = go.AddComponent<PubliController>();
        publi.controladoresRedes = adapters.Select(a => (GameObject?)a.gameObject).ToList();
        configure?.Invoke(publi);
        go.SetActive(true);
        host.Step();
        publi.inicializarControladoresRedes();
        return this;
    }

    public OvAdmobController Admob => PubliController.manejadoresRedes.OfType<OvAdmobController>().Single();

    /// <summary>Runs frames until the configuration task has ended (applied or rejected).</summary>
    public void WaitForConfiguration(double limitSeconds = 15)
    {
        NetPump.StepUntil(host, () => publi.configuracionTerminada, limitSeconds);
        Assert.True(publi.configuracionTerminada, "the configuration task did not end");
    }

    public void StepUntil(Func<bool> done, double limitSeconds = 15)
    {
        NetPump.StepUntil(host, done, limitSeconds);
        Assert.True(done(), "not reached within " + limitSeconds + " s");
    }

    public bool Logged(string text) => log.Lines.Any(l => l.text == text);

    public void Dispose() => log.Dispose();
}
