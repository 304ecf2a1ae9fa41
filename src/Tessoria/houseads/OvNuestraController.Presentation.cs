using System.Numerics;
using Tessoria.AdFramework.Ads;
using Tessoria.AdFramework.Analytics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Web;

namespace Tessoria.AdFramework.HouseAds;

/// <summary>
/// The house ads on screen: a banner along the bottom, and full-screen interstitials and rewarded ads under
/// a strip that holds their close button. Pages come from the catalogue, or a default page on the web host
/// when it has nothing suitable. The rewarded close button stays locked for a countdown, and closing the ad
/// after it earns the reward.
/// </summary>
public sealed partial class OvNuestraController
{
    public const string PAGINA_BANNER = "publi/htmls/defaultBannerAndroid.html";
    public const string PAGINA_INTER = "publi/htmls/defaultInterAndroid.html";
    public const string PAGINA_INCENTIVADO = "publi/htmls/defaultIncentivadoAndroid.html";

    /// <summary>Seconds the rewarded close button stays locked.</summary>
    public const int BLOQUEO_INCENTIVADO = 15;

    /// <summary>The script run in a page once it has loaded: the page's user agent comes back through the bridge.</summary>
    public const string SCRIPT_UA = WebEngine.BRIDGE_FUNCTION + "('ua=' + navigator.userAgent)";

    private enum Tipo { Banner, Inter, Incentivado }

    public IWebView? webViewInter;
    public IWebView? webViewBanner;
    public IWebView? webViewNativo;
    public IWebView? webViewIncentivado;

    public GameObject? botonCerrarInterstitial;
    public GameObject? botonCerrarIncentivado;
    public GameObject? contador;
    public Label? contadorIncentivadoTexto;
    public long incentivadoBloqueadoHasta;

    public static bool inicializado { get => inicializadoSlot.Value; set => inicializadoSlot.Value = value; }
    private static readonly HostSlot<bool> inicializadoSlot = new();
    public static OvNuestraController? esta { get => estaSlot.Value; set => estaSlot.Value = value; }
    private static readonly HostSlot<OvNuestraController?> estaSlot = new();

    /// <summary>The folder of the pages packaged with the game; only names inside it are read.</summary>
    public string carpetaPaquete = Path.Combine(AppContext.BaseDirectory, "Resources", "HouseAds");

    private long ultimoDescontando = long.MinValue;

    /// <summary>The open rewarded ad's reward has been given.</summary>
    private bool recompensaDada = true;

    /// <summary>The window size the pages and buttons were last laid out for.</summary>
    private (int w, int h) tamanoAjustado;

    /// <summary>The banner's top edge in window pixels: the strip below it is held while the banner shows.</summary>
    private float margenBanner;

    private GameObject PanelInter => transform.GetChild(0).gameObject;
    private GameObject PanelBanner => transform.GetChild(1).gameObject;
    private GameObject PanelIncentivado => transform.GetChild(2).gameObject;

    /// <summary>Whether a house interstitial (or a page of <see cref="mostrarURL"/>) is open.</summary>
    public bool interAbierto => PanelInter.activeSelf;

    public bool incentivadoAbierto => PanelIncentivado.activeSelf;

    protected override void Start()
    {
        if (!inicializado)
        {
            GameObject.DontDestroyOnLoad(gameObject);
            inicializado = true;
        }
        botonCerrarInterstitial = PanelInter.transform.GetChild(1).gameObject;
        botonCerrarIncentivado = PanelIncentivado.transform.GetChild(1).gameObject;
        contador = botonCerrarIncentivado.transform.GetChild(1).gameObject;
        contadorIncentivadoTexto = botonCerrarIncentivado.GetComponentInChildren<Label>(true);
        if (contadorIncentivadoTexto != null) contadorIncentivadoTexto.text = "22";
        ajustarBotonCerrar();
        esta = this;
    }

    /// <summary>Close buttons of a sixteenth of the screen's height in its top-left corner; the countdown's type follows the height too.</summary>
    public void ajustarBotonCerrar()
    {
        var h = Screen.height;
        foreach (var boton in new[] { botonCerrarInterstitial, botonCerrarIncentivado })
        {
            if (!boton.IsAlive()) continue;
            boton!.transform.size = new Vector2(h / 16, h / 16);
            boton.transform.anchor = new Vector2(0, 1);
            boton.transform.localPosition = new Vector3(h / 32, -(h / 32), 0);
            var icon = boton.transform.Find(HouseAdsOverlay.CLOSE_ICON);
            if (icon != null) icon.size = new Vector2(h / 16 * 0.55f, h / 16 * 0.55f);
        }
        if (contador.IsAlive()) contador!.transform.size = new Vector2(h / 16, h / 16);
        if (contadorIncentivadoTexto != null)
        {
            contadorIncentivadoTexto.fontSize = h / 60;
            contadorIncentivadoTexto.transform.size = new Vector2(h / 16, h / 16);
        }
    }

