using System.Reflection;

namespace Tessoria;

/// <summary>
/// The version the game was built as and the commit it was built from, read from the assembly's informational
/// version ("1.2.0+COMMIT" when the build could read the repository, plain "1.2.0" when it could not).
/// </summary>
public static class BuildInfo
{
    public const string UNKNOWN_COMMIT = "unknown";

    private static readonly (string version, string commit) Read =
        Parse(typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    public static string Version => Read.version;

    /// <summary>The commit's full id, or <see cref="UNKNOWN_COMMIT"/> for a build made outside a repository.</summary>
    public static string Commit => Read.commit;

    /// <summary>What --version prints and the log starts with.</summary>
    public static string Line => "Tessoria " + Version + " (commit " + Commit + ")";

    /// <summary>Splits an informational version into the version and the commit after its "+".</summary>
    public static (string version, string commit) Parse(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return ("0.0.0", UNKNOWN_COMMIT);
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return (informational.Trim(), UNKNOWN_COMMIT);
        var version = informational[..plus].Trim();
        var commit = informational[(plus + 1)..].Trim();
        return (version.Length == 0 ? "0.0.0" : version, IsCommitId(commit) ? commit : UNKNOWN_COMMIT);
    }

    private static bool IsCommitId(string s) => s.Length is >= 7 and <= 64 && s.All(Uri.IsHexDigit);
}
