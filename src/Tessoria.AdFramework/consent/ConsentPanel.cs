using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI;

namespace Tessoria.AdFramework.Consent;

/// <summary>
/// The consent popup's tree, above every screen and dialog and kept across scene loads: the root carries
/// <see cref="OvGDPRPopup"/>, its first child is the panel (a dimmed backdrop and a card with the
/// explanation, one link per ad network, the question and the two answers).
/// </summary>
public static class ConsentPanel
{
    public const int SORTING_ORDER = 3000;

    /// <summary>Link slots; the ad manager has fewer networks than this.</summary>
    public const int LINKS = 4;

    public static OvGDPRPopup Build()
    {
        var root = new GameObject("OvGDPRPopup");
        root.SetActive(false);
        root.AddComponent<Canvas>().sortingOrder = SORTING_ORDER;
        root.transform.localScale = 0.01f;
        root.transform.size = new Vector2(SceneFrame.WIDTH, SceneFrame.HEIGHT);
        var popup = root.AddComponent<OvGDPRPopup>();

        var panel = Ui.Node(root.transform, "Panel", Vector2.Zero, new Vector2(SceneFrame.WIDTH, SceneFrame.HEIGHT));
        var dim = Ui.Image(panel.transform, "Overlay", Vector2.Zero, new Vector2(100000, 100000), Theme.overlay);
        dim.raycastTarget = true;
        var card = Ui.Image(panel.transform, "Card", Vector2.Zero, new Vector2(660, 1120), Theme.card, Theme.Card);
        card.raycastTarget = true;

        var texts = ConsentTexts.English;
        var title = Ui.Text(card.transform, "Title", texts.title, new Vector2(0, 480), new Vector2(600, 70), Theme.HEADING, Theme.ink, FontStyle.Bold);
        popup.titulo = title.gameObject;
        var general = Ui.Text(card.transform, "General", texts.general, new Vector2(0, 262), new Vector2(600, 356), Theme.SMALL, Theme.ink);
        general.wordWrap = true;
        popup.texto_general = general.gameObject;

        var links = Ui.Node(card.transform, "Links", new Vector2(0, -90), new Vector2(600, 320));
        for (var i = 0; i < LINKS; i++)
        {
            var link = Ui.Button(links.transform, "Link" + i, new Vector2(0, 110 - i * 76), new Vector2(520, 64), Theme.muted, Theme.Pill, "Ads Policy");
            link.GetComponentInChildren<Label>(true)!.fontSize = Theme.SMALL;
            link.gameObject.SetActive(false);
        }
        popup.contenedorLinks = links;

        var question = Ui.Text(card.transform, "Question", texts.question, new Vector2(0, -340), new Vector2(600, 90), Theme.BODY, Theme.ink, FontStyle.Bold);
        question.wordWrap = true;
        popup.pregunta = question.gameObject;

        popup.aceptar = Ui.Button(card.transform, "Aceptar", new Vector2(150, -465), new Vector2(260, 96), Theme.primary, popup.clickAceptar, Theme.Pill, texts.accept).gameObject;
        popup.rechazar = Ui.Button(card.transform, "Rechazar", new Vector2(-150, -465), new Vector2(260, 96), Theme.muted, popup.clickRechazar, Theme.Pill, texts.reject).gameObject;

        // The keyboard moves between the panel's buttons while it shows, starting on the acceptance.
        panel.AddComponent<FocusScope>().firstSelected = popup.aceptar.GetComponent<Button>();
        panel.SetActive(false);
        GameObject.DontDestroyOnLoad(root);
        root.SetActive(true);
        return popup;
    }
}
