using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game.UI;

namespace Tessoria.AdFramework.HouseAds;

/// <summary>
/// The house ads' overlay, above every screen and dialog: a canvas in window pixels holding the adapter and
/// its three panels in the order the adapter expects them. 0: the interstitial (a backdrop, the anchor the
/// page is drawn in, the close button); 1: the banner (drawn beneath the other two, holding its screen strip); 2: the rewarded ad (backdrop, anchor, the close
/// button with its icon and then the countdown).
/// </summary>
public static class HouseAdsOverlay
{
    /// <summary>Above the dialogs and the consent popup, so a policy page opened from the popup covers it.</summary>
    public const int SORTING_ORDER = 3100;

    /// <summary>The name of the cross on a close button, which is sized with the button.</summary>
    public const string CLOSE_ICON = "Icon";

    public static readonly Color backdrop = Color.Hex("#0B1020");

    public static OvNuestraController Build(string webHost)
    {
        var root = new GameObject("OvNuestraController");
        root.SetActive(false);
        root.AddComponent<Canvas>().sortingOrder = SORTING_ORDER;
        var pixels = root.AddComponent<PixelCanvas>();
        var adapter = root.AddComponent<OvNuestraController>();
        adapter.webHost = webHost;

        var inter = FullScreenPanel(root.transform, "Interstitial", pixels);
        CloseButton(inter.transform, "CloseInterstitial", adapter.clickCerrarInter);

        var banner = Ui.Node(root.transform, "Banner", Vector2.Zero, Vector2.Zero);
        pixels.fill.Add(banner.transform);
        // Beneath the full-screen ads, whichever comes first; it holds its strip so the screens keep their controls clear of it.
        banner.AddComponent<Canvas>().sortingOrder = SORTING_ORDER - 1;
        banner.AddComponent<ScreenEdgeStrip>();
        banner.SetActive(false);

        var rewarded = FullScreenPanel(root.transform, "Rewarded", pixels);
        var close = CloseButton(rewarded.transform, "CloseRewarded", adapter.clickCerrarIncentivado);
        // The countdown covers the cross while the button is locked.
        var countdown = Ui.Image(close.transform, "Countdown", Vector2.Zero, new Vector2(60, 60), Theme.backgroundTop, Theme.Circle);
        var text = Ui.Text(countdown.transform, "Text", "22", Vector2.Zero, new Vector2(60, 60), 32, Theme.light, FontStyle.Bold);
        text.autoShrink = false;
        countdown.gameObject.SetActive(false);

        // Kept across scene loads from the start, even if a scene load comes before the adapter's first frame.
        GameObject.DontDestroyOnLoad(root);
        root.SetActive(true);
        return adapter;
    }

    private static GameObject FullScreenPanel(Transform parent, string name, PixelCanvas pixels)
    {
        var panel = Ui.Image(parent, name, Vector2.Zero, Vector2.Zero, backdrop);
        // The backdrop keeps presses off the screen beneath.
        panel.raycastTarget = true;
        pixels.fill.Add(panel.transform);
        var anchor = Ui.Node(panel.transform, "Anchor", Vector2.Zero, Vector2.Zero);
        pixels.fill.Add(anchor.transform);
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    private static Button CloseButton(Transform panel, string name, Action onClick)
    {
        var button = Ui.Button(panel, name, Vector2.Zero, new Vector2(60, 60), Theme.backgroundTop, onClick, Theme.Circle, anchor: Ui.TopLeft);
        Ui.Icon(button.transform, Theme.Cross, 32, Theme.light).gameObject.name = CLOSE_ICON;
        return button;
    }
}
