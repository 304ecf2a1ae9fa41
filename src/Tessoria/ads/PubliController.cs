using System.Collections;
using Tessoria.Engine.Core;
using Tessoria.Engine.Net;
using Tessoria.Engine.Platform;

namespace Tessoria.AdFramework.Ads;

/// <summary>
/// The ad manager: one per process, kept across scenes. It builds the default placements and network orders,
/// reads the device's country and language, fetches the application's configuration from the ads server
/// once per launch, starts the network adapters, and then serves placements through waterfalls of networks
/// (<c>PubliController.Scheduling.cs</c>). Every caller reaches it through <see cref="publiController"/>.
/// </summary>
public sealed partial class PubliController : Behaviour
{
    public const string PREFIJO_BANNER = "PorDefecto-Banner-728x90px-";
    public const string PREFIJO_INTER = "PorDefecto-Interstitial-720x1080px-";
    public const string PREFIJO_INCENTIVADO = "PorDefecto-Incentivado-720x1080px-";
    public const string PREFIJO_NATIVO = "PorDefecto-Nativo-720x720px-";

    /// <summary>The path of the application configuration on the ads server.</summary>
    public const string RUTA_CONFIGURACION = "get_app_cliente";

    /// <summary>The active ad manager; a later instance leaves it unchanged.</summary>
    public static PubliController? publiController { get => publiControllerSlot.Value; set => publiControllerSlot.Value = value; }
    private static readonly HostSlot<PubliController?> publiControllerSlot = new();

    public int idApp;

    public string versionApp = "1";

    public List<string> ordenPorDefectoBanners = ["Admob-Nuestra"];
    public List<string> ordenPorDefectoInters = ["Admob-Nuestra"];
    public List<string> ordenPorDefectoIncentivados = ["Admob-Nuestra"];
    public List<string> ordenPorDefectoNativos = ["Admob-Nuestra"];

    /// <summary>Minimum seconds between two interstitial attempts.</summary>
    public static int tiempoEntreInterstitials { get => tiempoEntreInterstitialsSlot.Value; set => tiempoEntreInterstitialsSlot.Value = value; }
    private static readonly HostSlot<int> tiempoEntreInterstitialsSlot = new(() => 60);

    /// <summary>Scenes that show a banner: a scene is listed when its name occurs anywhere in this text.</summary>
    public string escenasConBanners = "Main,Scene2";

    /// <summary>Scenes whose loading starts no interstitial, by the same substring rule.</summary>
    public string escenasSinInters = "Splash,Juego";

    public List<List<string>?> ordenBanners = new();
    public List<List<string>?> ordenInters = new();
    public List<List<string>?> ordenIncentivados = new();
    public List<List<string>?> ordenNativos = new();

    public static List<int> indicesCascadaBanner { get => indicesCascadaBannerSlot.Value; set => indicesCascadaBannerSlot.Value = value; }
    private static readonly HostSlot<List<int>> indicesCascadaBannerSlot = new(() => new());
    public static List<int> indicesCascadaInter { get => indicesCascadaInterSlot.Value; set => indicesCascadaInterSlot.Value = value; }
    private static readonly HostSlot<List<int>> indicesCascadaInterSlot = new(() => new());
    public static List<int> indicesCascadaIncentivados { get => indicesCascadaIncentivadosSlot.Value; set => indicesCascadaIncentivadosSlot.Value = value; }
    private static readonly HostSlot<List<int>> indicesCascadaIncentivadosSlot = new(() => new());
    public static List<int> indicesCascadanativos { get => indicesCascadanativosSlot.Value; set => indicesCascadanativosSlot.Value = value; }
    private static readonly HostSlot<List<int>> indicesCascadanativosSlot = new(() => new());

    /// <summary>The network adapters, one per entry of <see cref="controladoresRedes"/>; empty until the configuration is applied.</summary>
    public static List<OvControladorRedParent?> manejadoresRedes { get => manejadoresRedesSlot.Value; set => manejadoresRedesSlot.Value = value; }
    private static readonly HostSlot<List<OvControladorRedParent?>> manejadoresRedesSlot = new(() => new());