    /// <summary>A house video can be shown only where a web engine can draw its page.</summary>
    public override bool isIncentivadoListo(int indice) => WebEngine.Current.Available;

    public override void cargarIncentivado()
    {
        if (!WebEngine.Current.Available)
        {
            Log.Info("aaa OvNuestraController: no rewarded house ad without a web engine");
            return;
        }
        PubliController.publiController?.IncentivadoCargado(RED);
    }

    /// <summary>Removes the banner: its page is closed, a banner still loading included.</summary>
    public override void ocultarBanner()
    {
        if (webViewBanner != null && webViewBanner.gameObject.IsAlive()) GameObject.Destroy(webViewBanner.gameObject);
        webViewBanner = null;
        PanelBanner.SetActive(false);
    }

    /// <summary>
    /// Loads a house banner along the bottom 7 % of the window; it shows once its page has loaded. A page that
    /// fails to load shows nothing and passes the placement on to the next network.
    /// </summary>
    public override void mostrarBanner(int indice)
    {
        var url = Elegir(Tipo.Banner, indice, out _);
        if (url == null) return;
        // The banner before it would stay open in the browser if it were only hidden.
        ocultarBanner();
        WebView? view = null;
        view = NuevaWebView("WebViewBanner", Tipo.Banner,
            () =>
            {
                if (!ReferenceEquals(webViewBanner, view) || view!.GetVisibility()) return;
                view.SetVisibility(true);
                PanelBanner.SetActive(true);
                AjustarFranjaBanner();
            },
            () =>
            {
                if (!ReferenceEquals(webViewBanner, view)) return;
                ocultarBanner();
                (iac ?? PubliController.publiController)?.cargarSiguienteBanner(indice);
            });
        webViewBanner = view;
        view.gameObject.transform.SetParent(PanelBanner.transform, false);
        AjustarMargenes();
        if (!cargarPagina(view, url)) ocultarBanner();
    }

    /// <summary>The strip the banner holds while it shows: from its top edge to the window's bottom.</summary>
    private void AjustarFranjaBanner()
    {
        var franja = PanelBanner.GetComponent<ScreenEdgeStrip>();
        if (franja != null) franja.height = PanelBanner.activeSelf ? MathF.Max(0, Screen.height - margenBanner) : 0;
    }

    /// <summary>Margins of every page for the window's size now: the banner's bottom 7 %, the full-screen pages below their strip.</summary>
    private void AjustarMargenes()
    {
        var h = Screen.height;
        margenBanner = (int)(h * 0.93);
        webViewBanner?.SetMargins(0, (int)margenBanner, 0, 0);
        webViewInter?.SetMargins(0, h / 16, 0, 0);
        webViewIncentivado?.SetMargins(0, h / 16, 0, 0);
        ajustarBotonCerrar();
        AjustarFranjaBanner();
    }

    public override void mostrarInterstitial(int indice)
    {
        var url = Elegir(Tipo.Inter, indice, out var delCatalogo);
        if (url == null) return;
        if (delCatalogo) Log.Info("aaa OvNuestraController-357: " + LogText.Clean(url, LogText.MaxAddressLength));
        Log.Info("aaa OvNuestraController-365: " + LogText.Clean(url, LogText.MaxAddressLength));
        MostrarPantallaCompleta(url, () => PubliController.cargarSiguienteInter(indice));
    }

    /// <summary>
    /// Loads a house rewarded ad; once its page has loaded it shows with its close button locked for the
    /// countdown. A page that fails to load shows nothing and passes the placement on to the next network.
    /// </summary>
    public override void mostrarIncentivado(int indice)
    {
        var url = Elegir(Tipo.Incentivado, indice, out var delCatalogo);
        if (url == null) return;
        if (delCatalogo) Log.Info("aaa OvNuestraController-399: " + LogText.Clean(url, LogText.MaxAddressLength));
        Log.Info("aaa OvNuestraController-411: " + LogText.Clean(url, LogText.MaxAddressLength));
        WebView? view = null;
        view = NuevaWebView("WebViewIncentivado", Tipo.Incentivado,
            () =>
            {
                if (!ReferenceEquals(webViewIncentivado, view) || view!.GetVisibility()) return;
                Mostrar(view, PanelIncentivado);
                incentivadoBloqueadoHasta = PubliController.Time_now() + BLOQUEO_INCENTIVADO;
                recompensaDada = false;
                Log.Info("aaa: empezando=> " + incentivadoBloqueadoHasta);
                contador?.SetActive(true);
            },
            () =>
            {
                if (!ReferenceEquals(webViewIncentivado, view)) return;
                Quitar(view);
                webViewIncentivado = null;
                PubliController.cargarSiguienteIncentivado(indice);
            });
        if (webViewIncentivado != null && !incentivadoAbierto) Quitar(webViewIncentivado);
        webViewIncentivado = view;
        AbrirPantallaCompleta(view, url);
    }

