using Tessoria.AdFramework.Ads;
using Tessoria.AdFramework.Analytics;
using Tessoria.AdFramework.HouseAds;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Storage;
using Tessoria.Engine.UI;
using Tessoria.Game.Progress;

namespace Tessoria.AdFramework.Consent;

/// <summary>
/// Asks players in the European list whether ads may be personalised, stores the answer ("GDPR_Aceptado":
/// 1 accepted, 2 rejected; the AdMob adapter asks for non-personalised ads unless it is 1 or unset), and
/// lists a privacy-policy link for every ad network. Prepared once, after the ad manager has started its
/// networks; offered by itself only while the player has not answered.
/// </summary>
public sealed class OvGDPRPopup : Behaviour
{
    public const string GDPR_KEY = PrefKeys.GDPR_ACEPTADO;

    public const string paisesUE = ",DE,AT,BE,BG,CY,HR,DK,SK,SI,ES,EE,FI,FR,EL,HU,IO,IT,LV,LT,LU,MT,NL,PL,PT,UK,CZ,RO,SE,";

    public static OvGDPRPopup? esta { get => estaSlot.Value; set => estaSlot.Value = value; }
    private static readonly HostSlot<OvGDPRPopup?> estaSlot = new();

    public GameObject? contenedorLinks;
    public GameObject? texto_general;
    public GameObject? pregunta;
    public GameObject? aceptar;
    public GameObject? rechazar;

    /// <summary>The panel's heading (a text of the layout, switched with the others).</summary>
    public GameObject? titulo;

    protected override void Start()
    {
        esta = this;
        // Reopened from the settings later, the panel speaks the player's language too.
        if (string.Equals(OvAnaliticaController.Get2LetterISOCodeFromSystemLanguage(), "ES", StringComparison.OrdinalIgnoreCase)) TextosEspanol();
    }

    public static bool isEurope() => paisesUE.Contains(OvAnaliticaController.pais.ToUpperInvariant(), StringComparison.Ordinal);

    /// <summary>Prepares the policy links and offers the panel to a European player who has not answered.</summary>
    public static void inicializarPopup()
    {
        Log.Info("aaa: OvGDPRPopup:23: inicializarPopup()");
        var popup = esta;
        if (!popup.IsAlive()) return;
        Log.Info("YOQUESE: if");
        var redes = PubliController.publiController?.controladoresRedes ?? [];
        for (var i = 0; i < redes.Count; i++)
        {
            Log.Info("YOQUESE: " + i);
            var cr = redes[i].IsAlive() ? redes[i]!.GetComponent<OvControladorRedParent>() : null;
            var links = popup!.contenedorLinks;
            if (cr == null || links == null || i >= links.transform.childCount) continue;
            Log.Info("Nombrepublico: " + LogText.Clean(cr.nombrePublico) + " + Ads Policy");
            var link = links.transform.GetChild(i).gameObject;
            link.SetActive(true);
            if (link.transform.childCount > 0 && link.transform.GetChild(0).gameObject.GetComponent<Label>() is { } label)
                label.text = cr.nombrePublico + " Ads Policy";
            link.GetComponent<Button>()?.onClick.AddListener(() => esta?.clickPoliticas(cr));
        }
        var v = PlayerPrefs.GetInt(GDPR_KEY, 0);
        Log.Info("YOQUESE: Aceptado " + v);
        if (v != 0) return;
        var pais = OvAnaliticaController.pais.ToUpperInvariant();
        Log.Info("YOQUESE: POPUP");
        Log.Info("aaa: OvGDPRPopup:39: inicializarPopup() país->" + pais);
        Log.Info("YOQUESE PAIS: " + pais);
        if (paisesUE.Contains(pais, StringComparison.Ordinal))
        {
            Log.Info("YOQUESE: EU");
            popup!.mostrarPopupGDPR();
        }
        if (string.Equals(OvAnaliticaController.Get2LetterISOCodeFromSystemLanguage(), "ES", StringComparison.OrdinalIgnoreCase))
        {
            Log.Info("YOQUESE: ESPANA");
            popup!.TextosEspanol();
        }
    }

    public void mostrarPopupGDPR()
    {
        Panel?.SetActive(true);
        TomarTeclado();
    }

    /// <summary>
    /// While the panel shows it holds the back key, which reaches nothing beneath it (the answer is asked for);
    /// the other keys move between its buttons and press them.
    /// </summary>
    private void TomarTeclado()
    {
        if (panelVisible) Input.backKeyOwner = this;
    }

    protected override void Update()
    {
        if (panelVisible) TomarTeclado();
        else if (Input.backKeyOwner == this) Input.backKeyOwner = null;
    }

    protected override void OnDestroy()
    {
        if (Input.backKeyOwner == this) Input.backKeyOwner = null;
    }

    /// <summary>Opens the network's policy page full-screen in the house ads' web view.</summary>
    public void clickPoliticas(OvControladorRedParent cr)
    {
        var house = OvNuestraController.esta;
        if (!house.IsAlive())
        {
            Log.Error("aaa: OvGDPRPopup: no house-ad adapter to show the policy page");
            return;
        }
        house!.mostrarURL(cr.linkPoliticas);
    }

    public void clickAceptar() => Responder(1);

    public void clickRechazar() => Responder(2);

    private void Responder(int valor)
    {
        PlayerPrefs.SetInt(GDPR_KEY, valor);
        PlayerPrefs.Save();
        Panel?.SetActive(false);
        // The keyboard goes back at the start of the next frame, so nothing else reads this frame's keys.
        MainThread.Post(() =>
        {
            if (!panelVisible && Input.backKeyOwner == this) Input.backKeyOwner = null;
        });
    }

    private GameObject? Panel => transform.childCount > 0 ? transform.GetChild(0).gameObject : null;

    public bool panelVisible => Panel?.activeSelf == true;

    private void TextosEspanol() => Poner(ConsentTexts.Spanish);

    /// <summary>Puts a set of texts in the panel.</summary>
    public void Poner(ConsentTexts texts)
    {
        Texto(texto_general, texts.general);
        Texto(pregunta, texts.question);
        Texto(aceptar, texts.accept);
        Texto(rechazar, texts.reject);
        Texto(titulo, texts.title);
    }

    private static void Texto(GameObject? holder, string text)
    {
        var label = holder?.GetComponent<Label>() ?? holder?.GetComponentInChildren<Label>(true);
        if (label != null) label.text = text;
    }
}
