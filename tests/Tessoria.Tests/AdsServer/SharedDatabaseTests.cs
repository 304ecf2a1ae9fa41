/*
 * Runs several ads servers against one database and compares what they store and answer. Further
 * servers start from f.Options(), which points them at the fixture's database, while each one
 * listens at its own BaseUrl. Some tests race the instances against each other, at start-up or
 * while registering, and others ask them in turn. The migration tests also look beneath HTTP, at
 * Store.PrepareAsync and the list of applied migration numbers.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Tessoria.AdsServer;
using Tessoria.AdsServer.Data;

namespace Tessoria.Tests.AdsServer;

/// <summary>Several server instances on one database behave as one: the schema and the seed are made once, a
/// device is registered once, and the logs and the catalogue are the same through every instance.</summary>
public sealed class SharedDatabaseTests
{
    /// <summary>
    /// The two databases have separate migration lists, so expected numbers must come from the list
    /// of the provider under test. Anything but SQLITE is taken as Postgres.
    /// </summary>
    private static Migration[] MigrationsOf(string provider) => provider == Providers.SQLITE ? Schema.SQLITE : Schema.POSTGRES;

    [ProviderFact]
    public async Task Instances_that_start_together_make_the_schema_and_load_the_seed_once(string provider)
    {
        await using var f = await AdsServerFixture.CreateAsync(provider);
        // CreateAsync has started no server, so the database is still unprepared. ToList runs the
        // lazy Select at once, which puts all four starts in flight together, racing to create the
        // schema.
        var starts = Enumerable.Range(0, 4).Select(_ => AdsServerHost.StartAsync(f.Options())).ToList();
        var hosts = await Task.WhenAll(starts);
        try
        {
            // Exactly one host may report that it loaded the seed; the other three must find it
            // already there.
            Assert.Single(hosts, h => h.Seeded);
            Assert.Equal(MigrationsOf(provider).Select(m => m.Number), await hosts[0].Store.AppliedMigrationsAsync());
            using var http = new HttpClient();
            var answers = await Task.WhenAll(hosts.Select(h => http.GetStringAsync(h.BaseUrl + "get_app_cliente?id=1&version=1&user=admin")));
            Assert.StartsWith("[{\"id\":1,", answers[0], StringComparison.Ordinal);
            // Comparing each answer with the first shows that no instance serves a missing or
            // half-loaded catalogue.
            Assert.All(answers, a => Assert.Equal(answers[0], a));
        }
        finally
        {
            foreach (var h in hosts)
                await h.DisposeAsync();
        }
    }

    [ProviderFact]
    public async Task A_migration_runs_once_and_a_new_one_runs_on_the_next_start(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        var seed = Seed.Load(AdsServerOptions.DefaultSeedFile);
        // Adding the same column twice fails on both databases: a second run would throw.
        Migration[] next = [.. MigrationsOf(provider), new(MigrationsOf(provider).Length + 1, "a note on each registration", "ALTER TABLE registrations ADD COLUMN note TEXT")];
        // The added migration is numbered one past the last, so the first call has only that one
        // to run. The second call must see its number recorded and skip it.
        await f.Server.Store.PrepareAsync(seed, next);
        await f.Server.Store.PrepareAsync(seed, next);
        // A normal start brings only the server's own list, which lacks the added number. The
        // assertions below therefore also show that a database one migration ahead still opens,
        // keeps its record and accepts registrations.
        await f.RestartAsync();

        Assert.Equal(next.Select(m => m.Number), await f.Server.Store.AppliedMigrationsAsync());
        Assert.Equal("recibido", await f.GetTextAsync("analytic-recieve?i=1&n=T&p=Android&c=ES&l=es&d=dev&v=1"));
        Assert.Single(f.Server.Registrations());
    }

    [Fact]
    public async Task A_SQLite_file_made_before_the_schema_was_numbered_keeps_its_registrations()
    {
        await using var f = await AdsServerFixture.CreateAsync(Providers.SQLITE);
        Directory.CreateDirectory(f.DataDir);
        // Pooling is off so that disposing the connection really closes the file before the server
        // opens it.
        await using (var c = new SqliteConnection("Data Source=" + Path.Combine(f.DataDir, "ads.db") + ";Pooling=False"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // Running the first migration's SQL directly creates the tables without recording any
            // migration number, which is the state this test needs.
            cmd.CommandText = Schema.SQLITE[0].Sql + """
                INSERT INTO registrations (time, app_id, name, platform, country, language, device, version)
                VALUES ('2026-01-01T00:00:00.000Z', 1, 'Tessoria', 'Android', 'ES', 'es', 'old-device', 1);
                """;
            await cmd.ExecuteNonQueryAsync();
        }
        await f.RestartAsync();
        // The file has tables but no record of a seed, so this start must load one and still keep
        // the old row.
        Assert.True(f.Server.Seeded);
        // Number 1 must be recorded although its tables already existed. The expected list is a
        // literal, so a second entry in Schema.SQLITE means extending it here.
        Assert.Equal([1], await f.Server.Store.AppliedMigrationsAsync());
        Assert.Equal(["old-device"], f.Server.Registrations().Select(r => r.Device));
    }

    [ProviderFact]
    public async Task One_device_registering_through_two_instances_100_times_at_once_is_one_row(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        await using var second = await AdsServerHost.StartAsync(f.Options());
        var bases = new[] { f.Server.BaseUrl, second.BaseUrl };
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        // Calls that are already running wait at this gate and are released together, so the
        // registrations overlap instead of trickling in as the tasks are created.
        using var go = new ManualResetEventSlim();
        var calls = Enumerable.Range(0, 200).Select(i => Task.Run(async () =>
        {
            go.Wait();
            // Even values of i go to the first instance and odd ones to the second, 100 calls
            // each, all with the same device.
            using var response = await http.GetAsync(bases[i % 2] + "analytic-recieve?i=1&n=Tessoria&p=Android&c=ES&l=es&d=the-device&v=1");
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        })).ToList();
        go.Set();
        var answers = await Task.WhenAll(calls);

        // The 199 calls that add no row must get the same confirmation as the one that does, so a
        // client can't tell a repeat from a first registration.
        Assert.All(answers, a => Assert.Equal((HttpStatusCode.OK, "recibido"), a));
        Assert.Equal(["the-device"], f.Server.Registrations().Select(r => r.Device));
        Assert.Equal(["the-device"], second.Registrations().Select(r => r.Device));
    }

    [ProviderFact]
    public async Task The_request_log_and_the_catalogue_are_the_same_through_either_instance(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        await using var second = await AdsServerHost.StartAsync(f.Options());
        using var http = new HttpClient();
        // Each instance serves one ad request with its own unit name, so the log shows which
        // instance an entry came through.
        await http.GetAsync(f.Server.BaseUrl + "adnet/ad?format=banner&unit=first&app=a");
        await http.GetAsync(second.BaseUrl + "adnet/ad?format=rewarded&unit=second&app=a");
        await http.GetAsync(second.BaseUrl + "analytic-recieve?i=1&n=T&p=Android&c=ES&l=es&d=through-second&v=1");

        // Each instance lists after storing its own queue: asked in this order, the second list holds both.
        var throughSecond = await http.GetStringAsync(second.BaseUrl + "adnet/requests");
        var throughFirst = await http.GetStringAsync(f.Server.BaseUrl + "adnet/requests");
        // The second instance is asked again because throughSecond was read before the first had
        // stored its queue. That earlier list is only required to hold the second's own entry.
        Assert.Equal(throughFirst, await http.GetStringAsync(second.BaseUrl + "adnet/requests"));
        Assert.Contains("\"unit\":\"first\"", throughFirst, StringComparison.Ordinal);
        Assert.Contains("\"unit\":\"second\"", throughFirst, StringComparison.Ordinal);
        Assert.Contains("\"unit\":\"second\"", throughSecond, StringComparison.Ordinal);
        // The device registered through the second instance only, so equal lists mean that the
        // first reads it from the shared database.
        Assert.Equal(await http.GetStringAsync(f.Server.BaseUrl + "analytic/registrations"), await http.GetStringAsync(second.BaseUrl + "analytic/registrations"));

        const string catalogue = "get_campanas_cliente?pais=ES&idioma=es&categorias[]=puzzle&plataforma=Android&user=admin&id=1&version=1";
        var one = await http.GetStringAsync(f.Server.BaseUrl + catalogue);
        var other = await http.GetStringAsync(second.BaseUrl + catalogue);
        // Rules out two empty catalogues, which would also compare equal.
        Assert.StartsWith("[{", one, StringComparison.Ordinal);
        // The addresses in it are each instance's own; the rest is the same.
        Assert.Equal(one.Replace(f.Server.BaseUrl, "BASE/", StringComparison.Ordinal), other.Replace(second.BaseUrl, "BASE/", StringComparison.Ordinal));
    }
}
