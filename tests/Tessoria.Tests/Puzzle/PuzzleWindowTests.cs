/*
 * Plays one drag twice, first on a headless host and then in a separate game process driven by a
 * script. Measure performs the drag headless and returns a Plan of pixel positions and the piece's
 * colour. The test writes those positions into the script, takes a screenshot before and after the
 * drag, and counts pixels of that colour at the target cells. Both runs take their path from Steps
 * and use the same window size, so the measured positions hold in the window.
 */
using System.Globalization;
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.Scenes;
using Tessoria.Tests.Support;

namespace Tessoria.Tests.Puzzle;

/// <summary>
/// The first shipped level in a real window, started with --level: a piece dragged through the engine's
/// input path lands on the board. Where to press and where to let go is measured on the headless host at
/// the window's size, and the same drag is played there first.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class PuzzleWindowTests
{
    private const int WIDTH = 540;
    private const int HEIGHT = 960;

    /// <summary>
    /// Positions are screen pixels at WIDTH by HEIGHT; Cells holds the centre of each cell the
    /// piece should cover.
    /// </summary>
    private sealed record Plan(Vector2 From, Vector2 To, Vector2[] Cells, Color PieceColor);

    private static string Px(Vector2 p) =>
        ((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture) + " " + ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture);

    private static Plan Measure()
    {
        var host = new HeadlessHost(WIDTH, HEIGHT);
        // The level is chosen before the scene loads and matches the --level 1 1 given to the real
        // game.
        GameState.chosenWorld = 1;
        GameState.chosenLevel = 1;
        TessoriaGame.Start(scenes: game => game.Register(GameSetup.GAME, GameScene.NAME, GameScene.Build));
        host.LoadScene(GameSetup.GAME);
        host.Step();
        var region = TileRegion.instance!;
        var piece = region.pieces[0];
        var camera = Camera.main!;
        var from = camera.WorldToScreenPoint(piece.tileCenter.transform.position);
        host.Input.MoveTo(from);
        host.Step();
        host.Input.Press();
        host.Step();
        // Worked out once the press has been handled, with upDelta taken off so that the lifted
        // piece's anchor tile ends over its home cell.
        var to = camera.WorldToScreenPoint(region.slots[piece.center].transform.position - piece.upDelta);
        foreach (var p in Steps(from, to))
        {
            host.Input.MoveTo(p);
            host.Step();
        }
        host.Input.Release();
        host.Run(1f);
        // Proves the drag works headless first, so a bad plan fails here and not as a puzzling
        // pixel count later.
        Assert.Equal(Piece.Status.OnBoard, piece.status);
        var cells = piece.defaultPositions.Select(c => camera.WorldToScreenPoint(region.slots[c].transform.position)).ToArray();
        return new Plan(from, to, cells, Color.Hex(TileArt.PIECE_COLORS[piece.id]));
    }

    /// <summary>
    /// Leaves out the start and ends exactly on the target: from x 100 to x 180 the steps are 110,
    /// 120 and so on up to 180.
    /// </summary>
    private static IEnumerable<Vector2> Steps(Vector2 from, Vector2 to) =>
        Enumerable.Range(1, 8).Select(i => Vector2.Lerp(from, to, i / 8f));

    /// <summary>
    /// Counts matching pixels in a 7 by 7 square around the point, so the result runs from 0 to 49.
    /// </summary>
    private static int Near(PngImage image, Vector2 at, Color color) =>
        image.CountNear(color, (int)MathF.Round(at.X) - 3, (int)MathF.Round(at.Y) - 3, 7, 7, 0.1f);

    [WindowFact]
    public void A_piece_dragged_in_the_window_lands_on_its_cells()
    {
        var plan = Measure();
        // The names after waitfile match those passed to LookAtWindow below, and each comes just
        // before the screenshot it is compared with.
        var script = new List<string> { "wait 20", "waitfile before 1200", "screenshot before.png", "move " + Px(plan.From), "wait 2", "down", "wait 6" };
        foreach (var p in Steps(plan.From, plan.To)) script.Add("move " + Px(p));
        script.AddRange(["wait 3", "up", "wait 60", "waitfile after 1200", "screenshot after.png", "quit"]);
        using var game = GameProcess.StartWithScript(script, "--level", "1", "1", "--window", WIDTH + "x" + HEIGHT);
        // What the player sees is checked too: the window's own pixels against each screenshot.
        var shown = new Dictionary<string, PngImage> { ["before"] = game.LookAtWindow("before"), ["after"] = game.LookAtWindow("after") };
        Assert.Equal(0, game.WaitForExit());
        game.AssertWindowShowed(shown);
        Assert.Contains("scene loaded: Game", game.Output);
        Assert.DoesNotContain("[error]", game.Output);

        var before = game.Screenshot("before.png");
        var after = game.Screenshot("after.png");
        // The plan's coordinates mean nothing in an image of another size, so this comes before
        // any pixel is read.
        Assert.Equal((WIDTH, HEIGHT), (after.Width, after.Height));
        foreach (var cell in plan.Cells)
        {
            // No matching pixel may be there beforehand, which shows that the colour found
            // afterwards came with the drag. At least 40 of 49 must then match.
            Assert.True(Near(before, cell, plan.PieceColor) == 0, "the cell at " + Px(cell) + " is empty before the drag: " + before.GetPixel(cell));
            Assert.True(Near(after, cell, plan.PieceColor) >= 40, "the piece covers the cell at " + Px(cell) + " after the drag: " + after.GetPixel(cell));
        }
        // Asks for only 20 of 49 at the tray position, and confirms that the press point was
        // really on the piece.
        Assert.True(Near(before, plan.From, plan.PieceColor) >= 20, "the piece rests in the tray before the drag: " + before.GetPixel(plan.From));
    }
}
