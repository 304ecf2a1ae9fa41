/*
 * Starts the game without a level and reads from its output in which order the first frame and the
 * sounds came. The output is split into lines only after both waits, so the awaited messages are
 * in it.
 */
using Tessoria.Tests.Support;
namespace Tessoria.Tests.Window;

/// <summary>The game's sounds in a real window: made after the first frame, and the home screen's track then starts.</summary>
[Collection(WindowTests.Name)]
public sealed class SoundStartWindowTests
{
    [WindowFact]
    public void The_sounds_are_made_after_the_first_frame_and_the_home_screen_track_starts_when_its_clip_arrives()
    {
        using var game = GameProcess.Start("--window", "540x960");

        Assert.True(game.WaitForLine("music: MainMusic starts now that its clip is made"), game.Output);
        Assert.True(game.WaitForLine("sounds: effects made"), game.Output);
        var lines = game.Output.Split('\n');
        // Gives the index of the first line with the text, or -1. A missing sound line thus fails
        // the order check too, as no first frame index is below -1.
        int At(string text) => Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));
        var firstFrame = At("first frame drawn");
        Assert.True(firstFrame >= 0, game.Output);
        Assert.True(firstFrame < At("sounds: effects made") && firstFrame < At("sounds: music made"), game.Output);
        Assert.DoesNotContain(lines, l => l.Contains("could not be made", StringComparison.Ordinal));
    }
}
