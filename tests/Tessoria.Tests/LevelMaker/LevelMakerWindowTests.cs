/*
 * Runs the level maker as a separate game process fed with a script of clicks and drags, and
 * judges it by exit code, stored level, log and screenshot. Each test first works on a headless
 * maker of the same size, turns the points found there into script lines, and then starts the
 * process on a new temporary levels folder. The script cannot react to what happens, so it carries
 * fixed waits and its steps must keep the order used for measuring. The second test also plays the
 * level it made and checks the preferences for traces of progress.
 */
using System.Globalization;
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game.LevelMaker;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.UI;
using Tessoria.Puzzle;
using Tessoria.Puzzle.Checking;

namespace Tessoria.Tests.LevelMaker;

/// <summary>The level maker in a real window: a fresh grid added, cut and stored through the engine's input path.</summary>
[Collection(WindowTests.Name)]
public sealed class LevelMakerWindowTests
{
    /// <summary>
    /// The headless maker and the window must both have this size, or the measured points would
    /// miss their targets in the window.
    /// </summary>
    private const int WIDTH = 540, HEIGHT = 960;

    /// <summary>
    /// Writes a point as whole pixels, x then y: (100.4, 250.6) becomes 100 251. The invariant
    /// culture keeps the text independent of the machine's settings.
    /// </summary>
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
            // The grid appears with this press, so the cells are measured after it, while the
            // three buttons can be measured before.
            measure.Press(maker.loadLevelText.transform.parent!);
            var firstColumn = Enumerable.Range(0, 5).Select(r => measure.host.ScreenPointOf(measure.Cell(0, r).transform)).ToList();
            // Below the cell's label, whose dark ink is near the backdrop's colour.
            litCell = measure.host.ScreenPointOf(measure.Cell(3, 2).transform) + new Vector2(0, 16);
            var rest = measure.BoardCells().Where(t => t.position.X > 0).Select(t => measure.host.ScreenPointOf(t.transform)).ToList();
            // The first click on Pieces cuts the five cells of column 0. The second cuts the other
            // 25, which completes the map of 30 and lets both pieces be stored.
            script =
            [
                "wait 20", "click " + Px(load), "wait 3", "click " + Px(map), "wait 3",
                .. firstColumn.Select(p => "click " + Px(p)), "click " + Px(pieces), "wait 3",
                .. rest.Select(p => "click " + Px(p)), "click " + Px(pieces), "wait 20",
                "screenshot after.png", "quit",
            ];
        }

        using var folder = new TempFolder();
        var levels = folder.Path;
        using var game = GameProcess.StartWithScript(script, "--level-maker", "--levels-dir", levels, "--window", WIDTH + "x" + HEIGHT);
        Assert.Equal(0, game.WaitForExit());
        var stored = GameLevel.FromJson(File.ReadAllText(Path.Combine(levels, "World_1", "Level_1.json")), out _)!;
        Assert.Equal(30, stored.positions.Split('|', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.StartsWith("0,0-0,1-0,2-0,3-0,4-0,0|1,0-", stored.pieces);
        Assert.Equal(2, stored.pieces.Split('|', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains(stored.positions, game.LogText);
        // Once the last piece is cut every cell is lit again: a cell, not the backdrop, shows where it is.
        var shot = game.Screenshot("after.png");
        // The area is 7 × 5 pixels with litCell in the middle, 35 in all; a single one near the
        // backdrop's colour fails the test.
        var backdrop = shot.CountNear(Theme.backgroundBottom, (int)litCell.X - 3, (int)litCell.Y - 2, 7, 5, 0.05f);
        Assert.True(backdrop == 0, backdrop + " of 35 pixels at cell 3,2 are the backdrop's; centre is " + shot.GetPixel(litCell));
    }

    [WindowFact]
    public void A_designer_makes_a_level_of_ten_cells_and_three_pieces_plays_it_and_is_back_in_the_maker_with_no_progress_saved()
    {
        // The designer's clicks and drags, measured on the headless host at the window's size while doing the same there.
        var script = new List<string> { "wait 20" };
        GameLevel made;
        using (var measure = new MakerUnderTest(WIDTH, HEIGHT))
        {
            var maker = measure.maker;
            var host = measure.host;
            // Clicks on the headless host and records the same click for the window, so each later
            // point is measured in the state that the earlier steps left.
            void Click(Vector2 at)
            {
                host.Click(at);
                script.Add("click " + Px(at));
                script.Add("wait 2");
            }
            void Type(InputField input, string text)
            {
                // The click gives the input the focus, which the typed text needs to reach it.
                Click(host.ScreenPointOf(input.transform));
                host.Input.Type(text);
                host.Step();
                script.Add("type " + text);
                script.Add("wait 2");
            }
            void ClickCell(int col, int row) => Click(host.ScreenPointOf(measure.Cell(col, row).transform));
            void Drag(Vector2 from, Vector2 to, Func<bool> landed)
            {
                host.Drag(from, to, 8);
                script.Add("drag " + Px(from) + " " + Px(to) + " 8");
                script.Add("wait 60");
                // The headless host runs until the drop has landed, three seconds at most; the
                // script has only its fixed wait of 60.
                Assert.True(host.RunUntil(landed, 3f), "a drag from " + from + " to " + to + " did not land");
            }

            Type(maker.numColInput!, "5");
            Type(maker.numRowInput!, "2");
            Click(host.ScreenPointOf(maker.loadLevelText!.transform.parent!));
            Click(host.ScreenPointOf(maker.mapButton!.transform));
            // The groups hold 4 + 3 + 3 = 10 cells, the whole 5 × 2 grid, so the third press
            // completes the level.
            foreach (var cells in new[] { new[] { (0, 0), (0, 1), (1, 0), (1, 1) }, new[] { (2, 0), (2, 1), (3, 0) }, new[] { (3, 1), (4, 0), (4, 1) } })
            {
                foreach (var (c, r) in cells) ClickCell(c, r);
                Click(host.ScreenPointOf(maker.piecesButton!.transform));
            }
            var camera = Camera.main!;
            // The new pieces share tray cell 0,0 with the last one on top, so piece 2 is moved
            // away before piece 1 and piece 0 stays. The row is kept, and only the column changes.
            foreach (var (index, col) in new[] { (2, 12), (1, 6) })
            {
                var piece = measure.region.pieces[index];
                var target = new Vector2(col, piece.bottomPosition.Y);
                Drag(camera.WorldToScreenPoint(piece.tileCenter.transform.position), camera.WorldToScreenPoint(measure.region.bottomSlots[target].transform.position),
                    () => piece.status == Piece.Status.OnBottom && piece.boardPositions[0] == target);
            }
            // Read after the drags, so that it holds the final tray anchors, which the window's
            // file must match.
            made = measure.Stored(1, 1)!;
            Assert.Empty(LevelChecker.Check(made.Parse("made"), 1));

            Click(host.ScreenPointOf(maker.playButton!.transform));
            script.Add("wait 30");
            Assert.True(host.RunUntil(() => TileRegion.instance.IsAlive() && MainController.instance.IsAlive(), 3f), "the game did not open");
            host.Run(0.5f);
            var region = TileRegion.instance!;
            foreach (var data in made.Parse("made").pieces)
            {
                // A lifted piece stands above the finger: the drop point is measured once the piece is held.
                var (from, to) = measure.game.DragToItsPlace(data, 8);
                script.Add("drag " + Px(from) + " " + Px(to) + " 8");
                script.Add("wait 60");
                Assert.True(host.RunUntil(() => region.pieces[data.id].status == Piece.Status.OnBoard, 3f), "piece " + data.id + " did not land");
            }
            // Nothing is clicked to return: once the last piece has landed, the maker must come
            // back by itself within six seconds.
            Assert.True(host.RunUntil(() => MakeLevelController.instance.IsAlive(), 6f), "the maker did not come back");
            script.Add("wait 400");
            script.Add("screenshot back.png");
            script.Add("quit");
        }

        using var folder = new TempFolder();
        var levels = folder.Path;
        using var game = GameProcess.StartWithScript(script, "--level-maker", "--levels-dir", levels, "--window", WIDTH + "x" + HEIGHT);
        Assert.Equal(0, game.WaitForExit());
        var stored = GameLevel.FromJson(File.ReadAllText(Path.Combine(levels, "World_1", "Level_1.json")), out _)!;
        Assert.Equal(made.positions, stored.positions);
        Assert.Equal(made.pieces, stored.pieces);
        Assert.Contains("level maker: World_1/Level_1 finished; back to the maker", game.LogText);
        Assert.Contains("level 1-1 finished and saved", game.LogText);
        // The try was played on a throwaway save: the player's preferences hold no trace of it.
        var prefs = File.ReadAllText(Path.Combine(game.DataDir, "prefs.json"));
        Assert.DoesNotContain(PrefKeys.LevelData(1, 1), prefs);
        Assert.DoesNotContain(PrefKeys.UnlockedLevel(1), prefs);
        // This key must be present: it shows that the preferences were written, so the absence of
        // the two progress keys means something.
        Assert.Contains(PrefKeys.LEVEL_EDITOR_WORLD, prefs);
        // Back in the maker, the level is open again: its cut cells show their pieces' colours.
        var shot = game.Screenshot("back.png");
        var cell = Vector2.Zero;
        // The first headless maker is disposed, so a second one opens the stored level to find
        // where cell 1,0, part of the first piece, lies on the screen.
        using (var again = new MakerUnderTest(WIDTH, HEIGHT))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(again.FileOf(1, 1))!);
            File.WriteAllText(again.FileOf(1, 1), stored.ToJson());
            again.Open(1, 1);
            cell = again.host.ScreenPointOf(again.Cell(1, 0).transform) + new Vector2(0, 16);
        }
        var backdrop = shot.CountNear(Theme.backgroundBottom, (int)cell.X - 3, (int)cell.Y - 2, 7, 5, 0.05f);
        Assert.True(backdrop == 0, backdrop + " of 35 pixels at cell 1,0 are the backdrop's; centre is " + shot.GetPixel(cell));
    }
}
