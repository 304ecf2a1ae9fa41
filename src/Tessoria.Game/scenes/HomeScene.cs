using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game.Progress;
using Tessoria.Game.UI;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Game.Scenes;

/// <summary>The home screen: the name of the game over a cluster of tiles, Play, and the small round buttons.</summary>
public static class HomeScene
{
    public const string NAME = "Home";

    /// <summary>The keys, shown in the settings panel.</summary>
    public const string KEYS_TEXT = "Esc: back (on this screen: quit)\nTab, arrows: move  Enter, Space: press\nPage Up/Down or wheel: turn pages";

    public static void Build()
    {
        var frame = SceneFrame.Build();
        var canvas = frame.canvas;

        var controller = SceneFrame.Controller<HomeController>(new GameObject("HomeController"), NAME);
        var first = new GameObject("FirstSceneController").AddComponent<FirstSceneController>();
        new GameObject("QuitGame").AddComponent<QuitGame>();
        // The development aid stays in the scene with every preset off, ready for a developer to switch one on.
        new GameObject("DevelopmentOnly").AddComponent<DevelopmentOnly>();

        SceneFrame.Balance(canvas);

        Logo(canvas, new Vector2(0, 290));
        var title = Ui.Text(canvas, "Title", "Tessoria", new Vector2(0, 20), new Vector2(640, 130), Theme.TITLE, Theme.light, FontStyle.Bold);
        title.shadowColor = Theme.shadow;
        title.shadowOffset = new Vector2(0, -6);
        Ui.Text(canvas, "Tagline", "Fit every piece. Fill every cell.", new Vector2(0, -60), new Vector2(600, 50), Theme.BODY, Theme.lightSoft);

        var play = Ui.Button<ButtonPlay>(canvas, "Play", new Vector2(0, -230), new Vector2(440, 140), Theme.primary, Theme.Pill, "Play");
        play.gotoIndex = GameSetup.WORLD_SELECT;
        play.useScreenFader = true;
        play.GetComponentInChildren<Label>()!.fontSize = Theme.HEADING;
        frame.focus.firstSelected = play.GetComponent<Button>();

        // The daily puzzle: today's date and the streak, on to the calendar.
        var daily = Ui.Button<ButtonDaily>(canvas, "Daily", new Vector2(0, -385), new Vector2(480, 96), Theme.secondary, Theme.Pill, "Daily");
        daily.label = daily.GetComponentInChildren<Label>();
        daily.label!.fontSize = Theme.BODY;

        var side = new GameObject("SidePanel").AddComponent<splashScript>();
        first.sidePanel = side;
        var row = Ui.Node(canvas, "Buttons", new Vector2(0, 130), new Vector2(640, 130), Ui.Bottom);
        RoundButton<ButtonRate>(row.transform, "Rate", -225, Theme.Star);
        RoundButton<ButtonMoreGames>(row.transform, "MoreGames", -75, Theme.Hexagon);
        var settings = Ui.Button(row.transform, "Settings", new Vector2(75, 0), new Vector2(116, 116), Theme.backgroundTop, side.settingsPressed, Theme.Circle);
        Ui.Icon(settings.transform, Theme.Note, 64, Theme.light);
        var shop = Ui.Button(row.transform, "Shop", new Vector2(225, 0), new Vector2(116, 116), Theme.backgroundTop, controller.NOAdsButton, Theme.Circle);
        Ui.Icon(shop.transform, Theme.Bulb, 60, Theme.light);
        shop.gameObject.AddComponent<BallanceHint>();

        // The settings panel opens above the round buttons, wider than Play so that it covers the button
        // whole: no sliver of it shows or takes a press beside the panel.
        var panel = Ui.Node(canvas, "SettingsPanel", new Vector2(0, 530), new Vector2(480, 660), Ui.Bottom);
        // While it is open the keyboard moves among its controls only.
        var panelFocus = panel.AddComponent<FocusScope>();
        Ui.Image(panel.transform, "Shadow", new Vector2(0, -8), new Vector2(512, 692), Theme.shadow.WithAlpha(0.5f), Theme.SoftShadow);
        var card = Ui.Image(panel.transform, "Card", Vector2.Zero, new Vector2(480, 660), Theme.card, Theme.Card);
        card.raycastTarget = true;
        Ui.Text(card.transform, "Title", "Settings", new Vector2(0, 280), new Vector2(360, 60), Theme.BODY, Theme.ink, FontStyle.Bold);
        panelFocus.firstSelected = DialogTemplates.AudioToggles(card.transform, 180);
        // For players who do not tell the piece colours apart, and for those whom motion makes unwell.
        Switch(card.transform, "ShapeMarks", "Shape marks", 70, () => AccessSettings.ShapeMarks, on => AccessSettings.ShapeMarks = on);
        Switch(card.transform, "ReducedMotion", "Less motion", -20, () => AccessSettings.ReducedMotion, on => AccessSettings.ReducedMotion = on);
        // The two privacy buttons share a row, so that the row closes up, and leaves no hole in the card, where the
        // consent button hides itself (outside the European list).
        var links = Ui.Node(card.transform, "Links", new Vector2(0, -115), new Vector2(440, 64));
        var linkRow = links.AddComponent<HorizontalLayout>();
        linkRow.spacing = 16;
        linkRow.childAlignment = TextAnchor.MiddleCenter;
        var policy = Ui.Button(links.transform, "Privacy", Vector2.Zero, new Vector2(212, 64), Theme.muted, side.policy, Theme.Pill, "Privacy policy");
        policy.GetComponentInChildren<Label>()!.fontSize = Theme.SMALL;
        // The consent answer can be changed later here.
        var consent = Ui.Button(links.transform, "Consent", Vector2.Zero, new Vector2(212, 64), Theme.muted, Theme.Pill, "Ad consent");
        consent.GetComponentInChildren<Label>()!.fontSize = Theme.SMALL;
        IAdFramework.Current?.WireConsentButton(consent);
        Ui.Text(card.transform, "Keys", KEYS_TEXT, new Vector2(0, -240), new Vector2(440, 130), Theme.SMALL, Theme.inkSoft);
        panel.SetActive(false);
        side.panelSettings = panel;
    }

