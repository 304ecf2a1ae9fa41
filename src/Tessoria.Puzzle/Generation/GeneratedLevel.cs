using Tessoria.Puzzle.Rating;
using Tessoria.Puzzle.Solver;

namespace Tessoria.Puzzle.Generation;

/// <summary>A level the generator made and proved, with what it took and how hard it rates.</summary>
public sealed record GeneratedLevel(int world, int level, string name, GameLevel asset, int attempts, SolveResult proof, Difficulty difficulty);