    /// <summary>The objects that carry the network adapters, one adapter each, in the order they are tried for a name.</summary>
    public List<GameObject?> controladoresRedes = new();

    /// <summary>When the last interstitial attempt started, in seconds since 1970.</summary>
    public static int tiempo_ultimo_inter { get => tiempo_ultimo_interSlot.Value; set => tiempo_ultimo_interSlot.Value = value; }
    private static readonly HostSlot<int> tiempo_ultimo_interSlot = new();

    /// <summary>Device country, two upper-case letters ("00" when unknown).</summary>
    public static string pais { get => paisSlot.Value; set => paisSlot.Value = value; }
    private static readonly HostSlot<string> paisSlot = new(() => "00");

    /// <summary>Device language, two lower-case characters ("00" when unknown).</summary>
    public static string idioma { get => idiomaSlot.Value; set => idiomaSlot.Value = value; }
    private static readonly HostSlot<string> idiomaSlot = new(() => "00");

    public List<int>? tiempos_entre_inters;

    /// <summary>Campaign categories from the configuration; the house ads send them.</summary>
    public List<string>? categories;

    public static List<OvUbicacion> ubicacionesBanners { get => ubicacionesBannersSlot.Value; set => ubicacionesBannersSlot.Value = value; }
    private static readonly HostSlot<List<OvUbicacion>> ubicacionesBannersSlot = new(() => new());
    public static List<OvUbicacion> ubicacionesInters { get => ubicacionesIntersSlot.Value; set => ubicacionesIntersSlot.Value = value; }
    private static readonly HostSlot<List<OvUbicacion>> ubicacionesIntersSlot = new(() => new());
    public static List<OvUbicacion> ubicacionesIncentivados { get => ubicacionesIncentivadosSlot.Value; set => ubicacionesIncentivadosSlot.Value = value; }
    private static readonly HostSlot<List<OvUbicacion>> ubicacionesIncentivadosSlot = new(() => new());
    public static List<OvUbicacion> ubicacionesNativos { get => ubicacionesNativosSlot.Value; set => ubicacionesNativosSlot.Value = value; }
    private static readonly HostSlot<List<OvUbicacion>> ubicacionesNativosSlot = new(() => new());

    /// <summary>Start-up has run in this process.</summary>
    public static bool inicializado { get => inicializadoSlot.Value; set => inicializadoSlot.Value = value; }
    private static readonly HostSlot<bool> inicializadoSlot = new();

    /// <summary>Raised when some network has a rewarded video ready.</summary>
    public event EventHandler<IncentivadoEventArgs>? OnIncentivadoCargado;

    /// <summary>Raised when the player has earned a reward.</summary>
    public event EventHandler<IncentivadoEventArgs>? DarRecompensaIncentivado;

    /// <summary>Raised when a network's rewarded video was closed, earned or not: the screens ask for the next one.</summary>
    public event EventHandler<IncentivadoEventArgs>? OnIncentivadoCerrado;

    /// <summary>The ads server's address, ending in "/" or not; empty: no configuration is requested.</summary>
    public string urlServidor = "";

    /// <summary>Seconds the configuration request may take.</summary>
    public float tiempoMaximoConfiguracion = WebRequest.DefaultTimeout;

    /// <summary>The configuration task has ended, applied or not (for diagnostics and tests).</summary>
    public bool configuracionTerminada { get; private set; }

    /// <summary>Runs when the networks have been started; the consent popup is prepared here.</summary>
    public static Action? alInicializarRedes { get => alInicializarRedesSlot.Value; set => alInicializarRedesSlot.Value = value; }
    private static readonly HostSlot<Action?> alInicializarRedesSlot = new();

    protected override void Awake()
    {
        if (!publiController.IsAlive()) publiController = this;
    }

