/*
 * Drives the settings panel of a running game by clicks and by keys, and compares the texts on
 * screen with the stored preferences. Each test opens the home screen and then the panel, since
 * the switches can be reached only there. Both switches share one theory, fed by Switches.
 */
using Tessoria.Engine.Events;
using Tessoria.Game;
using Tessoria.Game.Progress;

namespace Tessoria.Tests.Screens;

/// <summary>The settings panel's switches for the shape marks and reduced motion: pressed, shown and stored.</summary>
public sealed class AccessSwitchTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own game,
    /// disposed afterwards.
    /// </summary>
    private readonly GameUnderTest game = new();

    public void Dispose() => game.Dispose();

    public static TheoryData<string, string, string> Switches => new()
    {
        { "ShapeMarks", "Shape marks", PrefKeys.SHAPE_MARKS },
        { "ReducedMotion", "Less motion", PrefKeys.REDUCED_MOTION },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_starts_off_turns_over_on_each_press_and_is_kept_across_a_restart(string name, string title, string key)
    {
        game.Open(GameSetup.HOME);
        game.Click("Design/Buttons/Settings");
        Assert.Contains(title + ": off", game.Texts);
        // Showing the panel must not store anything: off is the state of a missing key.
        Assert.False(CPlayerPrefs.HasKey(key));

        game.Click("Card/" + name);
        Assert.Contains(title + ": on", game.Texts);
        Assert.True(CPlayerPrefs.GetBool(key));

        game.Restart();
        game.Open(GameSetup.HOME);
        game.Click("Design/Buttons/Settings");
        Assert.Contains(title + ": on", game.Texts);
        // The other switch is untouched.
        Assert.Equal(2, game.Texts.Distinct().Count(t => t.EndsWith(": off", StringComparison.Ordinal) || t.EndsWith(": on", StringComparison.Ordinal)));

        game.Click("Card/" + name);
        Assert.Contains(title + ": off", game.Texts);
        // The default of true makes this fail if the key is missing, so turning off must store
        // false rather than delete the key.
        Assert.False(CPlayerPrefs.GetBool(key, true));
    }

    [Fact]
    public void The_switches_are_reached_by_keys_in_the_open_panel()
    {
        game.Open(GameSetup.HOME);
        game.Click("Design/Buttons/Settings");
        game.host.PressKey(Key.Down); // shows the ring on the sound switch
        game.host.PressKey(Key.Down);
        Assert.Equal("ShapeMarks", Focus.current!.name);
        // Space turns this switch and Enter the next, so both keys are covered.
        game.host.PressKey(Key.Space);
        Assert.True(AccessSettings.ShapeMarks);
        game.host.PressKey(Key.Down);
        game.host.PressKey(Key.Enter);
        Assert.True(AccessSettings.ReducedMotion);
    }
}
