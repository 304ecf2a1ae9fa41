using Tessoria.Engine.Core;
using Tessoria.Engine.Platform;
using Tessoria.Game.Puzzle;
using Tessoria.Puzzle;

namespace Tessoria.Game.LevelMaker;

/// <summary>
/// The level maker's authoring folder: DIR/World_W/Level_L.json, where DIR is the folder given with
/// --levels-dir or, when the game runs from its source tree, the game project's level folder. Writes go to
/// a temporary file beside the level that then replaces it, so a failed store leaves the old file whole.
/// </summary>
public static class LevelFolder
{
    private static string? directory { get => directorySlot.Value; set => directorySlot.Value = value; }
    private static readonly HostSlot<string?> directorySlot = new();
    private static bool resolved { get => resolvedSlot.Value; set => resolvedSlot.Value = value; }
    private static readonly HostSlot<bool> resolvedSlot = new();

    /// <summary>The authoring folder, or null when there is none (installed game without --levels-dir).</summary>
    public static string? Directory
    {
        get
        {
            if (!resolved)
            {
                directory = GameOptions.Current.LevelsDir is { } given ? Path.GetFullPath(given) : SourceTreeFolder();
                resolved = true;
            }
            return directory;
        }
        set
        {
            directory = value == null ? null : Path.GetFullPath(value);
            resolved = true;
        }
    }

    /// <summary>
    /// The game project's level folder when the game's files lie inside its source tree (walking up from
    /// them to the folder holding Tessoria.sln), else null.
    /// </summary>
    public static string? SourceTreeFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Tessoria.sln"))) continue;
            var levels = Path.Combine(dir.FullName, "src", "Tessoria", "Resources", "Levels");
            return System.IO.Directory.Exists(levels) ? levels : null;
        }
        return null;
    }

    /// <summary>Whether a world and level name a level of the game.</summary>
    public static bool InRange(int world, int level) => world >= 1 && world <= Const.WORLD_NAME.Length && level >= 1 && level <= Const.MAX_LEVEL;

    /// <summary>
    /// The file of a level inside the folder; null with the reason when the numbers name no level of the
    /// game, there is no folder, or the path would leave it (through a linked world folder or file).
    /// </summary>
    public static string? PathOf(int world, int level, out string reason)
    {
        if (world < 1 || world > Const.WORLD_NAME.Length)
        {
            reason = "world " + world + " is not between 1 and " + Const.WORLD_NAME.Length;
            return null;
        }
        if (level < 1 || level > Const.MAX_LEVEL)
        {
            reason = "level " + level + " is not between 1 and " + Const.MAX_LEVEL;
            return null;
        }
        var root = Directory;
        if (root == null)
        {
            reason = "there is no level folder: run the game from its source tree or give --levels-dir DIR";
            return null;
        }
        var path = Path.GetFullPath(LevelPath.File(root, world, level));
        var worldDir = Path.GetDirectoryName(path)!;
        if (!path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            || IsLink(worldDir) || IsLink(path))
        {
            reason = Path.GetFileName(worldDir) + "/" + Path.GetFileName(path) + " would be written outside " + root;
            return null;
        }
        reason = "";
        return path;
    }

    /// <summary>
    /// The level as the maker edits it: from the authoring folder, where it is stored, so that a level stored a
    /// moment ago is read back as it was written. Without a folder the game's own level is shown (and cannot
    /// be stored). Null when there is no such level; null with <paramref name="problem"/> saying why when a
    /// file is there but is not a level asset (logged).
    /// </summary>
    public static GameLevel? Read(int world, int level, out string problem)
    {
        problem = "";
        if (Directory == null) return InRange(world, level) ? GameLevel.Load(world, level) : null;
        var path = PathOf(world, level, out _);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            var asset = GameLevel.FromJson(File.ReadAllText(path), out var reason);
            if (asset == null)
            {
                problem = "its file is not a level: " + reason;
                Log.Error("level maker: " + path + " is not a level: " + reason);
            }
            return asset;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "its file cannot be read: " + e.Message;
            Log.Error("level maker: " + path + " cannot be read", e);
            return null;
        }
    }

    /// <summary>The text of a level's file as it is on the disk; null when there is none or it cannot be read.</summary>
    public static string? RawText(int world, int level)
    {
        var path = Directory == null ? null : PathOf(world, level, out _);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("level maker: " + path + " cannot be read", e);
            return null;
        }
    }

    /// <summary>Removes a level's file (a store taken back that had made it); false with the reason when it stays.</summary>
    public static bool Delete(int world, int level, out string reason)
    {
        var path = PathOf(world, level, out reason);
        if (path == null) return false;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>Whether <see cref="Read"/> would find a level.</summary>
    public static bool Exists(int world, int level)
    {
        if (Directory == null) return InRange(world, level) && Resources.LoadText(LevelPath.Resource(world, level)) != null;
        var path = PathOf(world, level, out _);
        return path != null && File.Exists(path);
    }

    /// <summary>
    /// The text of a level in the folder given with --levels-dir, for the game to play; null without the
    /// option or when the folder has no such level (the game's own is played then).
    /// </summary>
    public static string? PlayText(int world, int level)
    {
        if (GameOptions.Current.LevelsDir == null) return null;
        var path = PathOf(world, level, out _);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("level " + path + " cannot be read; the game's own is played", e);
            return null;
        }
    }

    /// <summary>
    /// Writes the level as the game reads it (one JSON line), through a temporary file that replaces the old
    /// one at the end. False with the reason when nothing was written.
    /// </summary>
    public static bool Write(int world, int level, GameLevel asset, out string reason) => WriteText(world, level, asset.ToJson() + "\n", out reason);

    /// <summary>Writes a level's file with the given text, as <see cref="Write"/> does.</summary>
    public static bool WriteText(int world, int level, string text, out string reason)
    {
        var path = PathOf(world, level, out reason);
        if (path == null) return false;
        var temp = Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(text);
                writer.Flush();
                stream.Flush(true);
            }
            File.Move(temp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            try { File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private static bool IsLink(string path)
    {
        try
        {
            return (File.Exists(path) || System.IO.Directory.Exists(path)) && (File.GetAttributes(path) & FileAttributes.ReparsePoint) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}
