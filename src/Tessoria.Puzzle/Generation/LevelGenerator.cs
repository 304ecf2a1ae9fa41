using System.Collections.Concurrent;
using System.Numerics;
using System.Text;
using Tessoria.Puzzle.Checking;
using Tessoria.Puzzle.Rating;
using Tessoria.Puzzle.Solver;

namespace Tessoria.Puzzle.Generation;

/// <summary>
/// Makes levels from a seed: a board outline, stones inside it, a cut into pieces, decoys, a tray
/// layout, and then the solver's verdict; anything that misses the level's targets is thrown away and
/// tried again. Of the sound levels found, the one whose difficulty rating is nearest the target is
/// kept. Every level has its own seed derived from the run's seed, its world and its number, so a
/// level is the same whichever levels are made with it and however many threads make them.
/// </summary>
public static class LevelGenerator
{
    public const ulong DEFAULT_SEED = 2026;

    // A board gets a few cuts before a new board is drawn; a level gets many boards before giving up.
    private const int CUTS_PER_BOARD = 12;
    private const int MAX_ATTEMPTS = 60000;

    /// <summary>Sound levels rated before the nearest to the target is taken, unless one hits it first.</summary>
    public const int CANDIDATES = 40;

    /// <summary>Makes and proves one level. Throws when no level meeting the targets turns up.</summary>
    public static GeneratedLevel Generate(int world, int level, ulong seed) =>
        Generate(LevelTargets.For(world, level), SplitMix64.Derive(seed, (ulong)world, (ulong)level));

    /// <summary>
    /// Makes and proves a level for the given targets from its own seed. The rating counts as hit when
    /// it is within a tenth of the target (and at least 1) either way.
    /// </summary>
    public static GeneratedLevel Generate(LevelTargets targets, ulong levelSeed, CancellationToken cancel = default)
    {
        var rng = new SplitMix64(levelSeed);
        int attempts = 0, candidates = 0;
        int tolerance = Math.Max(1, targets.rating / 10);
        GeneratedLevel? best = null;
        while (attempts < MAX_ATTEMPTS && candidates < CANDIDATES)
        {
            cancel.ThrowIfCancellationRequested();
            var outline = BoardBuilder.Grow(rng, targets.cells + targets.stones, targets.symmetricPercent);
            attempts++;
            if (outline == null) continue;
            var stones = BoardBuilder.PlaceStones(rng, outline, targets.stones);
            if (stones == null) continue;
            var stoneSet = new HashSet<Vector2>(stones);
            var cells = outline.Where(c => !stoneSet.Contains(c)).ToList();

            for (int cut = 0; cut < CUTS_PER_BOARD && attempts < MAX_ATTEMPTS && candidates < CANDIDATES; cut++, attempts++)
            {
                var found = TryCut(rng, targets, outline, stoneSet, cells);
                if (found == null) continue;
                var (asset, level, proof) = found.Value;
                if (PuzzleIdentity.Parity(level) != targets.parity) continue;
                candidates++;
                var made = new GeneratedLevel(targets.world, targets.level, targets.name, asset, attempts, proof, DifficultyRating.Rate(level));
                if (best == null || Distance(made, targets) < Distance(best, targets)) best = made;
                if (Distance(best, targets) <= tolerance)
                    return best with { attempts = attempts };
                // Another cut of the same board rarely rates far from this one; a fresh board widens the choice.
                break;
            }
        }
        if (best != null) return best with { attempts = attempts };
        throw new InvalidOperationException(targets.name + ": no level met the targets in " + MAX_ATTEMPTS + " attempts");
    }

    private static int Distance(GeneratedLevel made, LevelTargets targets) => Math.Abs(made.difficulty.score - targets.rating);

    /// <summary>
    /// Makes many levels on up to <paramref name="threads"/> threads (0: all cores). The result is in
    /// world, then level order and does not depend on the thread count.
    /// </summary>
    public static List<GeneratedLevel> GenerateMany(IReadOnlyList<(int world, int level)> which, ulong seed, int threads)
    {
        var results = new GeneratedLevel[which.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads <= 0 ? Environment.ProcessorCount : threads };
        // Later levels of later worlds take the most attempts, so they are handed out first, one at a
        // time, and the last thread to finish is not left holding the hardest level alone.
        var hardestFirst = Enumerable.Range(0, which.Count).Reverse().ToList();
        Parallel.ForEach(Partitioner.Create(hardestFirst, EnumerablePartitionerOptions.NoBuffering), options,
            i => results[i] = Generate(which[i].world, which[i].level, seed));
        return results.ToList();
    }

    private static (GameLevel asset, LevelData level, SolveResult proof)? TryCut(SplitMix64 rng, LevelTargets targets, List<Vector2> outline, HashSet<Vector2> stones, List<Vector2> cells)
    {
        var cut = PieceCutter.Cut(rng, cells, targets.pieces, targets.minPieceSize, targets.maxPieceSize);
        if (cut == null) return null;

        var shapes = cut.Select((tiles, i) => new PieceData(i, tiles, Vector2.Zero, false)).ToList();
        var decoys = new List<List<Vector2>>();
        for (int d = 0; d < targets.decoys; d++)
        {
            int size = rng.Range(3, Math.Clamp(targets.maxPieceSize - 1, 3, 5));
            var blob = PieceCutter.Blob(rng, cells, size);
            if (blob == null) return null;
            var decoy = new PieceData(shapes.Count, blob, Vector2.Zero, true);
            // A decoy shaped like another piece would only be a spare copy of it, not a trap.
            if (shapes.Any(s => PieceShapes.IsSame(s, decoy))) return null;
            shapes.Add(decoy);
            decoys.Add(blob);
        }

        // Colours follow the order of the pieces text, so the order is shuffled: decoys sit anywhere.
        var order = Enumerable.Range(0, shapes.Count).ToList();
        rng.Shuffle(order);
        var ordered = order.Select((source, id) => new PieceData(id, shapes[source].tiles, Vector2.Zero, shapes[source].isExtra)).ToList();

        var anchors = TrayPacker.Pack(ordered);
        if (anchors == null) return null;

        var asset = new GameLevel
        {
            positions = PositionsText(outline, stones),
            pieces = PiecesText(ordered, anchors),
        };
        var level = asset.Parse(targets.name);
        var proof = ExactCoverSolver.Count(level, targets.maxSolutions + 1);
        if (proof.solutions == 0) throw new InvalidOperationException(targets.name + ": the solver found no solution for a cut it was given");
        if (proof.solutions > targets.maxSolutions) return null;
        if (LevelChecker.Check(level, targets.world).Count > 0) return null;
        return (asset, level, proof);
    }

    /// <summary>The positions text: every outline cell column by column, stones with a third field.</summary>
    public static string PositionsText(List<Vector2> outline, HashSet<Vector2> stones)
    {
        var text = new StringBuilder();
        foreach (var c in CellOrder.Sorted(outline)) GameLevel.AppendPosition(text, c, stones.Contains(c));
        return text.ToString();
    }

    /// <summary>The pieces text: tiles column by column, the tray anchor, and "r" for a decoy.</summary>
    public static string PiecesText(IReadOnlyList<PieceData> pieces, IReadOnlyList<Vector2> trayAnchors)
    {
        var text = new StringBuilder();
        for (int i = 0; i < pieces.Count; i++) GameLevel.AppendPiece(text, pieces[i].tiles, trayAnchors[i], pieces[i].isExtra);
        return text.ToString();
    }
}
