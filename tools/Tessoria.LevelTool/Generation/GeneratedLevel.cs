namespace Tessoria.LevelTool;

/// <summary>A level the generator made and proved, with what it took.</summary>
public sealed record GeneratedLevel(int world, int level, GameLevel asset, int attempts, SolveResult proof)
{
    public string name => LevelPath.Name(world, level);
}