    /// <summary>Shows any address full-screen with the interstitial's close button (the consent popup's policy pages).</summary>
    public void mostrarURL(string url_externo) => MostrarPantallaCompleta(url_externo ?? "", null);

    /// <summary>A full-screen page in the interstitial's panel, shown once loaded; a failed load runs <paramref name="sinPagina"/>.</summary>
    private void MostrarPantallaCompleta(string url, Action? sinPagina)
    {
        clickCerrarInter();
        WebView? view = null;
        view = NuevaWebView("WebViewInter", Tipo.Inter,
            () =>
            {
                if (!ReferenceEquals(webViewInter, view) || view!.GetVisibility()) return;
                Mostrar(view, PanelInter);
            },
            () =>
            {
                if (!ReferenceEquals(webViewInter, view)) return;
                Quitar(view);
                webViewInter = null;
                sinPagina?.Invoke();
            });
        webViewInter = view;
        AbrirPantallaCompleta(view, url);
    }

    /// <summary>Starts loading a full-screen page under the top strip; it shows only when it has loaded.</summary>
    private void AbrirPantallaCompleta(WebView view, string url)
    {
        var t = view.gameObject.transform;
        t.localPosition = t.localPosition with { Z = t.localPosition.Z - 1 };
        AjustarMargenes();
        // A page that cannot even start loading fails the same way as one that does not load.
        if (!cargarPagina(view, url)) ((IWebPageEvents)view).Failed("the page could not be loaded");
    }

    /// <summary>Shows a loaded full-screen page in the panel's anchor (under the close button) with its panel.</summary>
    private void Mostrar(WebView view, GameObject panel)
    {
        view.gameObject.transform.SetParent(panel.transform.GetChild(0), false);
        view.SetVisibility(true);
        panel.SetActive(true);
        AjustarMargenes();
        // While a full-screen ad shows it holds the keyboard, so the back key closes the ad and nothing beneath it.
        Input.keyOwner = this;
    }

    private static void Quitar(IWebView? view)
    {
        if (view != null && view.gameObject.IsAlive()) GameObject.Destroy(view.gameObject);
    }

    /// <summary>The keyboard goes back to the game at the start of the next frame, so this frame's back key reaches nothing else.</summary>
    private void SoltarTeclado() => MainThread.Post(() =>
    {
        if (Input.keyOwner != this) return;
        if (!gameObject.IsAlive() || (!interAbierto && !incentivadoAbierto)) Input.keyOwner = null;
    });

    protected override void OnDestroy()
    {
        if (Input.keyOwner == this) Input.keyOwner = null;
    }

    public void linkDirectoAURL(string url_externo) => linkDIrectoAURLEstatico(url_externo);

    public static void linkDIrectoAURLEstatico(string url_externo) => UrlOpener.Open(url_externo);

    public void clickCerrarInter()
    {
        Quitar(webViewInter);
        webViewInter = null;
        PanelInter.SetActive(false);
        SoltarTeclado();
    }

    /// <summary>Closes the rewarded ad once its countdown has passed (the reward was given then) and asks for the next one.</summary>
    public void clickCerrarIncentivado()
    {
        if (!incentivadoAbierto || incentivadoBloqueadoHasta > 0) return;
        Quitar(webViewIncentivado);
        webViewIncentivado = null;
        PanelIncentivado.SetActive(false);
        SoltarTeclado();
        DarRecompensa();
        PubliController.publiController?.IncentivadoCerrado(RED);
    }

    /// <summary>The reward of the open rewarded ad, once: when its countdown has passed, so quitting after that keeps it.</summary>
    private void DarRecompensa()
    {
        if (recompensaDada) return;
        recompensaDada = true;
        PubliController.publiController?.RecompensaIncentivado(RED);
    }

