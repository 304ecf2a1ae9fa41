namespace Tessoria.Puzzle.Solver;

/// <summary>What a solver found: solutions counted up to its limit, and the search nodes it visited.</summary>
public readonly record struct SolveResult(int solutions, long nodes, bool reachedLimit);
