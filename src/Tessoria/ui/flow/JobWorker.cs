using Tessoria.Engine.Core;
using Tessoria.Game.Progress;

namespace Tessoria.Game.UI.Flow;

/// <summary>Hooks for outside services (store links, banners, scene entries) and the leaderboard total of coin credits.</summary>
public sealed class JobWorker : Behaviour
{
    public static JobWorker? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly HostSlot<JobWorker?> instanceSlot = new();

    public event Action? onLink2Store;

    // Hooks for services this build does not carry: nothing raises them, and they stay open to subscribers.
    public Action? onDailyGiftReceived;
    public Action? onShowBanner;
    public Action? onCloseBanner;
    public Action? onShowFixedBanner;
    public Action? onShowInterstitial;
    public event Action<string>? onEnterScene;

    protected override void Awake() => instance = this;

    protected override void Start() => CurrencyController.onBallanceIncreased += AddToLeaderboard;

    protected override void OnDestroy()
    {
        CurrencyController.onBallanceIncreased -= AddToLeaderboard;
        if (instance == this) instance = null;
    }

    public void RaiseEnterScene(string sceneName) => onEnterScene?.Invoke(sceneName);

    public void RaiseLink2Store() => onLink2Store?.Invoke();

    // Only the published worker counts, so that a credit is added once even while a stale worker lingers.
    private void AddToLeaderboard(int amount)
    {
        if (instance == this) CurrencyController.AddLeaderboardScore(amount);
    }
}