    protected override void Update()
    {
        if ((interAbierto || incentivadoAbierto) && Input.GetKeyDownFor(this, Key.Escape))
        {
            if (interAbierto) clickCerrarInter();
            if (incentivadoAbierto) clickCerrarIncentivado();
        }
        if ((Screen.width, Screen.height) != tamanoAjustado)
        {
            tamanoAjustado = (Screen.width, Screen.height);
            AjustarMargenes();
        }
        AjustarFranjaBanner();
        if (incentivadoBloqueadoHasta > 0)
        {
            var restante = incentivadoBloqueadoHasta - PubliController.Segundos_ahora();
            // Logged when the number changes, not at every frame.
            if (restante != ultimoDescontando) Log.Info("aaa: descontando=> " + restante);
            ultimoDescontando = restante;
            if (contadorIncentivadoTexto != null) contadorIncentivadoTexto.text = restante.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (restante < 0)
            {
                incentivadoBloqueadoHasta = 0;
                ultimoDescontando = long.MinValue;
                contador?.SetActive(false);
                Log.Info("aaa: TIEMPO!!!! ");
                if (incentivadoAbierto) DarRecompensa();
            }
        }
    }

    private string? Elegir(Tipo tipo, int indice, out bool delCatalogo)
    {
        delCatalogo = false;
        if (campanyas == null) return PaginaPorDefecto(tipo, indice);
        for (var intento = 0; intento < campanyas.Length + 1; intento++)
        {
            var campanya = indiceCampanya >= 0 && indiceCampanya < campanyas.Length ? campanyas[indiceCampanya] : null;
            // An empty entry (after a broken campaign) stops the rotation where it is.
            if (campanya == null) return tipo == Tipo.Banner ? null : PaginaPorDefecto(tipo, indice);
            var recurso = tipo switch
            {
                Tipo.Banner => campanya.getBanner(),
                Tipo.Inter => campanya.getInter(),
                _ => campanya.getIncentivado(),
            };
            indiceCampanya = (indiceCampanya + 1) % campanyas.Length;
            if (recurso != null)
            {
                delCatalogo = true;
                return DireccionRecurso(recurso.url, recurso.id, campanya.id, campanya.id_app, indice);
            }
        }
        return tipo == Tipo.Banner ? PaginaPorDefecto(tipo, indice) : null;
    }

    private string? PaginaPorDefecto(Tipo tipo, int indice)
    {
        var pagina = tipo switch { Tipo.Banner => PAGINA_BANNER, Tipo.Inter => PAGINA_INTER, _ => PAGINA_INCENTIVADO };
        var url = FrameworkSettings.Under(webHost, pagina);
        if (url == null)
        {
            Log.Error("aaa OvNuestraController: no web host set; no default page");
            return null;
        }
        if (tipo != Tipo.Banner) return DireccionRecurso(url, "interPorDefecto", "CampanyaPorDefecto", -1, indice);
        if (campanyas == null) return DireccionRecurso(url, "bannerDefecto", "defecto", -1, indice);
        var actual = indiceCampanya >= 0 && indiceCampanya < campanyas.Length ? campanyas[indiceCampanya] : null;
        return actual == null ? null : DireccionRecurso(url, "bannerDefecto", "defecto", actual.id_app, indice);
    }

    /// <summary>A page's address with "enviar_eventos=true" and the tracking parameters, in order.</summary>
    public static string DireccionRecurso(string url, string idRecurso, string idCampanya, int appDestino, int indice)
    {
        var direccion = url + (url.Contains('?', StringComparison.Ordinal) ? "&enviar_eventos=true" : "?enviar_eventos=true");
        var ubicaciones = PubliController.ubicacionesInters;
        // The tracking part is left off whole when it cannot be built (a placement number outside the list).
        if (indice < 0 || indice >= ubicaciones.Count) return direccion;
        return direccion + "&app_origen=" + N(OvAnaliticaController.IDApp) + "&version_app=" + N(OvAnaliticaController.Version)
            + "&app_destino=" + N(appDestino) + "&id_ubicacion=" + E(ubicaciones[indice].id) + "&id_recurso=" + E(idRecurso)
            + "&id_campanya=" + E(idCampanya) + "&idioma=" + E(PubliController.idioma) + "&pais=" + E(PubliController.pais)
            + "&plataforma=" + PLATAFORMA + "&id_dispositivo=" + E(OvAnaliticaController.id_telefono);
    }