    protected override void Start()
    {
        Log.Info("aaa PubliController-110: Start()");
        if (inicializado) return;
        Log.Info("aaa PubliController-1: Start()");
        inicializado = true;
        GameObject.DontDestroyOnLoad(gameObject);
        inicializarVariablesPorDefecto();
        StartCoroutine(leerDatosApp());
        SceneManager.sceneLoaded += OnSceneLoaded;
        subscribed = true;
    }

    private bool subscribed;

    protected override void OnDestroy()
    {
        if (subscribed) SceneManager.sceneLoaded -= OnSceneLoaded;
        subscribed = false;
        if (publiController == this) publiController = null;
    }

    /// <summary>Builds the tables of every kind from the default orders and reads the device's country and language.</summary>
    public void inicializarVariablesPorDefecto()
    {
        indicesCascadaBanner = Zeros(ordenPorDefectoBanners.Count);
        indicesCascadaInter = Zeros(ordenPorDefectoInters.Count);
        indicesCascadaIncentivados = Zeros(ordenPorDefectoIncentivados.Count);
        indicesCascadanativos = Zeros(ordenPorDefectoNativos.Count);

        pais = getPaisAndroid();
        idioma = getIdiomaAndroid();
        Log.Info("aaa: " + LogText.Clean(pais) + " - " + LogText.Clean(idioma));

        (ordenBanners, ubicacionesBanners) = Defaults(ordenPorDefectoBanners, PREFIJO_BANNER, "Banner", 728, 90, "Banner");
        (ordenInters, ubicacionesInters) = Defaults(ordenPorDefectoInters, PREFIJO_INTER, "Interstitial", 720, 1080, "Interstitial");
        (ordenIncentivados, ubicacionesIncentivados) = Defaults(ordenPorDefectoIncentivados, PREFIJO_INCENTIVADO, "Incentivado", 720, 1080, "Incentivados");
        (ordenNativos, ubicacionesNativos) = Defaults(ordenPorDefectoNativos, PREFIJO_NATIVO, "Nativo", 720, 720, "Nativos");
    }

    private static List<int> Zeros(int n) => Enumerable.Repeat(0, n).ToList();

    private static (List<List<string>?> orders, List<OvUbicacion> placements) Defaults(
        List<string> defaults, string prefix, string tipo, int width, int height, string descripcion)
    {
        var orders = new List<List<string>?>(defaults.Count);
        var placements = new List<OvUbicacion>(defaults.Count);
        for (var i = 0; i < defaults.Count; i++)
        {
            var order = dividirRedes(defaults[i]);
            orders.Add(order);
            placements.Add(new OvUbicacion(prefix + (i + 1), tipo, width, height, order, descripcion, false));
        }
        return (orders, placements);
    }

    /// <summary>The network names of an order written as one text, "Admob-Nuestra": split at every "-".</summary>
    public static List<string> dividirRedes(string redesRaw) => (redesRaw ?? "").Split('-').ToList();

    /// <summary>The device's country: at most two characters, upper case; "00" when unknown.</summary>
    public string getPaisAndroid()
    {
        string country;
        try { country = DeviceLocale.GetCountry(); }
        catch (Exception e)
        {
            Log.Info("aaa: 1654781" + e.Message);
            return "00";
        }
        return TwoCharacters(country)?.ToUpperInvariant() ?? "00";
    }

    /// <summary>
    /// The device's language: the first two characters of the language's name in its own language
    /// (español gives "es", Deutsch "de"), lower case; "00" when unknown.
    /// </summary>
    public string getIdiomaAndroid()
    {
        string language;
        try { language = DeviceLocale.GetDisplayLanguage(); }
        catch (Exception e)
        {
            Log.Info("aaa: 1654782" + e.Message);
            return "00";
        }
        return TwoCharacters(language)?.ToLowerInvariant() ?? "00";
    }

    private static string? TwoCharacters(string? s) => s == null || s.Length < 2 ? null : s[..2];

