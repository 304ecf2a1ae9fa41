using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game.Progress;
using Tessoria.Game.UI;
using Tessoria.Game.UI.Fitting;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Game.Scenes;

/// <summary>The level selection: the world's name, and its 60 levels as three swipeable pages of 20.</summary>
public static class LevelSelectScene
{
    public const string NAME = "LevelSelect";
    public const int PAGES = 3;
    public const int COLUMNS = 4;
    public const int ROWS = 5;
    public const float PAGE_WIDTH = 640f;
    public const float PAGE_HEIGHT = 860f;

    public static void Build()
    {
        var frame = SceneFrame.Build();
        var canvas = frame.canvas;

        var controller = SceneFrame.Controller<SelectLevelController>(new GameObject("SelectLevelController"), NAME);

        SceneFrame.BackButton(canvas, GameSetup.WORLD_SELECT);
        SceneFrame.Hints(canvas);
        SceneFrame.Balance(canvas);
        controller.worldText = Ui.Text(canvas, "WorldName", "", new Vector2(0, -190), new Vector2(620, 90), Theme.HEADING, Theme.light, FontStyle.Bold, anchor: Ui.Top);

        // The scroll view: a masked viewport over a strip of pages laid side by side.
        var view = Ui.Image(canvas, "LevelScroll", new Vector2(0, -40), new Vector2(PAGE_WIDTH, PAGE_HEIGHT), Color.clear);
        view.raycastTarget = true;
        view.gameObject.AddComponent<RectMask>();
        // The content takes the pointer between its buttons, so that a tap there turns to the page tapped.
        var content = Ui.Image(view.transform, "Content", new Vector2(-PAGE_WIDTH / 2, 0), new Vector2(PAGE_WIDTH * PAGES, PAGE_HEIGHT), Color.clear).gameObject;
        content.GetComponent<Image>()!.raycastTarget = true;
        content.transform.pivot = new Vector2(0, 0.5f);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content.transform;
        scroll.viewport = view.transform;
        scroll.horizontal = true;
        scroll.vertical = false;
        for (var p = 0; p < PAGES; p++) Page(content.transform, p);

        var snap = view.gameObject.AddComponent<SnapScrollRect>();
        snap.screens = PAGES;
        snap.scroll = scroll;
        snap.indicators = Indicators(canvas);
        controller.scroll = snap;
        var tapArea = content.AddComponent<ScrollViewContent>();
        tapArea.snapScroll = snap;
        tapArea.numItems = PAGES;

        // Over the top edge of the scroll view, above the first row of levels.
        IAdFramework.Current?.BuildRewardedCoins(canvas, new Vector2(0, -262), Ui.Top);

        var previous = Ui.Button(canvas, "Previous", new Vector2(-250, 150), new Vector2(96, 96), Theme.backgroundTop, snap.PreviousPageQuietly, Theme.Circle, anchor: Ui.Bottom);
        Ui.Icon(previous.transform, Theme.ChevronLeft, 48, Theme.light);
        var next = Ui.Button(canvas, "Next", new Vector2(250, 150), new Vector2(96, 96), Theme.backgroundTop, snap.NextPageQuietly, Theme.Circle, anchor: Ui.Bottom);
        Ui.Icon(next.transform, Theme.ChevronRight, 48, Theme.light);
    }

    /// <summary>A page of 20 level buttons; a button's level is its place in the page plus 20 per page before it.</summary>
    private static void Page(Transform content, int index)
    {
        var page = Ui.Node(content, "Page" + (index + 1), new Vector2(PAGE_WIDTH * (index + 0.5f), 0), new Vector2(PAGE_WIDTH, PAGE_HEIGHT), new Vector2(0, 0.5f));
        const float cell = 150f, rowStep = 165f;
        for (var i = 0; i < COLUMNS * ROWS; i++)
        {
            var (col, row) = (i % COLUMNS, i / COLUMNS);
            var position = new Vector2((col - (COLUMNS - 1) / 2f) * cell, ((ROWS - 1) / 2f - row) * rowStep);
            var button = Ui.Button<ButtonLevel>(page.transform, "Level", position, new Vector2(132, 116), Theme.light, Theme.Hexagon);
            // A locked level has its own picture; the control's dimming would only muddy it.
            button.GetComponent<Button>()!.disabledColor = Color.white;
            button.pass = Theme.HexagonPassed;
            button.current = Theme.HexagonCurrent;
            button.locked = Theme.HexagonLocked;
            button.levelText = Ui.Text(button.transform, "Number", "", Vector2.Zero, new Vector2(100, 70), Theme.HEADING * 0.8f, Theme.light, FontStyle.Bold);
            button.levelText.shadowColor = Theme.shadow;
            button.lockIcon = Ui.Icon(button.transform, Theme.Lock, 48, Theme.lightSoft.WithAlpha(0.6f)).gameObject;
        }
    }

    private static GameObject[] Indicators(Transform canvas)
    {
        var bar = Ui.Node(canvas, "Indicators", new Vector2(0, 150), new Vector2(200, 40), Ui.Bottom);
        var dots = new GameObject[PAGES];
        for (var i = 0; i < PAGES; i++)
        {
            var x = (i - (PAGES - 1) / 2f) * 44f;
            Ui.Image(bar.transform, "Dot" + i, new Vector2(x, 0), new Vector2(20, 20), Theme.lightSoft.WithAlpha(0.35f), Theme.Circle);
            dots[i] = Ui.Image(bar.transform, "Current" + i, new Vector2(x, 0), new Vector2(26, 26), Theme.gold, Theme.Circle).gameObject;
        }
        return dots;
    }
}
