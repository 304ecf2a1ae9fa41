namespace Tessoria.Game.Progress;

public static class CommonConst
{
    /// <summary>Whether the preference facade enciphers the values it stores.</summary>
    public const bool ENCRYPTION_PREFS = true;
}
