namespace Tessoria;

/// <summary>Preference keys shared by several parts of the game.</summary>
public static class PrefKeys
{
    public const string CURRENCY = "coins";
    public const string SAVE_VERSION_CODE = "save_version_code";
    public const string CURRENT_LEVEL = "current_level";

    /// <summary>The consent answer for personalised ads (plain int in the engine's store; unset counts as consent).</summary>
    public const string GDPR_ACEPTADO = "GDPR_Aceptado";

    /// <summary>The coins earned with rewarded videos (plain int in the engine's store), apart from the game's currency.</summary>
    public const string REWARD_COINS = "Coins";
}
