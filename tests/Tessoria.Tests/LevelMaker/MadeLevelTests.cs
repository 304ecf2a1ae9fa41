using System.Numerics;
using Tessoria.Game.LevelMaker;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Puzzle;
using Tessoria.Puzzle.Checking;

namespace Tessoria.Tests.LevelMaker;

/// <summary>Levels made in the maker, judged on its status line and played in the game.</summary>
public sealed class MadeLevelTests : IDisposable
{
    private readonly MakerUnderTest maker = new();

    public void Dispose() => maker.Dispose();

    /// <summary>Adds a fresh grid of the given size, maps it, and cuts each column into one piece.</summary>
    private void MakeColumnPieces(int world, int level, int columns, int rows)
    {
        maker.Type(maker.maker.numColInput!, columns.ToString());
        maker.Type(maker.maker.numRowInput!, rows.ToString());
        maker.Open(world, level);
        maker.PressMap();
        for (var c = 0; c < columns; c++)
        {
            for (var r = 0; r < rows; r++) maker.ClickCell(c, r);
            maker.PressPieces();
        }
    }

    private Vector3 Tray(int col, int row) => maker.region.bottomSlots[new Vector2(col, row)].transform.position;

    [Fact]
    public void A_level_made_by_clicks_and_drags_passes_the_checker_and_plays_to_completion_in_the_game()
    {
        MakeColumnPieces(1, 7, 3, 2);
        maker.WaitForVerdict();
        // Every fault is listed, and the count of stores tells one store from the next.
        Assert.Equal("Stored World_1/Level_7 (store 2): pieces 0 and 1, 0 and 2, 1 and 2 overlap in the tray (1 solution)", maker.status);

        // The pieces all start on tray cell 0,0: the top one goes right first, then the next.
        maker.DragPiece(maker.region.pieces[2], Tray(8, 2));
        maker.DragPiece(maker.region.pieces[1], Tray(4, 2));
        maker.WaitForVerdict();
        Assert.Equal("Stored World_1/Level_7 (store 4): sound, 1 solution", maker.status);

        var stored = maker.Stored(1, 7)!;
        Assert.Equal("0,0|0,1|1,0|1,1|2,0|2,1|", stored.positions);
        Assert.Equal("0,0-0,1-0,0|1,0-1,1-4,2|2,0-2,1-8,2|", stored.pieces);
        Assert.Empty(LevelChecker.Check(stored.Parse("made"), 1));

        // The game plays the made level from the maker's folder.
        GameOptions.Current = GameOptions.Parse(["--levels-dir", maker.levelsDir]);
        GameState.chosenWorld = 1;
        GameState.chosenLevel = 7;
        maker.host.LoadScene(GameSetup.GAME);
        maker.host.Step();
        var region = TileRegion.instance!;
        Assert.Equal(6, region.slots.Count);
        foreach (var data in stored.Parse("made").pieces)
        {
            maker.game.DragToItsPlace(data, 6);
            Assert.True(maker.host.RunUntil(() => region.pieces[data.id].status == Piece.Status.OnBoard, 3f), "piece " + data.id + " did not land");
        }
        Assert.True(maker.host.RunUntil(() => !GameState.canPlay, 1f), "the level did not complete");
        Assert.All(region.slots.Values, cell => Assert.True(cell.hasCover));
    }

    [Theory]
    [InlineData(1, "Stored World_1/Level_3 (store 3): sound, 2 solutions")]
    [InlineData(3, "Stored World_3/Level_3 (store 3): more than one solution (2 solutions)")]
    public void The_status_line_counts_two_solutions_of_a_domino_and_a_single_tile_in_a_column_of_three(int world, string status)
    {
        maker.Type(maker.maker.numColInput!, "1");
        maker.Type(maker.maker.numRowInput!, "3");
        maker.Open(world, 3);
        maker.PressMap();
        maker.ClickCell(0, 0);
        maker.ClickCell(0, 1);
        maker.PressPieces();
        maker.ClickCell(0, 2);
        maker.PressPieces();
        maker.DragPiece(maker.region.pieces[1], Tray(4, 2));
        maker.WaitForVerdict();
        Assert.Equal(status, maker.status);
    }

