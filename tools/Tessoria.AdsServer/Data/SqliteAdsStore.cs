using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tessoria.AdsServer.Data;

/// <summary>The data in one SQLite file, opened per request from a pool: the default, for one server on a
/// developer's machine.</summary>
internal sealed class SqliteAdsStore : AdsStore
{
    public const string FILE_NAME = "ads.db";

    // SQLite's primary result codes that mean "not now" rather than "never".
    private const int SQLITE_BUSY = 5;
    private const int SQLITE_LOCKED = 6;
    private const int SQLITE_IOERR = 10;
    private const int SQLITE_FULL = 13;
    private const int SQLITE_CANTOPEN = 14;

    private readonly string connectionString;

    public SqliteAdsStore(string path)
    {
        Path = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
    }

    public string Path { get; }

    public override string Provider => DatabaseUrl.SQLITE;
    public override string Description => "sqlite:" + Path;
    protected override IReadOnlyList<Migration> Migrations => Schema.SQLITE;

    /// <summary>Makes the folder and the file when missing and turns on the write-ahead log (readers never wait for
    /// a writer).</summary>
    public async Task CreateAsync()
    {
        if (System.IO.Path.GetDirectoryName(Path) is { Length: > 0 } dir)
            Directory.CreateDirectory(dir);
        await using var c = await OpenAsync();
        await ExecuteAsync(c, null, "PRAGMA journal_mode = WAL");
    }

    public override bool IsUnavailable(Exception e) =>
        e is SqliteException { SqliteErrorCode: SQLITE_BUSY or SQLITE_LOCKED or SQLITE_IOERR or SQLITE_FULL or SQLITE_CANTOPEN };

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken = default)
    {
        var c = new SqliteConnection(connectionString);
        try
        {
            await c.OpenAsync(cancellationToken);
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
        return c;
    }

    // BEGIN IMMEDIATE: the write lock on the file from the start, so a second process waits for the first.
    protected override Task<DbTransaction> BeginExclusiveAsync(DbConnection c, CancellationToken cancellationToken) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)c).BeginTransaction(deferred: false));

    /// <summary>Closes the pooled connections, so the file is let go.</summary>
    public override ValueTask DisposeAsync()
    {
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
        return ValueTask.CompletedTask;
    }
}
