using System.Globalization;
using System.Numerics;
using Tessoria.Tests.Support;

namespace Tessoria.Tests.LevelMaker;

/// <summary>The level maker in a real window: a fresh grid added, cut and stored through the engine's input path.</summary>
public sealed class LevelMakerWindowTests
{
    private const int WIDTH = 540, HEIGHT = 960;

    private static string Px(Vector2 p) => ((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture) + " " + ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture);

    [WindowFact]
    public void A_designer_adds_a_grid_maps_it_and_cuts_it_into_two_pieces_in_the_window()
    {
        // Where the buttons and cells are, measured on the headless host at the window's size.
        string[] script;
        Vector2 litCell;
        using (var measure = new MakerUnderTest(WIDTH, HEIGHT))
        {
            var maker = measure.maker;
            var load = measure.host.ScreenPointOf(maker.loadLevelText!.transform.parent!);
            var map = measure.host.ScreenPointOf(maker.mapButton!.transform);
            var pieces = measure.host.ScreenPointOf(maker.piecesButton!.transform);
            measure.Press(maker.loadLevelText.transform.parent!);
            var firstColumn = Enumerable.Range(0, 5).Select(r => measure.host.ScreenPointOf(measure.Cell(0, r).transform)).ToList();
            // Below the cell's label, whose dark ink is near the backdrop's colour.
            litCell = measure.host.ScreenPointOf(measure.Cell(3, 2).transform) + new Vector2(0, 16);
            var rest = measure.BoardCells().Where(t => t.position.X > 0).Select(t => measure.host.ScreenPointOf(t.transform)).ToList();
            script =
            [
                "wait 20", "click " + Px(load), "wait 3", "click " + Px(map), "wait 3",
                .. firstColumn.Select(p => "click " + Px(p)), "click " + Px(pieces), "wait 3",
                .. rest.Select(p => "click " + Px(p)), "click " + Px(pieces), "wait 20",
                "screenshot after.png", "quit",
            ];
        }

        var levels = Path.Combine(Path.GetTempPath(), "tessoria-maker-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(levels);
        try
        {
            using var game = GameProcess.StartWithScript(script, "--level-maker", "--levels-dir", levels, "--window", WIDTH + "x" + HEIGHT);
            Assert.Equal(0, game.WaitForExit());
            var stored = GameLevel.FromJson(File.ReadAllText(Path.Combine(levels, "World_1", "Level_1.json")), out _)!;
            Assert.Equal(30, stored.positions.Split('|', StringSplitOptions.RemoveEmptyEntries).Length);
            Assert.StartsWith("0,0-0,1-0,2-0,3-0,4-0,0|1,0-", stored.pieces);
            Assert.Equal(2, stored.pieces.Split('|', StringSplitOptions.RemoveEmptyEntries).Length);
            Assert.Contains(stored.positions, game.LogText);
            // Once the last piece is cut every cell is lit again: a cell, not the backdrop, shows where it is.
            var shot = game.Screenshot("after.png");
            var backdrop = shot.CountNear(Theme.backgroundBottom, (int)litCell.X - 3, (int)litCell.Y - 2, 7, 5, 0.05f);
            Assert.True(backdrop == 0, backdrop + " of 35 pixels at cell 3,2 are the backdrop's; centre is " + shot.GetPixel(litCell));
        }
        finally
        {
            Directory.Delete(levels, true);
        }
    }
}
