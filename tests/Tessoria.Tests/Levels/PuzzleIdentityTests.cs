/*
 * Checks what PuzzleIdentity treats as the same puzzle. Each test parses two levels with the Level
 * helper and compares their keys. Shifting the board, reordering pieces and changing trays must
 * keep the key, while moving a stone, dropping a decoy mark or cutting the pieces differently must
 * change it.
 */
using Tessoria.Puzzle;
using Tessoria.Puzzle.Generation;

namespace Tessoria.Tests.Levels;

public sealed class PuzzleIdentityTests
{
    private static LevelData Level(string positions, string pieces) => new GameLevel { positions = positions, pieces = pieces }.Parse("fixture");

    [Fact]
    public void The_same_puzzle_moved_reordered_or_with_another_tray_has_one_identity()
    {
        var original = Level("0,0|0,1|1,0|1,1|2,0|2,1|3,0,0|", "0,0-0,1-1,0-1,1|1,1-2,0-2,1-5,1|1,0-1,1-9,1-r|");
        // One column to the right (cells in the odd offset columns gain a row), pieces in another order,
        // trays elsewhere.
        var moved = Level("1,0|1,1|2,1|2,2|3,0|3,1|4,1,0|", "2,1-2,2-11,1-r|1,0-1,1-2,1-0,4|2,2-3,0-3,1-5,5|");
        Assert.Equal(PuzzleIdentity.Key(original), PuzzleIdentity.Key(moved));
        // The shift turns even columns into odd ones and back, and the parity must still agree.
        Assert.Equal(PuzzleIdentity.Parity(original), PuzzleIdentity.Parity(moved));
    }

    /// <summary>
    /// In the second row only the closing r differs, so the board and the piece shapes alone do not
    /// settle the identity.
    /// </summary>
    public static TheoryData<string, string, string> Differences() => new()
    {
        { "a stone elsewhere", "0,0|0,1|1,0|1,1|2,0,0|2,1|3,0|", "0,0-0,1-1,0-1,1|1,1-2,1-3,0-5,1|1,0-1,1-9,1-r|" },
        { "no decoy mark", "0,0|0,1|1,0|1,1|2,0|2,1|3,0,0|", "0,0-0,1-1,0-1,1|1,1-2,0-2,1-5,1|1,0-1,1-9,1|" },
        { "another cut", "0,0|0,1|1,0|1,1|2,0|2,1|3,0,0|", "0,0-0,1-1,1|1,0-2,0-2,1-5,1|1,0-1,1-9,1-r|" },
    };

    [Theory]
    [MemberData(nameof(Differences))]
    public void A_different_board_or_piece_set_is_another_puzzle(string name, string positions, string pieces)
    {
        var original = Level("0,0|0,1|1,0|1,1|2,0|2,1|3,0,0|", "0,0-0,1-1,0-1,1|1,1-2,0-2,1-5,1|1,0-1,1-9,1-r|");
        Assert.True(PuzzleIdentity.Key(original) != PuzzleIdentity.Key(Level(positions, pieces)), name);
    }
}
