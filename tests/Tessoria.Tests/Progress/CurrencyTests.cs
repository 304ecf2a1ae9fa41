/*
 * Tests the coin balance, its two events, the leaderboard total and the UI parts that depend on
 * them. CurrencyController is static and keeps its numbers in the preferences, so the constructor
 * builds a new host and then subscribes two recorders that write each event to a list. The UI
 * tests build a small canvas and step the host, because labels and components are judged by what
 * is active or visible after a frame.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Storage;
using Tessoria.Game.Progress;

namespace Tessoria.Tests.Progress;

public sealed class CurrencyTests
{
    private readonly HeadlessHost host;
    private readonly List<string> events = new();

    public CurrencyTests()
    {
        host = new HeadlessHost();
        // The balance is read while the event is being raised, so "changed 65" also proves that
        // the new balance was stored before the handlers ran.
        CurrencyController.onBalanceChanged += () => events.Add("changed " + CurrencyController.GetBalance());
        CurrencyController.onBallanceIncreased += amount => events.Add("increased " + amount);
    }

    /// <summary>
    /// Nothing is written first, so these are the values read when no balance or hint count is
    /// stored.
    /// </summary>
    [Fact]
    public void A_fresh_installation_has_1000_coins_and_5_hint_credits()
    {
        Assert.Equal(1000, CurrencyController.GetBalance());
        Assert.Equal(5, GameState.hint.GetValue());
        Assert.Equal(0, CurrencyController.GetLeaderboardScore());
    }

    [Fact]
    public void A_credit_reports_the_change_first_and_then_the_amount_credited()
    {
        CurrencyController.SetBalance(40);
        // SetBalance raises no event, which lets the tests choose a starting balance without
        // filling the list.
        Assert.Empty(events);

        CurrencyController.CreditBalance(25);

        Assert.Equal(new[] { "changed 65", "increased 25" }, events);
    }

    /// <summary>
    /// A debit equal to the balance is taken and leaves 0; one coin more is refused, which leaves
    /// the balance as it was and raises nothing.
    /// </summary>
    [Theory]
    [InlineData(100, 101, false, 100)]
    [InlineData(100, 100, true, 0)]
    [InlineData(100, 1, true, 99)]
    [InlineData(0, 1, false, 0)]
    public void A_debit_takes_the_amount_only_when_the_balance_covers_it(int balance, int debit, bool taken, int left)
    {
        CurrencyController.SetBalance(balance);

        Assert.Equal(taken, CurrencyController.DebitBalance(debit));

        Assert.Equal(left, CurrencyController.GetBalance());
        // A debit raises only the change event, never the increase event.
        Assert.Equal(taken ? new[] { "changed " + left } : Array.Empty<string>(), events);
    }

    [Fact]
    public void Every_balance_change_is_on_the_disk_at_once()
    {
        using var folder = new TempFolder();
        PlayerPrefs.UseFolder(folder.Path);

        CurrencyController.CreditBalance(5);
        // The test does not call Save, so the 1005 read after reopening must have been written by
        // the credit itself. The debit is checked the same way: 1005 - 1000 = 5.
        PlayerPrefs.UseFolder(folder.Path);
        Assert.Equal(1005, CurrencyController.GetBalance());

        Assert.True(CurrencyController.DebitBalance(1000));
        PlayerPrefs.UseFolder(folder.Path);
        Assert.Equal(5, CurrencyController.GetBalance());
    }

    [Fact]
    public void The_leaderboard_total_sums_the_credited_amounts()
    {
        // The total grows only through this subscription to the increase event. The debit of 7
        // does not raise it, so the total is 3 + 10 = 13 while the balance is 1000 + 13 - 7 =
        // 1006.
        CurrencyController.onBallanceIncreased += CurrencyController.AddLeaderboardScore;

        CurrencyController.CreditBalance(3);
        CurrencyController.CreditBalance(10);
        CurrencyController.DebitBalance(7);

        Assert.Equal(13, CurrencyController.GetLeaderboardScore());
        Assert.Equal(1006, CurrencyController.GetBalance());
    }

    [Fact]
    public void Balance_labels_show_the_balance_and_all_refresh_on_a_credit_until_destroyed()
    {
        var canvas = Canvas();
        var first = BalanceLabel(canvas, "Coins top", 300);
        BalanceLabel(canvas, "Coins bottom", -300);
        CurrencyController.SetBalance(70);
        host.Step();
        Assert.Equal(new[] { "70", "70" }, host.VisibleTexts());

        CurrencyController.CreditBalance(5);
        // The visible texts are read after a step, so that the frame has run with the new balance.
        host.Step();
        Assert.Equal(new[] { "75", "75" }, host.VisibleTexts());

        // The step after Destroy lets the removal complete before the next balance change.
        GameObject.Destroy(first.gameObject);
        host.Step();
        using var log = new LogCapture();
        CurrencyController.DebitBalance(50);
        host.Step();
        Assert.Equal(new[] { "25" }, host.VisibleTexts());
        Assert.Empty(log.Errors);
        // The destroyed label still holds the text from before the debit, so its handler was
        // detached and did not merely fail to draw.
        Assert.Equal("75", first.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hint_purchase_entry_hides_itself_when_purchases_are_off(bool enabled)
    {
        // Set before the component is added, so the flag is in place whenever the component reads
        // it.
        BallanceHint.purchasesEnabled = enabled;
        var entry = new GameObject("Buy hints", Canvas());
        entry.AddComponent<BallanceHint>();

        host.Step();

        Assert.Equal(enabled, entry.activeSelf);
    }

    /// <summary>
    /// Builds a canvas root with its own camera. The scale of 0.01 turns 720 by 1280 units into 7.2
    /// by 12.8 in the world.
    /// </summary>
    private static Transform Canvas()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>().worldCamera = camera;
        root.transform.localScale = 0.01f;
        root.transform.size = new Vector2(720, 1280);
        return root.transform;
    }

    /// <summary>
    /// The Label is added first, so it is already on the object when CurrencyBallance arrives. It
    /// is returned so that a test can destroy it and still look at its text.
    /// </summary>
    private static Label BalanceLabel(Transform canvas, string name, float y)
    {
        var go = new GameObject(name, canvas);
        go.transform.localPosition = new Vector3(0, y, 0);
        go.transform.size = new Vector2(200, 60);
        var label = go.AddComponent<Label>();
        go.AddComponent<CurrencyBallance>();
        return label;
    }
}
