/*
 * Lays out the shop screen: SceneFrame supplies the canvas and the shared parts, and one row is
 * added for each entry of ShopDialog.products. The rows are for display only, since their buy
 * buttons get no click handler and are switched off.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Game.UI;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Game.Scenes;

/// <summary>The shop screen: the coin balance and the hint packs, which this version does not sell.</summary>
public static class ShopScene
{
    public const string NAME = "Shop";

    public static void Build()
    {
        var frame = SceneFrame.Build();
        var canvas = frame.canvas;

        SceneFrame.Controller<HomeController>(new GameObject("ShopController"), NAME);

        SceneFrame.BackButton(canvas, GameSetup.HOME);
        SceneFrame.Balance(canvas);
        Ui.Text(canvas, "Title", "Shop", new Vector2(0, -190), new Vector2(620, 90), Theme.HEADING, Theme.light, FontStyle.Bold, anchor: Ui.Top);

        var list = Ui.Node(canvas, "Products", new Vector2(0, 20), new Vector2(600, 700));
        for (var i = 0; i < ShopDialog.products.Length; i++)
        {
            var (hints, price) = ShopDialog.products[i];
            // Rows are 136 high at a step of 160, which leaves 24 between them. Four rows have
            // centres 240, 80, -80 and -240 and fit the 700-high list; a fifth, at -400, would
            // fall below it.
            var row = Ui.Image(list.transform, "Product" + i, new Vector2(0, 240 - i * 160f), new Vector2(600, 136), Theme.card, Theme.Card);
            Ui.Icon(row.transform, Theme.Bulb, 72, Theme.gold, new Vector2(-230, 0));
            Ui.Text(row.transform, "Hints", hints + " hints", new Vector2(-60, 0), new Vector2(240, 60), Theme.BODY, Theme.ink, FontStyle.Bold, TextAnchor.MiddleLeft);
            // The invariant culture keeps the decimal point on every system, so 1.5 reads 1.5$ and
            // not 1,5$.
            var buy = Ui.Button(row.transform, "Buy", new Vector2(180, 0), new Vector2(180, 84), Theme.primary, Theme.Pill,
                price.ToString(System.Globalization.CultureInfo.InvariantCulture) + "$");
            buy.interactable = false;
        }
        Ui.Text(canvas, "Note", "Hint packs are not on sale in this version.\nGifts bring new hints every day.", new Vector2(0, 250), new Vector2(600, 100), Theme.SMALL, Theme.lightSoft, anchor: Ui.Bottom);
    }
}