    /// <summary>The address of this application's configuration on the ads server, or null when no server is set.</summary>
    public string? DireccionConfiguracion()
    {
        if (string.IsNullOrWhiteSpace(urlServidor)) return null;
        return urlServidor.Trim().TrimEnd('/') + "/" + RUTA_CONFIGURACION
            + "?id=" + Uri.EscapeDataString(idApp.ToString(System.Globalization.CultureInfo.InvariantCulture))
            + "&version=" + Uri.EscapeDataString(versionApp ?? "")
            + "&user=" + Uri.EscapeDataString("admin");
    }

    /// <summary>Fetches the configuration, applies it, and starts the network adapters.</summary>
    public IEnumerator leerDatosApp()
    {
        var address = DireccionConfiguracion();
        if (address == null)
        {
            Log.Info("ads: no ads server set; the default placements stay and no network starts");
            configuracionTerminada = true;
            yield break;
        }
        var request = WebRequest.Get(address, tiempoMaximoConfiguracion);
        yield return request;
        // The transport result and the status are not looked at: whatever came back must read as a configuration.
        AplicarConfiguracion(request.text);
        configuracionTerminada = true;
    }

    /// <summary>
    /// Applies a configuration answer: the JSON object enclosed in one character on each side. True when it
    /// was applied and the adapters were started; on a rejected answer what earlier steps stored stays.
    /// </summary>
    public bool AplicarConfiguracion(string? respuesta)
    {
        string? motivo;
        try { motivo = Aplicar(respuesta); }
        catch (Exception e) { motivo = "unexpected " + e.GetType().Name + ": " + e.Message; }
        if (motivo == null) return true;
        Log.Error("ads configuration rejected (" + LogText.Clean(motivo) + "); the defaults stay and no network starts until the next launch");
        return false;
    }

    /// <summary>Steps of the configuration in order; the reason of the first that fails, or null.</summary>
    private string? Aplicar(string? respuesta)
    {
        if (respuesta == null || respuesta.Length < 2) return "empty answer";
        var root = ConfigJson.Parse(respuesta[1..^1], out var parseError);
        if (root == null) return "not JSON: " + parseError;

        tiempoEntreInterstitials = ConfigJson.Has(root, "tiempo_entre_inter") ? ConfigJson.AsInt(ConfigJson.Get(root, "tiempo_entre_inter")) : 60;

        if (!ConfigJson.Has(root, "tiempo_entre_inters")) return "no tiempo_entre_inters";
        tiempos_entre_inters = GetIntArray(ConfigJson.Get(root, "tiempo_entre_inters"));
        if (!ConfigJson.Has(root, "categories")) return "no categories";
        categories = GetStringArray(ConfigJson.Get(root, "categories"));

        if (!ConfigJson.Has(root, "ubicaciones")) return "no ubicaciones";
        var ubs = GetUbicacionesFromJson(ConfigJson.Get(root, "ubicaciones"), out var placementError);
        if (ubs == null) return placementError ?? "no placements";

        var tableError = asignarOrdenRedesEnUbicaciones(ubs);
        if (tableError != null) return tableError;
        foreach (var ub in ubs)
        {
            var placements = UbicacionesDe(ub.tipo);
            if (placements != null) placements[ub.getIndiceUbicacion()] = ub;
        }
        inicializarControladoresRedes();
        return null;
    }

    /// <summary>Copies each placement's order into the order table of its kind; the reason when a placement's number does not exist.</summary>
    public string? asignarOrdenRedesEnUbicaciones(List<OvUbicacion> ubs)
    {
        foreach (var ub in ubs)
        {
            var n = ub.getIndiceUbicacion();
            var orders = OrdenesDe(ub.tipo);
            if (orders == null) continue;
            if (n < 0 || n >= orders.Count) return "placement " + ub.id + " has no number of its kind";
            orders[n] = ub.orden;
        }
        return null;
    }

    private List<List<string>?>? OrdenesDe(string tipo) => tipo.ToLowerInvariant() switch
    {
        "banner" => ordenBanners,
        "interstitial" => ordenInters,
        "incentivado" => ordenIncentivados,
        "nativo" => ordenNativos,
        _ => null,
    };

