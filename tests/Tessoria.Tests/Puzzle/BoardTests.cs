/*
 * Checks what opening a level builds: the board cells, the pieces and their tray, the restored
 * placement and the background pattern. A test fills a PuzzleTestBed with level text, may store a
 * placement, calls Open and then inspects bed.region and the containers of the static
 * MonoUtils.instance. Level text and stored placements have to be in place before Open, because
 * both are read while the scene starts. The refusal tests feed in unusable text and expect a
 * logged error with nothing built, or a return to the level selection when that scene is
 * registered. Positions are pairs of column and row on a hexagonal grid, in which odd columns
 * stand half a row higher.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Game;
using Tessoria.Game.Puzzle;
using Tessoria.Puzzle;

namespace Tessoria.Tests.Puzzle;

public sealed class BoardTests
{
    private static Vector2 C(float col, float row) => new(col, row);

    [Fact]
    public void Worked_example_builds_the_board_the_pieces_and_the_tray()
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
        var region = bed.region;

        // The order of the keys is compared as well as their content: a drop equally near to two
        // free cells goes to the one listed first, so the order affects play.
        Assert.Equal(new[] { C(0, 0), C(0, 1), C(1, 0), C(1, 1), C(2, 0), C(2, 1) }, region.slots.Keys);
        // Columns are 63 apart and rows 72.744, and odd columns are raised by 36.372. Cell (1,0)
        // is therefore at x = 42 + 63 = 105 and y = 36.372 + 36.372 = 72.744, and (1,1) is one row
        // above it at 145.488.
        var expectedCentres = new Dictionary<Vector2, Vector2>
        {
            [C(0, 0)] = new(42, 36.372f), [C(0, 1)] = new(42, 109.116f), [C(1, 0)] = new(105, 72.744f),
            [C(1, 1)] = new(105, 145.488f), [C(2, 0)] = new(168, 36.372f), [C(2, 1)] = new(168, 109.116f),
        };
        foreach (var (cell, centre) in expectedCentres)
        {
            var p = region.slots[cell].transform.localPosition;
            Assert.Equal(centre.X, p.X, 3);
            Assert.Equal(centre.Y, p.Y, 3);
        }

        // The stone is drawn with the board, over its own underlay, but is never a cell to cover.
        var utils = MonoUtils.instance!;
        var boardTiles = utils.backgroundTilesTransform.gameObject.GetComponentsInChildren<Tile>();
        var stone = Assert.Single(boardTiles, t => t.type == Tile.Type.Stone);
        Assert.Equal(C(3, 0), stone.position);
        Assert.Equal(231f, stone.transform.localPosition.X, 3);
        Assert.Equal(72.744f, stone.transform.localPosition.Y, 3);
        Assert.Equal(14, boardTiles.Count); // an underlay under each of the six cells and the stone
        Assert.False(region.slots.ContainsKey(C(3, 0)));

        // The board rectangle frames the cells with equal margins and is centred where the region stood.
        Assert.Equal(273f, region.transform.size.X, 3);
        Assert.Equal(181.86f, region.transform.size.Y, 3);
        // Local positions count from a corner of the rectangle, so half the size leads to its
        // centre. Both points are compared in world space because they start from different
        // transforms.
        var boardCentre = region.transform.TransformPoint(new Vector3(region.transform.size / 2, 0));
        var placedAt = region.transform.parent!.TransformPoint(new Vector3(0, 170, 0));
        Assert.Equal(placedAt.X, boardCentre.X, 4);
        Assert.Equal(placedAt.Y, boardCentre.Y, 4);

        var p0 = bed.Piece(0);
        Assert.Equal(C(0, 0), p0.center);
        Assert.Equal(new[] { C(0, 0), C(0, 1), C(1, 0) }, p0.defaultPositions);
        Assert.Equal(new[] { C(0, 0), C(0, 1), C(1, 0) }, p0.tilePositions);
        Assert.Equal(C(1, 1), p0.bottomPosition);
        Assert.False(p0.isExtra);
        var p1 = bed.Piece(1);
        Assert.Equal(new[] { C(0, 0), C(1, -1), C(1, 0) }, p1.tilePositions);
        Assert.Equal(C(5, 1), p1.bottomPosition);
        var p2 = bed.Piece(2);
        Assert.True(p2.isExtra);
        Assert.Equal(new[] { C(0, 0), C(0, 1) }, p2.tilePositions);
        Assert.Equal(C(9, 1), p2.bottomPosition);

        // Both translations of piece 1 and the odd move of piece 0.
        Assert.Equal(new[] { C(4, 2), C(5, 0), C(5, 1) }, TileRegion.GetMatchPositions(p1, C(4, 2)));
        Assert.Equal(new[] { C(3, 2), C(4, 1), C(4, 2) }, TileRegion.GetMatchPositions(p1, C(3, 2)));
        Assert.Equal(new[] { C(1, 1), C(1, 2), C(2, 2) }, TileRegion.GetMatchPositions(p0, C(1, 1)));

        // Every piece rests in the tray at tray scale on its own footprint, painted in its own colour.
        foreach (var piece in region.pieces)
        {
            Assert.Equal(Piece.Status.OnBottom, piece.status);
            Assert.Same(utils.piecesBottomTransform, piece.transform.parent);
            Assert.Equal(Const.SCALED_TILE, piece.transform.localScale);
            Assert.Equal(piece.bottomBackground!.transform.position, piece.transform.position);
            Assert.Equal(piece.bottomPosition, piece.bottomBackground.position);
            Assert.All(piece.tiles, t => Assert.Same(utils.tileSprites[piece.id], t.image.sprite));
            Assert.True(piece.shadows!.activeSelf);
        }
        // One footprint tile for each piece tile: 3 + 3 + 2.
        Assert.Equal(8, utils.bottomRegionBGTransform.childCount);
        // The tray is framed like the board over its footprints at tray scale: columns 1 to 9 give
        // 0.45 × (105 + 609) across, rows from (6,0) at 36.372 to (1,2) and (9,2) at 218.232 give
        // 0.45 × (36.372 + 218.232) up; both tray containers sit centred 13.7 above the tray's origin.
        var traySize = new Vector2(0.45f * (105f + 609f), 0.45f * (36.372f + 218.232f));
        foreach (var container in new[] { utils.bottomRegionBGTransform, utils.piecesBottomTransform })
        {
            Assert.Equal(traySize.X, container.size.X, 3);
            Assert.Equal(traySize.Y, container.size.Y, 3);
            Assert.Equal(-traySize.X / 2, container.localPosition.X, 3);
            Assert.Equal(13.7f - traySize.Y / 2, container.localPosition.Y, 3);
        }
        Assert.Equal(3, new HashSet<Sprite?>(region.pieces.Select(p => p.tiles[0].image.sprite)).Count);
        Assert.Contains("Level 1", bed.host.VisibleTexts());
    }

    /// <summary>
    /// Ids that are not listed are expected in the tray. In the third row the decoy anchored at
    /// (1,0) takes (1,0) and (1,1), and (1,0) also belongs to piece 0, so an overlap does not
    /// invalidate a save. In the fourth row piece 1 anchored at (4,2) would need (4,2), (5,0) and
    /// (5,1), none of which are cells of this board.
    /// </summary>
    public static IEnumerable<object[]> SavedPlacements() => new[]
    {
        // stored text, ids expected on the board
        new object[] { PuzzleTestBed.EXAMPLE_SOLVED, new[] { 0, 1 } },
        // an id the level does not have is passed over; the first entry of an id wins
        new object[] { "{\"piecesPrefs\":[{\"id\":7,\"boardPosition\":\"0,0\"},{\"id\":1,\"boardPosition\":\"1,1\"},{\"id\":1,\"boardPosition\":\"4,4\"}]}", new[] { 1 } },
        // the decoy saved on the board over cells of piece 0 comes back there with piece 0 overlapping it
        new object[] { "{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"},{\"id\":2,\"boardPosition\":\"1,0\"}]}", new[] { 0, 2 } },
        // one saved anchor off the board sends every piece to the tray, the good ones too
        new object[] { "{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"0,0\"},{\"id\":1,\"boardPosition\":\"4,2\"}]}", Array.Empty<int>() },
        new object[] { "{\"piecesPrefs\":[]}", Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(SavedPlacements))]
    public void A_saved_placement_is_restored_when_it_fits_the_board(string stored, int[] onBoard)
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        // The text is stored before Open because the placement is restored while the level is
        // being built.
        Utils.SetLevelData(PuzzleTestBed.WORLD, 1, stored);
        bed.Open(1);
        var region = bed.region;
        var utils = MonoUtils.instance!;

        Assert.Equal(3, region.pieces.Count);
        Assert.Equal(new[] { 0, 1, 2 }, region.pieces.Select(p => p.id));
        // A set, because two restored pieces may share a cell. Comparing it with the covered slots
        // further down catches a cell left uncovered under a piece as well as a cover with no
        // piece on it.
        var covered = new HashSet<Vector2>();
        foreach (var piece in region.pieces)
        {
            if (onBoard.Contains(piece.id))
            {
                Assert.Equal(Piece.Status.OnBoard, piece.status);
                Assert.Same(utils.piecesTransform, piece.transform.parent);
                Assert.Equal(1f, piece.transform.localScale);
                // The anchor has the offset (0,0) and comes first in the list, so the piece's own
                // position has to coincide with the slot of boardPositions[0].
                Assert.Equal(region.slots[piece.boardPositions[0]].transform.position, piece.transform.position);
                Assert.Equal(piece.boardPositions, piece.tiles.Select(t => t.boardPosition));
                Assert.False(piece.shadows!.activeSelf);
                covered.UnionWith(piece.boardPositions);
            }
            else
            {
                Assert.Equal(Piece.Status.OnBottom, piece.status);
                Assert.Same(utils.piecesBottomTransform, piece.transform.parent);
                Assert.Equal(piece.bottomBackground!.transform.position, piece.transform.position);
            }
        }
        Assert.Equal(covered, region.slots.Where(s => s.Value.hasCover).Select(s => s.Key).ToHashSet());
        // Pieces restored on the board keep an empty place in the tray; a discarded save leaves no doubles.
        Assert.Equal(8, utils.bottomRegionBGTransform.childCount);
        Assert.Equal(3, utils.piecesTransform.childCount + utils.piecesBottomTransform.childCount);
        // Reading never rewrites the stored text.
        Assert.Equal(stored, Utils.GetLevelData(PuzzleTestBed.WORLD, 1));
    }

    /// <summary>
    /// The rows fail at different depths: text that is not JSON, JSON cut off in the middle, a
    /// number where the list belongs, an anchor that is not numeric, an entry without an anchor,
    /// and a valid JSON null that holds no object. Unlike a placement that merely does not fit the
    /// board, these must also leave an error in the log.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"piecesPrefs\":[{\"id\":0,\"boardPo")]
    [InlineData("{\"piecesPrefs\":5}")]
    [InlineData("{\"piecesPrefs\":[{\"id\":0,\"boardPosition\":\"a,b\"}]}")]
    [InlineData("{\"piecesPrefs\":[{\"id\":0}]}")]
    [InlineData("null")]
    public void An_unreadable_saved_placement_is_logged_and_the_level_starts_from_the_tray(string stored)
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        Utils.SetLevelData(PuzzleTestBed.WORLD, 1, stored);
        bed.Open(1);

        Assert.All(bed.region.pieces, p => Assert.Equal(Piece.Status.OnBottom, p.status));
        Assert.All(bed.region.slots.Values, s => Assert.False(s.hasCover));
        Assert.Contains(bed.errors, e => e.Contains("saved placement", StringComparison.Ordinal));
        Assert.Equal(stored, Utils.GetLevelData(PuzzleTestBed.WORLD, 1));
        Assert.Equal(8, MonoUtils.instance!.bottomRegionBGTransform.childCount);
        // The level is still playable.
        bed.DragOnto(bed.Piece(0), new Vector2(0, 0));
        Assert.Equal(Piece.Status.OnBoard, bed.Piece(0).status);
    }

    /// <summary>
    /// The suffix is glued to the end of the positions, so the first row's last cell reads "1,0x".
    /// In the third row the tile 0,0 is named twice, while the final 0,0 is the tray place and does
    /// not count as a tile. The fourth row lists cell 0,1 again with a third number, which does not
    /// make it a different cell.
    /// </summary>
    [Theory]
    [InlineData("0,0|0,1|1,0", "0,0-0,1-1,0-0,0|", "x", "is not a number")]
    [InlineData("0,0|0,0", "0,0-0,0|", "", "listed twice")]
    [InlineData("0,0|0,1", "0,0-0,0-0,1-0,0|", "", "tile 0,0 is listed twice")]
    [InlineData("0,0|0,1", "0,0-0,0|", "|0,1,0", "cell 0,1 is listed twice")]
    [InlineData("0,0|0,1", "", "", "")]
    public void A_malformed_or_missing_level_is_logged_and_never_half_built(string positions, string pieces, string suffix, string reason)
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, positions + suffix, pieces);
        // Just level 1 is added, so opening level 2 exercises a level that has no asset at all.
        bed.Open(reason == "" ? 2 : 1);

        Assert.Empty(bed.region.slots);
        Assert.Empty(bed.region.pieces);
        Assert.Equal(0, MonoUtils.instance!.backgroundTilesTransform.childCount);
        Assert.Equal(0, MonoUtils.instance!.bottomRegionBGTransform.childCount);
        // The level number is left out of the expected path because either level 1 or level 2 may
        // be the one reported.
        Assert.Contains(bed.errors, e => e.Contains("World_" + PuzzleTestBed.WORLD + "/Level_", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
        // With no level selection scene to go back to, the caption stays over an empty board.
        Assert.Contains(reason == "" ? "Level 2" : "Level 1", bed.host.VisibleTexts());
    }

    [Fact]
    public void A_malformed_level_sends_the_player_back_to_the_level_selection()
    {
        using var bed = new PuzzleTestBed();
        SceneManager.Register(GameSetup.LEVEL_SELECT, "LevelSelect", () => new GameObject("LevelGrid"));
        // An entry lists its tiles and then its tray place, separated by dashes. The "r" stands
        // where a column and row pair belongs, and the error names the entry by its index, counted
        // from 0.
        bed.AddLevel(1, "0,0|0,1", "0,0-0,1-r-0,0|");
        bed.Open(1);
        // The change of scene gets one frame to take effect before the active scene is checked.
        bed.host.Step();

        Assert.Equal("LevelSelect", SceneManager.activeScene.name);
        Assert.NotNull(GameObject.Find("LevelGrid"));
        Assert.Contains(bed.errors, e => e.Contains("pieces entry 0", StringComparison.Ordinal));
    }

    /// <summary>
    /// The whole file text is given here, so the JSON itself can be broken too: a lone surrogate
    /// escape, an unknown escape, a number in place of a string, and a file that starts with a byte
    /// order mark and ends before its closing brace. The escaped control character is valid JSON
    /// and is therefore refused later, as a part that is not a number. 1001 is the first whole
    /// number past the limit of 1000, tried on a tray place.
    /// </summary>
    [Theory]
    [InlineData("{\"positions\":\"0,0|0,1\\ud800\",\"pieces\":\"0,0-0,1-0,0\"}", "not a level asset")]
    [InlineData("{\"positions\":\"0,0|0,1\",\"pieces\":\"0,0-0,1-0,0\\x\"}", "not a level asset")]
    [InlineData("{\"positions\":\"0,0|0,1\",\"pieces\":7}", "not a level asset")]
    [InlineData("{\"positions\":\"0,0|0,1\",\"pieces\":\"0,0-0,1-0,0\\u001b[2J\"}", "not a number")]
    [InlineData("{\"positions\":\"0,0|0,1|1000000000,0\",\"pieces\":\"0,0-0,1-0,0\"}", "larger than 1000")]
    [InlineData("{\"positions\":\"0,0|0,1\",\"pieces\":\"0,0-0,1-1001,0\"}", "larger than 1000")]
    [InlineData("\ufeff{\"positions\":\"0,0|0,1\"", "not a level asset")]
    public void A_hostile_level_file_is_logged_and_sends_the_player_back_to_the_level_selection(string file, string reason)
    {
        using var bed = new PuzzleTestBed();
        SceneManager.Register(GameSetup.LEVEL_SELECT, "LevelSelect", () => new GameObject("LevelGrid"));
        bed.AddLevelFile(1, file);
        bed.Open(1);
        bed.host.Step();

        Assert.Equal("LevelSelect", SceneManager.activeScene.name);
        Assert.Contains(bed.errors, e => e.Contains("World_" + PuzzleTestBed.WORLD + "/Level_1", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
        // No exception escaped the scene's start (the engine logs those as "... of MainController on '...' failed").
        Assert.DoesNotContain(bed.errors, e => e.Contains("of MainController on", StringComparison.Ordinal));
    }

    /// <summary>Crafted files that once held the window for many seconds: far beyond the sizes a level file may have.</summary>
    public static TheoryData<string, string, string> CraftedLevels() => new()
    {
        { "0,0|", string.Concat(Enumerable.Repeat("0,0-", 100_000)) + "0,0|", "pieces entry 0 has 100000 tiles, more than the 256" },
        { string.Concat(Enumerable.Range(0, 300 * 300).Select(i => i / 300 + "," + i % 300 + "|")), "", "positions has 90000 entries, more than the 256" },
        { "0,0|", string.Concat(Enumerable.Range(0, 150 * 150).Select(i => i / 150 + "," + i % 150 + "-0,0|")), "pieces has 22500 entries, more than the 64" },
    };

    /// <summary>
    /// In the first data row the trailing 0,0 is the tray place, hence 100000 tiles and not 100001.
    /// That row also repeats one tile throughout, so getting the message about size rather than
    /// "listed twice" shows that the count is checked before duplicates are. The generated
    /// coordinates of the other two rows are distinct, i / 300 being the column and i % 300 the
    /// row, so size is what they are refused for.
    /// </summary>
    [Theory]
    [MemberData(nameof(CraftedLevels))]
    public void A_crafted_level_beyond_the_stated_sizes_is_refused_before_anything_is_built(string positions, string pieces, string reason)
    {
        // Without a level selection to go back to, the game scene stays: its board shows what was built.
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, positions, pieces);
        bed.Open(1);

        Assert.Empty(bed.region.slots);
        Assert.Empty(bed.region.pieces);
        Assert.Equal(0, MonoUtils.instance!.backgroundTilesTransform.childCount);
        Assert.Contains(bed.errors, e => e.Contains("World_" + PuzzleTestBed.WORLD + "/Level_1", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void The_background_pattern_tiles_the_whole_design_area_without_gaps_or_overlaps()
    {
        using var bed = new PuzzleTestBed();
        bed.AddLevel(1, PuzzleTestBed.EXAMPLE_POSITIONS, PuzzleTestBed.EXAMPLE_PIECES);
        bed.Open(1);
        var grid = GameObject.FindObjectOfType<GridTile>()!;
        // The copies hang under parentTransform when one is set, and otherwise under the grid's
        // own transform.
        var holder = grid.parentTransform ?? grid.transform;
        var rects = holder.children.Select(t => (t.localPosition, t.size)).ToList();
        // numRight and numTop count the copies on one side of the centre, so the full pattern is 2
        // × numRight by 2 × numTop.
        Assert.Equal(4 * grid.numRight * grid.numTop, rects.Count);

        var size = rects[0].size;
        Assert.All(rects, r => Assert.Equal(size, r.size));
        // Every copy sits on its own cell of a lattice of the tile's size around the centre.
        var cells = rects.Select(r => ((int)MathF.Round(r.localPosition.X / size.X - 0.5f), (int)MathF.Round(r.localPosition.Y / size.Y - 0.5f))).ToHashSet();
        Assert.Equal(rects.Count, cells.Count);
        Assert.All(rects, r => Assert.Equal(0f, MathF.Abs(r.localPosition.X / size.X) % 1f - 0.5f, 3));
        var minX = rects.Min(r => r.localPosition.X - r.size.X / 2);
        var maxX = rects.Max(r => r.localPosition.X + r.size.X / 2);
        var minY = rects.Min(r => r.localPosition.Y - r.size.Y / 2);
        var maxY = rects.Max(r => r.localPosition.Y + r.size.Y / 2);
        // The design area is centred on the origin, so its edges are at ±360 and ±640. The pattern
        // may reach past them but must not stop short.
        Assert.True(minX <= -360 && maxX >= 360 && minY <= -640 && maxY >= 640, "the pattern covers the 720 x 1280 design area: " + (minX, maxX, minY, maxY));
    }
}
