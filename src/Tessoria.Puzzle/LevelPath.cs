namespace Tessoria.Puzzle;

/// <summary>
/// How levels are named and found: "World_W/Level_L", in messages, as the resource path under "Levels/" and
/// as a file under a level folder.
/// </summary>
public static class LevelPath
{
    /// <summary>The level's name, e.g. "World_1/Level_5" (decimal, no leading zeros).</summary>
    public static string Name(int world, int level) => "World_" + world + "/Level_" + level;

    /// <summary>The resource path of a level asset: "Levels/World_W/Level_L".</summary>
    public static string Resource(int world, int level) => "Levels/" + Name(world, level);

    /// <summary>The file of a level under a folder laid out like the game's Resources/Levels: DIR/World_W/Level_L.json.</summary>
    public static string File(string dir, int world, int level) => Path.Combine(dir, "World_" + world, "Level_" + level + ".json");
}