    private static List<OvUbicacion>? UbicacionesDe(string tipo) => tipo.ToLowerInvariant() switch
    {
        "banner" => ubicacionesBanners,
        "interstitial" => ubicacionesInters,
        "incentivado" => ubicacionesIncentivados,
        "nativo" => ubicacionesNativos,
        _ => null,
    };

    /// <summary>The placements of a configuration, in document order; null (with the reason) when one cannot be read.</summary>
    public static List<OvUbicacion>? GetUbicacionesFromJson(ConfigJson.Node? node) => GetUbicacionesFromJson(node, out _);

    private static List<OvUbicacion>? GetUbicacionesFromJson(ConfigJson.Node? node, out string? error)
    {
        error = null;
        var members = ConfigJson.Members(node);
        if (members == null) { error = "ubicaciones is empty or not a list"; return null; }
        var result = new List<OvUbicacion>(members.Count);
        foreach (var m in members)
        {
            var tipo = ConfigJson.Has(m, "nombre_ubicacion") ? ConfigJson.AsString(ConfigJson.Get(m, "nombre_ubicacion")) : "";
            if (tipo == null) { error = "a placement's nombre_ubicacion is null"; return null; }
            var id = ConfigJson.Has(m, "id_ubicacion") ? ConfigJson.AsString(ConfigJson.Get(m, "id_ubicacion")) : "";
            var resolution = ConfigJson.Has(m, "resolucion_ubicacion") ? ConfigJson.AsString(ConfigJson.Get(m, "resolucion_ubicacion")) : "0x0px";
            if (!LeerResolucion(resolution, out var width, out var height)) { error = "bad resolucion_ubicacion '" + resolution + "'"; return null; }
            if (!ConfigJson.Has(m, "orden_redes")) { error = "a placement has no orden_redes"; return null; }
            var order = GetStringArray(ConfigJson.Get(m, "orden_redes"));
            var description = ConfigJson.AsString(ConfigJson.Get(m, "descripcion")) ?? "";
            var ignore = ConfigJson.AsBool(ConfigJson.Get(m, "ignorarTiempos"));
            // A null id gives no number: the placement is rejected with its kind's tables.
            result.Add(new OvUbicacion(id!, tipo, width, height, order, description, ignore));
        }
        return result;
    }

    /// <summary>"320 x 50 px": every "px" and blank removed, split at "x", the first two parts as width and height.</summary>
    internal static bool LeerResolucion(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text == null) return false;
        var cleaned = new string(text.Replace("px", "").Where(c => !char.IsWhiteSpace(c)).ToArray());
        var parts = cleaned.Split('x');
        return parts.Length >= 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out height);
    }

    /// <summary>A list of strings, or null for an empty list, a non-list, or a list holding only "".</summary>
    public static List<string>? GetStringArray(ConfigJson.Node? node)
    {
        var members = ConfigJson.Members(node);
        if (members == null) return null;
        var result = members.Select(m => ConfigJson.AsString(m) ?? "").ToList();
        return result is [""] ? null : result;
    }

    /// <summary>A list of ints, or null for an empty list, a non-list, or a list holding only 0.</summary>
    public static List<int>? GetIntArray(ConfigJson.Node? node)
    {
        var members = ConfigJson.Members(node);
        if (members == null) return null;
        var result = members.Select(ConfigJson.AsInt).ToList();
        return result is [0] ? null : result;
    }

    /// <summary>Finds the adapter on each object of <see cref="controladoresRedes"/>, starts each, then prepares the consent popup.</summary>
    public void inicializarControladoresRedes()
    {
        manejadoresRedes = controladoresRedes.Select(go => go.IsAlive() ? go!.GetComponent<OvControladorRedParent>() : null).ToList();
        foreach (var adapter in manejadoresRedes)
        {
            if (adapter == null) continue;
            try { adapter.inicializar(this); }
            catch (Exception e)
            {
                Log.Error("aaa PubliController-110: Error en Controladores Redes, no se puede cargar el OvControladorRed. " + e.Message);
            }
        }
        alInicializarRedes?.Invoke();
    }
}
