using System.Globalization;

namespace Tessoria.AdsServer.Data;

/// <summary>Where the server keeps its data: "sqlite:PATH" or "postgres://user:password@host:port/db".</summary>
/// <remarks>The password (from the address, else from PGPASSWORD) is held only here and handed to the driver;
/// <see cref="ToString"/> and every error message leave it out.</remarks>
public sealed class DatabaseUrl
{
    public const string SQLITE = "sqlite";
    public const string POSTGRESQL = "postgresql";
    public const string FORMS = "sqlite:PATH or postgres://user:password@host:port/db";

    private DatabaseUrl(string provider)
    {
        Provider = provider;
    }

    /// <summary><see cref="SQLITE"/> or <see cref="POSTGRESQL"/>.</summary>
    public string Provider { get; }

    /// <summary>The SQLite file (for SQLite).</summary>
    public string? FilePath { get; private init; }

    public string Host { get; private init; } = "";
    public int PgPort { get; private init; }
    public string Database { get; private init; } = "";
    public string User { get; private init; } = "";

    internal string? Password { get; private init; }

    public static DatabaseUrl Sqlite(string path) => new(SQLITE) { FilePath = Path.GetFullPath(path) };

    /// <summary>Reads an address; a fault throws <see cref="FormatException"/> with a message that never holds the
    /// password. <paramref name="pgPassword"/> is the value of PGPASSWORD, used when the address has no password.</summary>
    public static DatabaseUrl Parse(string text, string? pgPassword)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            var path = text["sqlite:".Length..];
            if (path.StartsWith("//", StringComparison.Ordinal))
                path = path[2..];
            if (path.Length == 0)
                throw new FormatException("a SQLite database needs a file: sqlite:PATH");
            return Sqlite(path);
        }
        var scheme = text.IndexOf("://", StringComparison.Ordinal) is var s and > 0 ? text[..s] : "";
        if (scheme is not ("postgres" or "postgresql"))
            throw new FormatException("a database is given as " + FORMS);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            throw new FormatException("the PostgreSQL address is not of the form postgres://user:password@host:port/db");
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new FormatException("the PostgreSQL address takes no query or fragment: postgres://user:password@host:port/db");
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length == 0 || database.Contains('/', StringComparison.Ordinal))
            throw new FormatException("the PostgreSQL address needs a database name after the host: postgres://user:password@host:port/db");
        var info = uri.UserInfo;
        var colon = info.IndexOf(':', StringComparison.Ordinal);
        var user = Uri.UnescapeDataString(colon < 0 ? info : info[..colon]);
        var password = colon < 0 ? null : Uri.UnescapeDataString(info[(colon + 1)..]);
        if (user.Length == 0)
            throw new FormatException("the PostgreSQL address needs a user: postgres://user:password@host:port/db");
        return new DatabaseUrl(POSTGRESQL)
        {
            Host = uri.Host.Trim('[', ']'),
            PgPort = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port,
            Database = database,
            User = user,
            Password = string.IsNullOrEmpty(password) ? (string.IsNullOrEmpty(pgPassword) ? null : pgPassword) : password,
        };
    }

    /// <summary>The address without the password, for logs and messages.</summary>
    public override string ToString() => Provider == SQLITE
        ? "sqlite:" + FilePath
        : "postgres://" + Uri.EscapeDataString(User) + "@" + (Host.Contains(':', StringComparison.Ordinal) ? "[" + Host + "]" : Host) + ":"
            + PgPort.ToString(CultureInfo.InvariantCulture) + "/" + Uri.EscapeDataString(Database);
}
