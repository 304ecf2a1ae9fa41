using System.Collections;
using System.Globalization;
using Tessoria.AdFramework.Ads;
using Tessoria.AdFramework.Analytics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Net;

namespace Tessoria.AdFramework.HouseAds;

/// <summary>
/// The house-ad network: cross-promotion campaigns of the publisher's other games from the ads server,
/// shown as web pages. This half holds the campaign catalogue, downloaded once when mediation starts the
/// adapter and kept for the run; the presentation is in the other half.
/// </summary>
public sealed partial class OvNuestraController : OvControladorRedParent
{
    public const string RED = "Nuestra";
    public const string RUTA_CAMPANYAS = "get_campanas_cliente";
    public const string PAGINA_POLITICAS = "htmls/farrowly_gdpr.html";
    public const string PLATAFORMA = "Android";

    public PubliController? iac;

    /// <summary>The catalogue: null until a download was parsed or after an unusable one; entries after a broken campaign are null.</summary>
    public OvCampanya?[]? campanyas;

    public int indiceCampanya;

    /// <summary>True while the catalogue's download runs.</summary>
    public bool campanyasPendientes { get; private set; }

    /// <summary>The framework's web host of the default pages and the privacy page; empty: none of them.</summary>
    public string webHost = "";

    protected override void Awake()
    {
        red = RED;
        nombrePublico = "Farrowly";
        linkPoliticas = FrameworkSettings.Under(webHost, PAGINA_POLITICAS) ?? "";
    }

    public override void inicializar(PubliController iac)
    {
        this.iac = iac;
        StartCoroutine(solicitarCampanyas());
    }

    private static string E(string? s) => Uri.EscapeDataString(s ?? "");

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The catalogue's address for this application, country, language and categories; null without categories or an ads server.</summary>
    public string? DireccionCampanyas()
    {
        var categories = iac?.categories;
        if (categories == null) return null;
        var baseAddress = FrameworkSettings.Under(iac!.urlServidor, RUTA_CAMPANYAS);
        if (baseAddress == null) return null;
        var categorias = string.Concat(categories.Select(c => "&categorias[]=" + E(c)));
        return baseAddress + "?pais=" + E(PubliController.pais) + "&idioma=" + E(PubliController.idioma) + categorias
            + "&plataforma=" + PLATAFORMA + "&user=admin&id=" + N(OvAnaliticaController.IDApp) + "&version=" + N(OvAnaliticaController.Version);
    }

    /// <summary>Downloads the catalogue once; the body is read whatever the request's outcome.</summary>
    public IEnumerator solicitarCampanyas()
    {
        var url = DireccionCampanyas();
        if (url == null) yield break;
        Log.Info("aaa OvNuestraController-70: " + LogText.Clean(url, LogText.MaxAddressLength));
        campanyasPendientes = true;
        var request = WebRequest.Get(url);
        yield return request;
        campanyasPendientes = false;
        LeerCatalogo(request.text ?? "");
    }

    /// <summary>
    /// Stores the catalogue a body describes. An empty body or one that is not JSON at all (a server's error
    /// page) leaves no catalogue; JSON that the reader rejects keeps the catalogue there was.
    /// </summary>
    public void LeerCatalogo(string body)
    {
        var trimmed = body.TrimStart();
        if (trimmed.Length == 0 || (trimmed[0] != '[' && trimmed[0] != '{'))
        {
            campanyas = null;
            return;
        }
        ConfigJson.Node? root;
        string? error;
        // Text that cannot be JSON at all (half a surrogate pair) is refused like malformed JSON.
        try { root = ConfigJson.Parse(body, out error); }
        catch (ArgumentException e) { (root, error) = (null, e.Message); }
        if (root == null)
        {
            Log.Error("aaa OvNuestraController-70: the catalogue is not valid JSON: " + LogText.Clean(error));
            return;
        }
        campanyas = GetCampanyasFromJson(root);
    }

    /// <summary>One entry per child of the root; the first campaign without resources and all after it stay null.</summary>
    public static OvCampanya?[]? GetCampanyasFromJson(ConfigJson.Node? root)
    {
        var children = ConfigJson.Members(root);
        if (children == null) return null;
        var result = new OvCampanya?[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var id = ConfigJson.AsString(ConfigJson.Get(child, "_id")) ?? "0";
            var idApp = ConfigJson.Has(child, "id_app") ? ConfigJson.AsInt(ConfigJson.Get(child, "id_app")) : -1;
            var recursos = GetRecursosFromJson(ConfigJson.Get(child, "recursos"));
            if (recursos == null) break;
            result[i] = new OvCampanya(id, idApp, recursos);
        }
        return result;
    }

    /// <summary>One resource per child, in order; none when the node has no children.</summary>
    public static OvRecurso[]? GetRecursosFromJson(ConfigJson.Node? node)
    {
        var children = ConfigJson.Members(node);
        if (children == null) return null;
        return children.Select(c => new OvRecurso(Text(c, "id"), Text(c, "url"), Text(c, "tipo"), Text(c, "plataforma"))).ToArray();
    }

    private static string Text(ConfigJson.Node node, string key) => ConfigJson.AsString(ConfigJson.Get(node, key)) ?? "";
}
