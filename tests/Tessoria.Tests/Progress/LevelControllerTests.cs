using Tessoria.Engine.Desktop;
using Tessoria.Engine.Storage;
using Tessoria.Game.Progress;

namespace Tessoria.Tests.Progress;

public sealed class LevelControllerTests
{
    public LevelControllerTests()
    {
        new HeadlessHost();
    }

    [Fact]
    public void A_fresh_installation_has_level_1_open_in_every_world()
    {
        for (var world = 1; world <= 4; world++) Assert.Equal(1, LevelController.GetUnlockLevel(world));
        Assert.Equal(1, LevelController.GetCurrentLevel());
    }

    [Theory]
    [InlineData(1, 1, 2)]    // the current level opens the next
    [InlineData(5, 5, 6)]
    [InlineData(5, 3, 5)]    // a passed level again changes nothing
    [InlineData(5, 9, 5)]    // a locked level (not reachable by play) changes nothing
    [InlineData(60, 60, 61)] // the last level leaves the world one past its end
    public void Completing_a_level_opens_the_next_only_when_it_was_the_current_one(int unlock, int completed, int expected)
    {
        LevelController.SetUnlockLevel(2, unlock);

        var opened = LevelController.CompleteLevel(2, completed);

        Assert.Equal(expected, LevelController.GetUnlockLevel(2));
        Assert.Equal(expected != unlock, opened);
        Assert.Equal(1, LevelController.GetUnlockLevel(1));
    }

    [Fact]
    public void Unlock_levels_are_stored_enciphered_per_world_unbounded_above_and_survive_a_restart()
    {
        using var folder = new TempFolder();
        PlayerPrefs.UseFolder(folder.Path);
        LevelController.SetUnlockLevel(3, 500);
        LevelController.SetUnlockLevel(4, -2);
        Assert.Equal(-2, LevelController.GetUnlockLevel(4));
        CPlayerPrefs.Save();

        new HeadlessHost();
        using var log = new LogCapture();
        PlayerPrefs.UseFolder(folder.Path);

        Assert.Equal(500, LevelController.GetUnlockLevel(3));
        // No level below 1 exists: a world left with none to play is damage, and opens at level 1 again.
        Assert.Equal(1, LevelController.GetUnlockLevel(4));
        Assert.Contains(log.Errors, e => e.Contains("'unlocked_level_world_4'", StringComparison.Ordinal));
        Assert.Equal(1, LevelController.GetUnlockLevel(2));
        Assert.Equal(500, CPlayerPrefs.GetInt("unlocked_level_world_3"));
        // The stored text is the cipher, not the number: a random cipher text may happen to hold the digits "500",
        // so the check is that the text does not read as a number at all.
        var stored = PlayerPrefs.GetString("unlocked_level_world_3");
        Assert.False(string.IsNullOrEmpty(stored));
        Assert.False(int.TryParse(stored, out _), $"stored in the clear: {stored}");
    }
}
