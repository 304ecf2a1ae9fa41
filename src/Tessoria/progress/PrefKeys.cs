namespace Tessoria;

/// <summary>Preference keys shared by several parts of the game.</summary>
public static class PrefKeys
{
    public const string CURRENCY = "coins";
    public const string SAVE_VERSION_CODE = "save_version_code";
    public const string CURRENT_LEVEL = "current_level";

    /// <summary>The consent answer: absent or 0 not asked, 1 accepted, 2 rejected (plain int, not enciphered).</summary>
    public const string GDPR_ACEPTADO = "GDPR_Aceptado";

    /// <summary>1 once the analytics server confirmed this installation (plain int, not enciphered).</summary>
    public const string REGISTRADA = "registrada";

    /// <summary>The level maker's last world and level, plain ints in the engine store.</summary>
    public const string LEVEL_EDITOR_WORLD = "level_editor_world";
    public const string LEVEL_EDITOR_LEVEL = "level_editor_level";
}
