using Tessoria.Engine.Core;

namespace Tessoria.Game.Progress;

/// <summary>
/// The coin balance (enciphered under "coins", 1000 on a fresh installation) with its change events,
/// and the leaderboard total of every coin ever credited.
/// </summary>
public static class CurrencyController
{
    public const string CURRENCY = PrefKeys.CURRENCY;
    public const int DEFAULT_CURRENCY = 1000;
    public const string LEADERBOARD_SCORE = PrefKeys.LEADERBOARD_SCORE;

    /// <summary>Raised after every credit and every successful debit.</summary>
    public static event Action? onBalanceChanged
    {
        add => balanceChanged.Value += value;
        remove => balanceChanged.Value -= value;
    }
    private static readonly HostSlot<Action?> balanceChanged = new();

    /// <summary>Raised after every credit, with the credited amount (not the new balance).</summary>
    public static event Action<int>? onBallanceIncreased
    {
        add => ballanceIncreased.Value += value;
        remove => ballanceIncreased.Value -= value;
    }
    private static readonly HostSlot<Action<int>?> ballanceIncreased = new();

    public static int GetBalance() => CPlayerPrefs.GetInt(CURRENCY, DEFAULT_CURRENCY);

    /// <summary>Stores the balance and flushes the store at once, so no coin is lost to a crash; raises nothing.</summary>
    public static void SetBalance(int value)
    {
        CPlayerPrefs.SetInt(CURRENCY, value);
        CPlayerPrefs.Save();
    }

    public static void CreditBalance(int value)
    {
        SetBalance(GetBalance() + value);
        balanceChanged.Value?.Invoke();
        ballanceIncreased.Value?.Invoke(value);
    }

    /// <summary>Takes the amount if the balance covers it; false, with nothing changed, otherwise.</summary>
    public static bool DebitBalance(int value)
    {
        var balance = GetBalance();
        if (balance < value) return false;
        SetBalance(balance - value);
        balanceChanged.Value?.Invoke();
        return true;
    }

    public static int GetLeaderboardScore() => CPlayerPrefs.GetInt(LEADERBOARD_SCORE, 0);

    /// <summary>Adds a credited amount to the leaderboard total (the job worker calls it on every credit).</summary>
    public static void AddLeaderboardScore(int value) => CPlayerPrefs.SetInt(LEADERBOARD_SCORE, GetLeaderboardScore() + value);
}
