using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Game.UI;

namespace Tessoria.AdFramework.Ads;

/// <summary>
/// The rewarded-video controls of a screen: the "Coins: N" counter and its reward button, shown only while a
/// network has a video ready. The screen asks the networks for a video when it starts and again after every
/// video closed, earned or not; the button shows one (rewarded placement 0) and hides until the next is ready.
/// </summary>
public sealed class RewardedCoins : Behaviour
{
    public const string FIRST_BUTTON_TEXT = "Watch a video (+1 coin): ";

    private PubliController? subscribedTo;

    /// <summary>The counter and its button, in a row centred on the position.</summary>
    public static CoinsController Build(Transform canvas, Vector2 position, Vector2? anchor = null)
    {
        var row = Ui.Node(canvas, "RewardedCoins", position, new Vector2(640, 56), anchor);
        var counter = Ui.Text(row.transform, "CoinsCounter", "Coins: 0", new Vector2(-210, 0), new Vector2(200, 52), Theme.SMALL, Theme.gold, FontStyle.Bold);
        var coins = counter.gameObject.AddComponent<CoinsController>();
        var button = Ui.Button(row.transform, "RewardButton", new Vector2(110, 0), new Vector2(420, 56), Theme.secondary, Theme.Pill);
        var caption = Ui.Text(button.transform, "Caption", FIRST_BUTTON_TEXT, Vector2.Zero, new Vector2(396, 48), Theme.SMALL * 0.8f, Theme.light, FontStyle.Bold);
        button.onClick.AddListener(() =>
        {
            // The video it stood for is being used: the button waits for the next ready notification.
            button.gameObject.SetActive(false);
            caption.text = FIRST_BUTTON_TEXT;
            if (PubliController.publiController.IsAlive()) PubliController.publiController!.mostrarIncentivado(0);
        });
        button.gameObject.SetActive(false);
        coins.botonRecompensa = button.gameObject;
        row.AddComponent<RewardedCoins>();
        return coins;
    }

    protected override void Start()
    {
        var publi = PubliController.publiController;
        if (!publi.IsAlive()) return;
        publi!.OnIncentivadoCerrado += LoadNext;
        subscribedTo = publi;
        publi.cargarIncentivado();
    }

    protected override void OnDestroy()
    {
        if (subscribedTo != null) subscribedTo.OnIncentivadoCerrado -= LoadNext;
        subscribedTo = null;
    }

    /// <summary>After every closed video the next one is asked for, so the button can come back.</summary>
    private void LoadNext(object? sender, IncentivadoEventArgs args)
    {
        if (subscribedTo.IsAlive()) subscribedTo!.cargarIncentivado();
    }
}
