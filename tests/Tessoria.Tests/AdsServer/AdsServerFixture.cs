using System.Text.Json.Nodes;
using Tessoria.AdsServer;

namespace Tessoria.Tests.AdsServer;

/// <summary>An ads server on 127.0.0.1 with a real HTTP client to it, on a fresh database: a SQLite file in a
/// temporary data folder, or a new database in the test run's private PostgreSQL cluster.</summary>
internal sealed class AdsServerFixture : IAsyncDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("tessoria-adsserver-").FullName;
    public readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };
    public AdsServerHost Server { get; private set; } = null!;

    private AdsServerFixture(string provider)
    {
        Provider = provider;
    }

    public string Provider { get; }

    public string DataDir => Path.Combine(Folder, "data");

    /// <summary>The PostgreSQL cluster and database (for PostgreSQL).</summary>
    public PostgresCluster? Cluster { get; private set; }
    public string? PgDatabase { get; private set; }

    /// <summary>What <see cref="AdsServerOptions.Database"/> is set to: null for SQLite in <see cref="DataDir"/>.</summary>
    public string? Database => Cluster?.Url(PgDatabase!);

    /// <summary>Starts a server on the shipped seed, or on a copy of it changed by <paramref name="editSeed"/>.</summary>
    public static async Task<AdsServerFixture> StartAsync(string provider, Action<JsonObject>? editSeed = null, Action<AdsServerOptions>? options = null)
    {
        var f = await CreateAsync(provider);
        try
        {
            await f.RestartAsync(editSeed, options);
        }
        catch
        {
            await f.DisposeAsync();
            throw;
        }
        return f;
    }

    /// <summary>A fresh, empty database and no server yet.</summary>
    public static async Task<AdsServerFixture> CreateAsync(string provider, PostgresCluster? cluster = null)
    {
        var f = new AdsServerFixture(provider);
        try
        {
            if (provider == Providers.POSTGRESQL)
            {
                f.Cluster = cluster ?? await PostgresCluster.SharedAsync();
                f.PgDatabase = "t" + Guid.NewGuid().ToString("N");
                await f.Cluster.CreateDatabaseAsync(f.PgDatabase);
            }
        }
        catch
        {
            await f.DisposeAsync();
            throw;
        }
        return f;
    }

    /// <summary>An open connection to the fixture's database, from outside the server.</summary>
    public System.Data.Common.DbConnection Connect()
    {
        System.Data.Common.DbConnection c = Provider == Providers.SQLITE
            ? new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(DataDir, "ads.db") + ";Pooling=False")
            : new Npgsql.NpgsqlConnection(Cluster!.ConnectionString(PgDatabase!));
        c.Open();
        return c;
    }

    /// <summary>Takes the write lock of a table from outside the server (on SQLite, of the whole file) until the
    /// result is disposed: the server's writes to it wait, its reads of other tables go on.</summary>
    public async Task<IAsyncDisposable> HoldTableAsync(string table)
    {
        var c = Connect();
        var tx = await c.BeginTransactionAsync();
        await using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            // SQLite's transaction takes the lock at its first write; PostgreSQL's lock names the table.
            cmd.CommandText = Provider == Providers.SQLITE
                ? "INSERT INTO meta (key, value) VALUES ('held', 'by a test')"
                : "LOCK TABLE " + table + " IN ACCESS EXCLUSIVE MODE";
            await cmd.ExecuteNonQueryAsync();
        }
        return new Held(c, tx);
    }

    private sealed class Held(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await tx.RollbackAsync();
            await tx.DisposeAsync();
            await c.DisposeAsync();
        }
    }

    /// <summary>A server on SQLite, for tests of the game against it.</summary>
    public static Task<AdsServerFixture> StartAsync(Action<JsonObject>? editSeed = null) => StartAsync(Providers.SQLITE, editSeed);

    /// <summary>The options of a server on this fixture's database.</summary>
    public AdsServerOptions Options(string? seedFile = null) =>
        new() { DataDir = DataDir, Database = Database, Port = 0, SeedFile = seedFile };

    /// <summary>Stops the server (if running) and starts it again on the same database.</summary>
    public async Task RestartAsync(Action<JsonObject>? editSeed = null, Action<AdsServerOptions>? options = null)
    {
        if (Server != null)
            await Server.DisposeAsync();
        Server = null!;
        var o = Options(SeedFile(editSeed));
        options?.Invoke(o);
        Server = await AdsServerHost.StartAsync(o);
    }

    /// <summary>The shipped seed, or an edited copy of it in the fixture's folder.</summary>
    public string? SeedFile(Action<JsonObject>? editSeed)
    {
        if (editSeed == null)
            return null;
        var seed = ShippedSeed();
        editSeed(seed);
        var path = Path.Combine(Folder, "seed-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, seed.ToJsonString());
        return path;
    }

    public static JsonObject ShippedSeed() => JsonNode.Parse(File.ReadAllText(AdsServerOptions.DefaultSeedFile))!.AsObject();

    public Task<HttpResponseMessage> GetAsync(string path) => Http.GetAsync(Server.BaseUrl + path);

    public async Task<string> GetTextAsync(string path)
    {
        using var response = await GetAsync(path);
        Assert.True(response.IsSuccessStatusCode, path + " answered " + (int)response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public async Task<JsonNode> GetJsonAsync(string path) => JsonNode.Parse(await GetTextAsync(path))!;

    public async ValueTask DisposeAsync()
    {
        if (Server != null)
            await Server.DisposeAsync();
        Http.Dispose();
        if (Cluster != null && PgDatabase != null)
            await Cluster.DropDatabaseAsync(PgDatabase);
        Directory.Delete(Folder, recursive: true);
    }
}
