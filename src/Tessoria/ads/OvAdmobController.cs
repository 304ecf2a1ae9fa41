using Tessoria.AdFramework.Analytics;
using Tessoria.Engine.Ads;
using Tessoria.Engine.Core;
using Tessoria.Engine.Storage;
using Tessoria.Game.Progress;

namespace Tessoria.AdFramework.Ads;

/// <summary>
/// The AdMob network's adapter, through the engine's ads SDK. After <see cref="inicializar"/> one interstitial
/// is always on request or loaded; banners are made per request and removed at scene loads; rewarded videos
/// use the SDK's one shared object. Every request asks for non-personalised ads ("npa" = "1") unless the
/// stored consent answer is 1 (or unset).
/// </summary>
public sealed class OvAdmobController : OvControladorRedParent
{
    /// <summary>The policy page's path on the ads server.</summary>
    public const string RUTA_POLITICAS = "htmls/admob_gdpr.html";

    public PubliController? iac;

    /// <summary>The interstitial being loaded or shown.</summary>
    public static IInterstitialAd? interstitial { get => interstitialSlot.Value; set => interstitialSlot.Value = value; }
    private static readonly HostSlot<IInterstitialAd?> interstitialSlot = new();

    public IBannerView? bannerView;

    public IRewardBasedVideoAd? rewardBasedVideo;

    public string AdmobAppID = "ca-pub-00000000000";
    public string AdmobBanner = "ca-app-pub-3940256099942544/6300978111";
    public string AdmobInter = "ca-app-pub-3940256099942544/1033173712";
    public string AdmobIncentivado = "ca-app-pub-3940256099942544/5224354917";
    public string AdmobNativo = "ca-app-pub-3940256099942544/2247696110";

    /// <summary>An adapter object has been kept alive across scenes.</summary>
    public static bool inicializado { get => inicializadoSlot.Value; set => inicializadoSlot.Value = value; }
    private static readonly HostSlot<bool> inicializadoSlot = new();

    /// <summary>The placement number of the last banner request; a failed banner goes on with this placement's waterfall.</summary>
    public static int ultimoIndiceBanner { get => ultimoIndiceBannerSlot.Value; set => ultimoIndiceBannerSlot.Value = value; }
    private static readonly HostSlot<int> ultimoIndiceBannerSlot = new();

    public bool incentivadoListo;

    protected override void Awake()
    {
        red = "Admob";
        nombrePublico = "Google Admob";
        linkPoliticas = PolicyAddress(FrameworkSettings.Current.webHost);
    }

    /// <summary>The policy page on the web host (the ads server unless one is set); the bare path when there is none.</summary>
    internal static string PolicyAddress(string server) =>
        string.IsNullOrWhiteSpace(server) ? RUTA_POLITICAS : server.Trim().TrimEnd('/') + "/" + RUTA_POLITICAS;

    protected override void Start()
    {
        if (inicializado) return;
        GameObject.DontDestroyOnLoad(gameObject);
        inicializado = true;
    }

    private static IAdsSdk Sdk => AdsSdk.Current;

    /// <summary>A request with "npa" = "1" unless the stored consent answer is 1 (unset reads as 1).</summary>
    public static AdRequest BuildRequest()
    {
        var builder = new AdRequest.Builder();
        if (PlayerPrefs.GetInt(PrefKeys.GDPR_ACEPTADO, 1) != 1) builder.AddExtra("npa", "1");
        return builder.Build();
    }

    public override void inicializar(PubliController iac)
    {
        this.iac = iac;
        Sdk.Initialize(AdmobAppID);
        RequestInterstitial();
    }

    public void RequestInterstitial()
    {
        interstitial = Sdk.CreateInterstitial(AdmobInter);
        interstitial.LoadAd(BuildRequest());
        interstitial.OnAdLoaded += (_, _) => Log.Info("aaa: Inter Admob-> HandleAdLoaded event received");
        interstitial.OnAdFailedToLoad += (_, e) => Log.Info("aaa: Inter Admob-> HandleFailedToReceiveAd event received with message: " + LogText.Clean(e.Message));
        interstitial.OnAdOpening += (_, _) => Log.Info("aaa: Inter Admob-> HandleAdOpened event received");
        interstitial.OnAdClosed += (_, _) => Log.Info("aaa: Inter Admob-> HandleAdClosed event received");
        interstitial.OnAdLeavingApplication += (_, _) => Log.Info("aaa: Inter Admob-> HandleAdLeavingApplication event received");
    }