    [Fact]
    public void The_status_line_says_when_a_level_has_no_solution()
    {
        // Two dominoes cannot cover three cells; the listed tiles cover the middle one twice.
        Directory.CreateDirectory(Path.GetDirectoryName(maker.FileOf(2, 9))!);
        File.WriteAllText(maker.FileOf(2, 9), new GameLevel { positions = "0,0|0,1|0,2|", pieces = "0,0-0,1-0,0|0,1-0,2-4,2|" }.ToJson());
        maker.Open(2, 9);
        maker.DragPiece(maker.region.pieces[1], Tray(8, 2));
        maker.WaitForVerdict();
        Assert.Equal("Stored World_2/Level_9 (store 1): cell 0,1 is covered by 2 pieces (no solution)", maker.status);
    }

    [Theory]
    [InlineData("cell 0,0 is covered by no piece", "cell 0,0 is covered by no piece")]
    [InlineData("cell 0,0 is covered by no piece|piece 1: tile 3,3 is not a board cell|cell 2,1 is covered by no piece",
        "cells 0,0 2,1 are covered by no piece|piece 1: tile 3,3 is not a board cell")]
    [InlineData("the level has no pieces|cell 0,0 is covered by no piece|cell 0,1 is covered by no piece", "the level has no pieces")]
    [InlineData("pieces 0 and 1 overlap in the tray|pieces 0 and 2 touch in the tray|pieces 1 and 2 overlap in the tray|cell 1,1 is covered by 2 pieces",
        "pieces 0 and 1, 1 and 2 overlap in the tray|pieces 0 and 2 touch in the tray|cell 1,1 is covered by 2 pieces")]
    public void The_status_line_names_every_fault_with_faults_of_one_kind_together(string faults, string shown)
    {
        Assert.Equal(shown.Split('|'), LevelVerdict.Grouped(faults.Split('|').ToList()));
    }

    [Fact]
    public void The_checkers_own_faults_are_grouped_on_the_status_line()
    {
        // Two singles lying on one tray cell, and two board cells neither of them covers: the grouping must
        // know the checker's wording, not only the table's.
        var level = new GameLevel { positions = "0,0|0,1|0,2|0,3|", pieces = "0,0-0,0|0,1-0,0|" };
        var faults = LevelChecker.Check(level.Parse("fixture"), 2);
        Assert.Contains("cell 0,2 is covered by no piece", faults);
        Assert.Contains("pieces 0 and 1 overlap in the tray", faults);
        Assert.StartsWith("cells 0,2 0,3 are covered by no piece; pieces 0 and 1 overlap in the tray", LevelVerdict.Describe(level, 2, "fixture"));
    }

    [Fact]
    public void A_verdict_later_than_the_frame_comes_through_the_main_thread_and_a_newer_store_overtakes_an_older_one()
    {
        var verdict = new LevelVerdict { frameBudget = TimeSpan.Zero };
        var shown = new List<string>();
        verdict.Judge(new GameLevel { positions = "0,0|0,1|" }, 1, "older", shown.Add);
        var older = verdict.pending!;
        verdict.Judge(new GameLevel { positions = "0,0|0,1|", pieces = "0,0-0,0|0,1-4,2|" }, 1, "newer", shown.Add);
        Assert.Empty(shown);

        // The checks run on other threads: their time is the machine's, however many frames pass meanwhile
        // (tests running side by side can hold them up for longer than a few hundred quick frames).
        Assert.True(SpinWait.SpinUntil(() => older.IsCompleted && verdict.pending!.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.True(maker.host.RunUntil(() => older.IsCompleted && verdict.pending!.IsCompleted && shown.Count > 0, 10f));
        maker.host.Run(0.1f);
        Assert.Equal(["sound, 1 solution"], shown);
    }
}