    /// <summary>
    /// A web view with the kind's callbacks: what the page says, its errors and its loads are logged (cleaned:
    /// they are the page's text), and the kind's own reaction follows a load or a failure.
    /// </summary>
    private WebView NuevaWebView(string name, Tipo tipo, Action cargadaOk, Action fallida)
    {
        var view = WebView.Create(name);
        var (mensaje, error, cargada) = tipo switch
        {
            Tipo.Banner => ("aaa OvNuestraController-193: CallFromJS[{0}]", "aaa OvNuestraController-199:2 CallOnError[{0}]", "aaa OvNuestraController-207: CallOnLoaded[{0}]"),
            Tipo.Inter => ("aaa OvNuestraController-373: CallFromJS[{0}]", "aaa OvNuestraController-379:2 CallOnError[{0}]", "aaa OvNuestraController-387: CallOnLoaded[{0}]"),
            _ => ("aaa OvNuestraController-419: CallFromJS[{0}]", "aaa OvNuestraController-425:2 CallOnError[{0}]", "aaa OvNuestraController-433: CallOnLoaded[{0}]"),
        };
        view.Init(
            msg => Log.Info(mensaje.Replace("{0}", LogText.Clean(msg), StringComparison.Ordinal)),
            err =>
            {
                Log.Info(error.Replace("{0}", LogText.Clean(err), StringComparison.Ordinal));
                fallida();
            },
            url =>
            {
                Log.Info(cargada.Replace("{0}", LogText.Clean(url, LogText.MaxAddressLength), StringComparison.Ordinal));
                if (!view.gameObject.IsAlive()) return;
                view.EvaluateJS(SCRIPT_UA);
                cargadaOk();
            });
        return view;
    }

    /// <summary>
    /// Loads a web address as it is (spaces escaped), or a page packaged with the game: its ".jpg", ".js" and
    /// ".html" files are copied from the packaged folder into the data folder and the copy is loaded. A name
    /// that would leave the packaged folder (a parent-folder part, an absolute path, another scheme) is refused.
    /// False when nothing could be loaded.
    /// </summary>
    public bool cargarPagina(IWebView view, string url)
    {
        if (url.StartsWith("http", StringComparison.Ordinal))
        {
            view.LoadURL(url.Replace(" ", "%20", StringComparison.Ordinal));
            return true;
        }
        var cut = url.IndexOf('?', StringComparison.Ordinal);
        var nombre = cut >= 0 ? url[..cut] : url;
        var consulta = cut >= 0 ? url[cut..] : "";
        var origen = RutaEmpaquetada(carpetaPaquete, nombre);
        if (origen == null)
        {
            Log.Error("aaa OvNuestraController: packaged page refused (not a name inside the packaged pages): " + LogText.Clean(nombre));
            return false;
        }
        var destinoCarpeta = Path.Combine(AppPaths.DataDir, "houseads");
        string? pagina = null;
        foreach (var extension in new[] { ".jpg", ".js", ".html" })
        {
            var parte = nombre.Replace(".html", extension, StringComparison.Ordinal);
            var desde = RutaEmpaquetada(carpetaPaquete, parte);
            if (desde == null || !File.Exists(desde))
            {
                if (extension == ".html")
                {
                    Log.Error("aaa OvNuestraController: packaged page not found: " + LogText.Clean(nombre));
                    return false;
                }
                continue;
            }
            try
            {
                var hacia = Path.Combine(destinoCarpeta, parte);
                Directory.CreateDirectory(Path.GetDirectoryName(hacia)!);
                File.WriteAllBytes(hacia, File.ReadAllBytes(desde));
                if (extension == ".html") pagina = hacia;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("aaa OvNuestraController: packaged page could not be copied: " + LogText.Clean(e.Message));
                if (extension == ".html") return false;
            }
        }
        if (pagina == null) return false;
        view.LoadURL("file://" + pagina.Replace(" ", "%20", StringComparison.Ordinal) + consulta);
        return true;
    }

    /// <summary>The file a packaged page name stands for, or null when the name does not stay inside the folder.</summary>
    internal static string? RutaEmpaquetada(string carpeta, string nombre)
    {
        if (string.IsNullOrWhiteSpace(nombre) || nombre.Contains(':', StringComparison.Ordinal) || nombre.Contains('\\', StringComparison.Ordinal)
            || nombre.Contains('\0', StringComparison.Ordinal) || Path.IsPathRooted(nombre))
            return null;
        var partes = nombre.Split('/');
        if (partes.Any(p => p.Length == 0 || p == "." || p == "..")) return null;
        var raiz = Path.GetFullPath(carpeta);
        var ruta = Path.GetFullPath(Path.Combine(raiz, nombre));
        return ruta.StartsWith(raiz.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? ruta : null;
    }
}