    public override void mostrarInterstitial(int indice)
    {
        Log.Info("aaa OvAdmobController-122: Lanzando inter Admob");
        if (interstitial != null && interstitial.IsLoaded())
        {
            Log.Info("aaa OvAdmobController-122: Mostrando inter Admob");
            interstitial.Show();
        }
        else
        {
            Log.Info("aaa OvAdmobController-122:  Inter Admob no cargado cargando siguiente...");
            PubliController.cargarSiguienteInter(indice);
        }
        RequestInterstitial();
    }

    public override void mostrarBanner(int indice)
    {
        ultimoIndiceBanner = indice;
        // A banner view replaced here could never be removed again: it goes before the new one comes.
        ocultarBanner();
        var banner = Sdk.CreateBanner(AdmobBanner, AdSize.Banner, AdPosition.Bottom);
        bannerView = banner;
        banner.OnAdLoaded += (_, _) => Log.Info("aaa: Banner Admob-> HandleOnAdLoadedBanner event received");
        banner.OnAdOpening += (_, _) => Log.Info("aaa: Banner Admob-> HandleOnAdOpenedBanner event received");
        banner.OnAdClosed += (_, _) => Log.Info("aaa: Banner Admob-> HandleOnAdClosedBanner event received");
        banner.OnAdLeavingApplication += (_, _) => Log.Info("aaa: Banner Admob-> HandleOnAdLeavingApplicationBanner event received");
        banner.OnAdFailedToLoad += (_, _) =>
        {
            Log.Info("aaa: Banner Admob-> HandleOnAdFailedToLoadBanner event received");
            iac?.cargarSiguienteBanner(ultimoIndiceBanner);
        };
        banner.LoadAd(BuildRequest());
    }

    public override void ocultarBanner()
    {
        if (bannerView == null) return;
        try { bannerView.Destroy(); }
        catch (Exception) { /* a banner that cannot be destroyed is gone for us either way */ }
        bannerView = null;
    }

    public override void cargarIncentivado()
    {
        Log.Info("aaa OvAdmobController-218: cargarIncentivado(); ");
        incentivadoListo = false;
        rewardBasedVideo = Sdk.RewardBasedVideo;
        rewardBasedVideo.LoadAd(BuildRequest(), AdmobIncentivado);
        try
        {
            rewardBasedVideo.OnAdLoaded -= handlerIncentivadoListo;
            rewardBasedVideo.OnAdRewarded -= handlerDarRecompensa;
            rewardBasedVideo.OnAdClosed -= handlerIncentivadoCerrado;
        }
        catch (Exception e)
        {
            Log.Info("aaa OvAdmobController-230: " + e.Message);
        }
        rewardBasedVideo.OnAdLoaded += handlerIncentivadoListo;
        rewardBasedVideo.OnAdRewarded += handlerDarRecompensa;
        rewardBasedVideo.OnAdClosed += handlerIncentivadoCerrado;
    }

    /// <summary>The video was closed, earned or not: nothing is ready until the next one has loaded.</summary>
    public void handlerIncentivadoCerrado(object? sender, EventArgs args)
    {
        incentivadoListo = false;
        PubliController.publiController?.IncentivadoCerrado("Admob");
    }

    public void handlerIncentivadoListo(object? sender, EventArgs args)
    {
        Log.Info("aaa OvAdmobController-65 Incentivado Listo");
        incentivadoListo = true;
        PubliController.publiController?.IncentivadoCargado("Admob");
    }

    public void handlerDarRecompensa(object? sender, RewardEventArgs args)
    {
        incentivadoListo = false;
        PubliController.publiController?.RecompensaIncentivado("Admob");
    }

    public override bool isIncentivadoListo(int indice) => incentivadoListo;

    public override void mostrarIncentivado(int indice)
    {
        incentivadoListo = false;
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded()) rewardBasedVideo.Show();
        else PubliController.cargarSiguienteIncentivado(indice);
    }

    /// <summary>Shows the picture that stands in for a banner (the object's first child).</summary>
    public void mostrarBannerEditorTests() => Placeholder(0, true);

    public void ocultarBannerEditorTests() => Placeholder(0, false);

    /// <summary>Shows the picture that stands in for an interstitial (the object's second child).</summary>
    public void mostrarInterstitialEditorTests() => Placeholder(1, true);

    public void cerrarInterEditorTests() => Placeholder(1, false);

    private void Placeholder(int child, bool show)
    {
        if (transform.childCount > child) transform.GetChild(child).gameObject.SetActive(show);
    }
}
