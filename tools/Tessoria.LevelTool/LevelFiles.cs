using Tessoria.Puzzle;
using Tessoria.Puzzle.Checking;

namespace Tessoria.LevelTool;

/// <summary>Where level assets live on disk: DIR/World_W/Level_L.json.</summary>
public static class LevelFiles
{
    public static string PathOf(string dir, int world, int level) => LevelPath.File(dir, world, level);

    /// <summary>
    /// The game's level folder in this repository, found by walking up from the working directory and
    /// then from the tool's own folder to the folder holding Tessoria.sln; null when neither is inside one.
    /// </summary>
    public static string? DefaultDirectory()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Tessoria.sln")))
                    return Path.Combine(dir.FullName, "src", "Tessoria", "Resources", "Levels");
            }
        }
        return null;
    }

    /// <summary>Writes a level asset, creating its world folder; the text ends with a newline.</summary>
    public static void Write(string dir, int world, int level, GameLevel asset)
    {
        var path = PathOf(dir, world, level);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, asset.ToJson() + "\n");
    }

    /// <summary>A level file read and parsed, or null when it is missing or does not read.</summary>
    public static LevelData? TryRead(string dir, int world, int level)
    {
        var name = LevelPath.Name(world, level);
        try
        {
            var asset = GameLevel.FromJson(File.ReadAllText(PathOf(dir, world, level)), out _);
            return asset?.Parse(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LevelFormatException)
        {
            return null;
        }
    }

    /// <summary>Every level of every world, in order.</summary>
    public static List<(int world, int level)> All()
    {
        var all = new List<(int, int)>();
        for (int w = 1; w <= LevelLimits.MAX_WORLD; w++)
            for (int l = 1; l <= Const.MAX_LEVEL; l++) all.Add((w, l));
        return all;
    }

    /// <summary>Checks every level file under a folder; a missing file is a fault too.</summary>
    public static List<string> CheckDirectory(string dir)
    {
        var faults = new List<string>[LevelLimits.MAX_WORLD * Const.MAX_LEVEL];
        var all = All();
        Parallel.For(0, all.Count, i =>
        {
            var (w, l) = all[i];
            var name = LevelPath.Name(w, l);
            var path = PathOf(dir, w, l);
            if (!File.Exists(path))
            {
                faults[i] = new List<string> { name + ": missing (" + Path.GetFileName(path) + ")" };
                return;
            }
            string json;
            try
            {
                json = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                faults[i] = new List<string> { name + ": cannot be read: " + e.Message };
                return;
            }
            faults[i] = LevelChecker.CheckJson(json, name, w);
        });
        return faults.SelectMany(f => f).ToList();
    }
}
