using System.Data.Common;
using Npgsql;

namespace Tessoria.AdsServer.Data;

/// <summary>The data in a PostgreSQL database that several server instances share.</summary>
internal sealed class PostgresAdsStore : AdsStore
{
    // Held (for one transaction) by the instance that migrates and seeds; the others wait for it.
    private const long STARTUP_LOCK = 0x7E55_0A1D_5E12_0001;

    private readonly NpgsqlDataSource dataSource;

    public PostgresAdsStore(DatabaseUrl url, int maxConnections)
    {
        Description = url.ToString();
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = url.Host,
            Port = url.PgPort,
            Database = url.Database,
            Username = url.User,
            Password = url.Password,
            ApplicationName = "tessoria-adsserver",
            MaxPoolSize = maxConnections,
            // A database that does not answer is reported within seconds, not after the driver's default wait.
            Timeout = 5,
            CommandTimeout = 30,
            IncludeErrorDetail = false,
            // The server sets nothing on a session, so a pooled connection needs no reset; the few statements it
            // sends are prepared once per connection.
            NoResetOnClose = true,
            MaxAutoPrepare = 32,
            AutoPrepareMinUsages = 2,
        };
        dataSource = NpgsqlDataSource.Create(builder);
    }

    public override string Provider => DatabaseUrl.POSTGRESQL;
    public override string Description { get; }
    protected override IReadOnlyList<Migration> Migrations => Schema.POSTGRES;

    public override bool IsUnavailable(Exception e)
    {
        var unavailable = e switch
        {
            // Connection classes: 08 connection exception, 53 insufficient resources, 57P admin shutdown and the like.
            PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("53", StringComparison.Ordinal)
                || p.SqlState.StartsWith("57P", StringComparison.Ordinal),
            NpgsqlException => true,
            TimeoutException => true,
            _ => false,
        };
        // The pool's idle connections died with the server: open new ones once it is back.
        if (unavailable)
            dataSource.Clear();
        return unavailable;
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken = default) =>
        await dataSource.OpenConnectionAsync(cancellationToken);

    protected override async Task<DbTransaction> BeginExclusiveAsync(DbConnection c, CancellationToken cancellationToken)
    {
        var tx = await c.BeginTransactionAsync(cancellationToken);
        await ExecuteAsync(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("@k", STARTUP_LOCK));
        return tx;
    }

    // One statement for the whole batch: the arrays are unnested in their order.
    protected override async Task InsertAdRequestsAsync(DbConnection c, IReadOnlyList<AdRequestEntry> entries, CancellationToken cancellationToken)
    {
        await using var cmd = Command(c, null, """
            INSERT INTO ad_requests (time, format, unit, app, query)
            SELECT t, f, u, a, q FROM unnest(@t::text[], @f::text[], @u::text[], @a::text[], @q::text[]) WITH ORDINALITY AS x(t, f, u, a, q, n)
            ORDER BY n
            """, ("@t", entries.Select(e => e.Time).ToArray()), ("@f", entries.Select(e => e.Format).ToArray()),
            ("@u", entries.Select(e => e.Unit).ToArray()), ("@a", entries.Select(e => e.App).ToArray()),
            ("@q", entries.Select(e => e.QueryJson).ToArray()));
        await cmd.ExecuteNonQueryAsync(cancellationToken);
    }

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
