using System.Diagnostics;
using Tessoria.Engine.Desktop;
using Tessoria.Game.Puzzle;

namespace Tessoria.Tests.Support;

/// <summary>The daily puzzle is made on a worker thread: a test steps frames, in real time, until its pieces are on the board.</summary>
internal static class DailyWait
{
    /// <summary>Steps the host until the game's board holds the puzzle's pieces; fails naming <paramref name="what"/> after 60 s, so a loaded machine only waits longer.</summary>
    public static void UntilOnBoard(HeadlessHost host, string what = "the daily puzzle")
    {
        var watch = Stopwatch.StartNew();
        while (TileRegion.instance?.pieces.Count is null or 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), what + " never reached the board");
            host.Step();
            Thread.Sleep(1);
        }
    }
}