    /// <summary>Seven tiles of the game's colours around a bright centre.</summary>
    private static void Logo(Transform canvas, Vector2 centre)
    {
        var logo = Ui.Node(canvas, "Logo", centre, new Vector2(360, 320));
        const float w = 120, h = w * 0.866f;
        Vector2[] cells = [new(0, 0), new(0, h), new(0, -h), new(w * 0.75f, h / 2), new(w * 0.75f, -h / 2), new(-w * 0.75f, h / 2), new(-w * 0.75f, -h / 2)];
        Color[] colors = [Theme.gold, Theme.worldColors[0], Theme.worldColors[1], Theme.worldColors[2], Theme.worldColors[3], Theme.secondary, Theme.primary];
        for (var i = 0; i < cells.Length; i++)
            Ui.Image(logo.transform, "Tile" + i, cells[i], new Vector2(w - 6, h - 6), colors[i], Theme.Hexagon);
    }

    private static ButtonSwitch Switch(Transform card, string name, string title, float y, Func<bool> read, Action<bool> write)
    {
        var button = Ui.Button<ButtonSwitch>(card, name, new Vector2(0, y), new Vector2(400, 72), Theme.secondary, Theme.Pill, title);
        button.caption = button.GetComponentInChildren<Label>();
        button.caption!.fontSize = Theme.SMALL;
        button.title = title;
        button.read = read;
        button.write = write;
        return button;
    }

    private static T RoundButton<T>(Transform parent, string name, float x, Sprite? icon) where T : MyButton, new()
    {
        var button = Ui.Button<T>(parent, name, new Vector2(x, 0), new Vector2(116, 116), Theme.backgroundTop, Theme.Circle);
        Ui.Icon(button.transform, icon, 60, Theme.light);
        return button;
    }
}
