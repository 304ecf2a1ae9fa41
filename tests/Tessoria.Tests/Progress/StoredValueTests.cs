/*
 * Checks how StoredValue reads, changes and persists a number under a preference key, and how the
 * static GameState behaves when the host is replaced. Preferences and GameState are static, so the
 * constructor builds a HeadlessHost, which puts them back to their starting state, before a test
 * body runs. The restart test saves into a temporary folder, builds a second host and reads the
 * same folder back.
 */
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Storage;
using Tessoria.Game.Progress;

namespace Tessoria.Tests.Progress;

public sealed class StoredValueTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this reset comes before every
    /// one of them.
    /// </summary>
    public StoredValueTests() => new HeadlessHost();

    [Fact]
    public void SetValue_stays_silent_and_ChangeValue_stores_the_sum_and_notifies_once()
    {
        var value = new StoredValue<int>("hint", 5);
        var notified = 0;
        value.onValueChanged += () => notified++;

        value.SetValue(3);
        Assert.Equal(0, notified);
        Assert.Equal(3, value.GetValue());

        value.ChangeValue(-1);
        Assert.Equal(1, notified);
        Assert.Equal(2, value.GetValue());
        Assert.Equal(2, CPlayerPrefs.GetInt("hint"));
    }

    [Fact]
    public void ChangeValue_on_an_absent_key_starts_from_the_default()
    {
        var ints = new StoredValue<int>("i", 5);
        var floats = new StoredValue<float>("f", 0.5f);
        // 0.5 + 1 and 0.25 + 0.5 are exact in binary, so the sums below need no tolerance.
        var doubles = new StoredValue<double>("d", 0.25);

        Assert.Equal(5, ints.GetValue());
        ints.ChangeValue(2);
        floats.ChangeValue(1f);
        doubles.ChangeValue(0.5);

        Assert.Equal(7, CPlayerPrefs.GetInt("i"));
        Assert.Equal(1.5f, CPlayerPrefs.GetFloat("f"));
        // A double is kept as plain text, readable without the facade.
        Assert.Equal("0.75", PlayerPrefs.GetString("d"));
        Assert.Equal(0.75, doubles.GetValue());
    }

    [Fact]
    public void The_hint_credits_of_a_fresh_installation_are_5_and_persist_across_a_restart()
    {
        using var folder = new TempFolder();
        PlayerPrefs.UseFolder(folder.Path);
        Assert.Equal(5, GameState.hint.GetValue());
        Assert.Equal("hint", GameState.hint.key);
        GameState.hint.ChangeValue(-1);
        CPlayerPrefs.Save();

        new HeadlessHost();
        // The folder is chosen again before hint is read; 5 - 1 = 4 can then come from the saved
        // data alone, since the default is 5.
        PlayerPrefs.UseFolder(folder.Path);

        Assert.Equal(4, GameState.hint.GetValue());
    }

    [Fact]
    public void A_new_host_restores_the_selection_and_drops_listeners()
    {
        GameState.chosenWorld = 3;
        GameState.chosenLevel = 17;
        GameState.canPlay = false;
        var stale = 0;
        GameState.hint.onValueChanged += () => stale++;

        new HeadlessHost();
        GameState.hint.ChangeValue(1);

        Assert.Equal((1, 1, true), (GameState.chosenWorld, GameState.chosenLevel, GameState.canPlay));
        Assert.Equal(0, stale);
        Assert.Equal(6, GameState.hint.GetValue());
    }
}
