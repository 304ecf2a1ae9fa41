/*
 * Builds the world selection: a controller object that also carries the daily gift's timer, then
 * the shared frame parts, a column of world cards and a settings button. Build makes one card per
 * entry of Const.WORLD_NAME and hands the keyboard focus to the card of the first unfinished
 * world. Progress texts are created empty here and left to each card's ButtonWorld.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game.Progress;
using Tessoria.Game.UI;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Puzzle;

namespace Tessoria.Game.Scenes;

/// <summary>The world selection: four world cards with their progress, the back button and the daily gift.</summary>
public static class WorldSelectScene
{
    public const string NAME = "WorldSelect";
    public const string DAILY_GIFT_ACTION = "daily_gift";

    public static void Build()
    {
        var frame = SceneFrame.Build();
        var canvas = frame.canvas;

        var controller = SceneFrame.Controller<WorldController>(new GameObject("WorldController"), NAME);
        var daily = controller.gameObject.AddComponent<DayAction>();
        daily.actionName = DAILY_GIFT_ACTION;
        daily.dayInterval = 1;
        // The timer reports to the controller on the same object; its name and interval are set
        // before the handler is attached.
        daily.onActionReached += controller.OnDailyGiftReached;

        SceneFrame.BackButton(canvas, GameSetup.HOME);
        SceneFrame.Hints(canvas);
        SceneFrame.Balance(canvas);
        Ui.Text(canvas, "Title", "Choose a world", new Vector2(0, -190), new Vector2(620, 90), Theme.HEADING, Theme.light, FontStyle.Bold, anchor: Ui.Top);

        // The world number of a card is its place in this list.
        var worlds = Ui.Node(canvas, "Worlds", new Vector2(0, -40), new Vector2(600, 880));
        var first = LevelController.FirstUnfinishedWorld();
        for (var i = 0; i < Const.WORLD_NAME.Length; i++)
        {
            // Cards are 190 high at a step of 220, so four sit at 330, 110, -110 and -330, within
            // the 880-high node.
            var card = WorldCard(worlds.transform, i, 330 - i * 220f);
            // World numbers start at 1 and the index at 0. If no card matches, firstSelected stays
            // as the frame left it.
            if (i + 1 == first) frame.focus.firstSelected = card;
        }

        var settings = Ui.Button<ButtonOpenDialog>(canvas, "Settings", new Vector2(0, 90), new Vector2(104, 104), Theme.backgroundTop, Theme.Circle, anchor: Ui.Bottom);
        Ui.Icon(settings.transform, Theme.Note, 56, Theme.light);
        // No click action is passed, because the component registers its own; these two fields
        // tell it what to open and how.
        settings.dialogType = DialogType.Settings;
        settings.dialogShow = DialogShow.REPLACE_CURRENT;
    }

    private static Button WorldCard(Transform parent, int index, float y)
    {
        // The remainder keeps the index in range: with four colours, a fifth world would take the
        // first one again.
        var color = Theme.worldColors[index % Theme.worldColors.Length];
        var card = Ui.Button<ButtonWorld>(parent, "World" + (index + 1), new Vector2(0, y), new Vector2(600, 190), color, Theme.Card);
        var t = card.transform;
        var badge = Ui.Image(t, "Badge", new Vector2(-210, 0), new Vector2(130, 113), Theme.light.WithAlpha(0.25f), Theme.Hexagon);
        Ui.Text(badge.transform, "Number", (index + 1).ToString(), Vector2.Zero, new Vector2(100, 90), Theme.HEADING, Theme.light, FontStyle.Bold);
        var name = Ui.Text(t, "Name", Const.WORLD_NAME[index], new Vector2(60, 30), new Vector2(360, 70), Theme.HEADING, Theme.light, FontStyle.Bold, TextAnchor.MiddleLeft);
        name.shadowColor = Theme.shadow;
        card.progressText = Ui.Text(t, "Progress", "", new Vector2(60, -38), new Vector2(360, 50), Theme.BODY, Theme.light.WithAlpha(0.9f), alignment: TextAnchor.MiddleLeft);
        // Ui.Button puts the Button on this object before adding ButtonWorld, so the lookup finds
        // it.
        return card.GetComponent<Button>()!;
    }
}
