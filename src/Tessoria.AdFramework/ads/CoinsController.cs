using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Storage;
using Tessoria.Game.Progress;

namespace Tessoria.AdFramework.Ads;

/// <summary>
/// The rewarded-video coin counter: shows "Coins: N", reveals the reward button when a network has a video
/// ready, and adds one coin for every reward earned. Its count is its own, apart from the game's currency,
/// kept in the engine's store and saved at once after each change.
/// </summary>
public sealed class CoinsController : Behaviour
{
    public int coins;

    /// <summary>The reward button; one of its children shows its text.</summary>
    public GameObject? botonRecompensa;

    private Label? label;
    private PubliController? subscribedTo;

    protected override void Start()
    {
        label = GetComponent<Label>();
        coins = PlayerPrefs.GetInt(PrefKeys.REWARD_COINS, 0);
        ShowCount();
        Log.Info("aaa Coinscontroller-16: Agregando callbacks a PubliController... ");
        var publi = PubliController.publiController;
        if (!publi.IsAlive()) return;
        publi!.OnIncentivadoCargado += activarBotonRecomensa;
        publi.DarRecompensaIncentivado += sumarMonedasPorRecompensa;
        subscribedTo = publi;
    }

    protected override void OnDestroy()
    {
        if (subscribedTo == null) return;
        subscribedTo.OnIncentivadoCargado -= activarBotonRecomensa;
        subscribedTo.DarRecompensaIncentivado -= sumarMonedasPorRecompensa;
        subscribedTo = null;
    }

    /// <summary>A network has a rewarded video ready: the button shows, its text grows by the network's name.</summary>
    public void activarBotonRecomensa(object? sender, IncentivadoEventArgs args)
    {
        Log.Info("aaa Coinscontroller-24: activarBotonRecompensa(): " + args.getRed());
        if (botonRecompensa == null) return;
        botonRecompensa.SetActive(true);
        if (ButtonText() is { } text) text.text += args.getRed() + " Lista! ";
    }

    /// <summary>A reward was earned: the button goes, and one coin is added.</summary>
    public void sumarMonedasPorRecompensa(object? sender, IncentivadoEventArgs args)
    {
        Log.Info("aaa Coinscontroller-33: sumarMonedasPorRecompensa(): " + args.getRed());
        if (botonRecompensa != null)
        {
            if (ButtonText() is { } text) text.text = "Mostrar Incentivado Admob (+1 Coin)";
            botonRecompensa.SetActive(false);
        }
        sumarMoneda();
    }

    public void sumarMoneda()
    {
        coins++;
        PlayerPrefs.SetInt(PrefKeys.REWARD_COINS, coins);
        PlayerPrefs.Save();
        ShowCount();
    }

    private Label? ButtonText() => botonRecompensa?.GetComponentInChildren<Label>(true);

    private void ShowCount()
    {
        if (label != null) label.text = "Coins: " + coins;
    }
}
