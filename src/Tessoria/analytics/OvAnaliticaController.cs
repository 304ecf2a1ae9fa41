using System.Collections;
using System.Globalization;
using Tessoria.Engine.Core;
using Tessoria.Engine.Net;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Storage;
using Tessoria.Game.Progress;

namespace Tessoria.AdFramework.Analytics;

/// <summary>
/// Registers this installation once with the analytics server: at start it collects the device data into
/// class-wide fields (read by the house ads and the consent popup too) and, until the server has answered
/// exactly "recibido", sends them in one GET at every launch.
/// </summary>
public sealed class OvAnaliticaController : Behaviour
{
    /// <summary>1 once the server has confirmed the registration; written straight to the preference store.</summary>
    public const string REGISTRADA_KEY = PrefKeys.REGISTRADA;

    public const string RUTA_REGISTRO = "analytic-recieve";
    public const string CONFIRMACION = "recibido";

    public int AppID;
    public int VersionCode = 1;

    /// <summary>The analytics server's base address; empty: nothing is sent.</summary>
    public string urlServidor = "";

    public static int IDApp { get => iDAppSlot.Value; set => iDAppSlot.Value = value; }
    private static readonly HostSlot<int> iDAppSlot = new();
    public static int Version { get => versionSlot.Value; set => versionSlot.Value = value; }
    private static readonly HostSlot<int> versionSlot = new(() => 1);
    public static string app_name { get => app_nameSlot.Value; set => app_nameSlot.Value = value; }
    private static readonly HostSlot<string> app_nameSlot = new(() => "");
    public static string plataforma { get => plataformaSlot.Value; set => plataformaSlot.Value = value; }
    private static readonly HostSlot<string> plataformaSlot = new(() => "-");
    public static string pais { get => paisSlot.Value; set => paisSlot.Value = value; }
    private static readonly HostSlot<string> paisSlot = new(() => "00");
    public static string idioma { get => idiomaSlot.Value; set => idiomaSlot.Value = value; }
    private static readonly HostSlot<string> idiomaSlot = new(() => "00");
    public static string id_telefono { get => id_telefonoSlot.Value; set => id_telefonoSlot.Value = value; }
    private static readonly HostSlot<string> id_telefonoSlot = new(() => "");
    public static bool inicializada { get => inicializadaSlot.Value; set => inicializadaSlot.Value = value; }
    private static readonly HostSlot<bool> inicializadaSlot = new();

    // The system languages in the order of the platform's enumeration; every other value means English.
    private static readonly (string language, string code)[] Languages =
    [
        ("Afrikaans", "AF"), ("Arabic", "AR"), ("Basque", "EU"), ("Belarusian", "BY"), ("Bulgarian", "BG"),
        ("Catalan", "CA"), ("Chinese", "ZH"), ("Czech", "CS"), ("Danish", "DA"), ("Dutch", "NL"),
        ("English", "EN"), ("Estonian", "ET"), ("Faroese", "FO"), ("Finnish", "FI"), ("French", "FR"),
        ("German", "DE"), ("Greek", "EL"), ("Hebrew", "IW"), ("Hungarian", "HU"), ("Icelandic", "IS"),
        ("Indonesian", "IN"), ("Italian", "IT"), ("Japanese", "JA"), ("Korean", "KO"), ("Latvian", "LV"),
        ("Lithuanian", "LT"), ("Norwegian", "NO"), ("Polish", "PL"), ("Portuguese", "PT"), ("Romanian", "RO"),
        ("Russian", "RU"), ("Serbo-Croatian", "SH"), ("Slovak", "SK"), ("Slovenian", "SL"), ("Spanish", "ES"),
        ("Swedish", "SV"), ("Thai", "TH"), ("Turkish", "TR"), ("Ukrainian", "UK"), ("Vietnamese", "VI"),
    ];

    protected override void Start()
    {
        if (!inicializada) inicializarDatos();
        if (PlayerPrefs.GetInt(REGISTRADA_KEY, 0) <= 0) StartCoroutine(nuevaInstalacion());
    }

    /// <summary>Collects the device data into the class-wide fields.</summary>
    public void inicializarDatos()
    {
        IDApp = AppID;
        Version = VersionCode;
        id_telefono = Device.InstallationId();
        Log.Info("aaa OvAnalyticaController-65: ID Teléfono->" + LogText.Clean(id_telefono));
        app_name = string.Concat(Device.productName.Where(c => !char.IsWhiteSpace(c)));
        plataforma = "Android";
        pais = "00";
        idioma = "00";
        pais = Device.country;
        idioma = Device.language;
        inicializada = true;
    }

    /// <summary>The registration address, or null when no analytics server is set.</summary>
    public string? DireccionRegistro()
    {
        var path = FrameworkSettings.Under(urlServidor, RUTA_REGISTRO);
        if (path == null) return null;
        static string E(string? s) => Uri.EscapeDataString(s ?? "");
        var c = CultureInfo.InvariantCulture;
        return path + "?i=" + AppID.ToString(c) + "&n=" + E(app_name) + "&p=" + E(plataforma) + "&c=" + E(pais)
            + "&l=" + E(idioma) + "&d=" + E(id_telefono) + "&v=" + VersionCode.ToString(c);
    }

    /// <summary>Sends the registration and marks the installation registered on the server's confirmation.</summary>
    public IEnumerator nuevaInstalacion()
    {
        var url = DireccionRegistro();
        if (url == null)
        {
            Log.Info("aaa OvAnalyticaController: no analytics server set; the installation is not registered");
            yield break;
        }
        Log.Info("aaa OvAnalyticaController-99: " + LogText.Clean(url, LogText.MaxAddressLength));
        Log.Info("aaa OvAnalyticaController-101: url: " + LogText.Clean(url, LogText.MaxAddressLength));
        var request = WebRequest.Get(url);
        yield return request;
        if (request.error != null)
        {
            Log.Error("aaa  OvAnalyticaController-106:" + LogText.Clean(request.error));
            yield break;
        }
        var body = request.text ?? "";
        if (body == CONFIRMACION)
        {
            PlayerPrefs.SetInt(REGISTRADA_KEY, 1);
            PlayerPrefs.Save();
            Log.Info("aaa  OvAnalyticaController-114: instalación registrada");
        }
        else
        {
            Log.Info("aaa OvAnalyticaController-118: instalación NO registrada: " + LogText.Clean(body));
        }
    }

    /// <summary>The system language as a two-letter upper-case code by the table above; "EN" for any other.</summary>
    public static string Get2LetterISOCodeFromSystemLanguage() => CodeFor(Application.systemLanguage);

    internal static string CodeFor(string languageName)
    {
        foreach (var (language, code) in Languages)
            if (language == languageName) return code;
        return "EN";
    }
}
