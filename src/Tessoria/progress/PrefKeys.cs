namespace Tessoria;

/// <summary>Preference keys shared by several parts of the game.</summary>
public static class PrefKeys
{
    public const string CURRENCY = "coins";
    public const string SAVE_VERSION_CODE = "save_version_code";
    public const string CURRENT_LEVEL = "current_level";

    /// <summary>The level maker's last world and level, plain ints in the engine store.</summary>
    public const string LEVEL_EDITOR_WORLD = "level_editor_world";
    public const string LEVEL_EDITOR_LEVEL = "level_editor_level";
}
