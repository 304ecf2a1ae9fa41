using Tessoria.Engine.Core;

namespace Tessoria.Engine.Platform;

/// <summary>
/// Game resources shipped in the "Resources" folder beside the executable. A path has no extension:
/// "Levels/World_1/Level_5" is the file Levels/World_1/Level_5.json. A missing resource returns null.
/// </summary>
public static class Resources
{
    private static string? root { get => rootSlot.Value; set => rootSlot.Value = value; }
    private static readonly HostSlot<string?> rootSlot = new();

    /// <summary>The resource folder; tests may point it elsewhere.</summary>
    public static string Root
    {
        get => root ??= Path.Combine(AppContext.BaseDirectory, "Resources");
        set => root = value;
    }

    /// <summary>The text of a resource (tried as .json, then .txt, then as given), or null.</summary>
    public static string? LoadText(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            Log.Error("resource path refused: '" + path + "'");
            return null;
        }
        foreach (var candidate in new[] { path + ".json", path + ".txt", path })
        {
            var full = Path.Combine(Root, candidate);
            try
            {
                if (File.Exists(full)) return File.ReadAllText(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("resource '" + path + "' could not be read", e);
                return null;
            }
        }
        return null;
    }
}
