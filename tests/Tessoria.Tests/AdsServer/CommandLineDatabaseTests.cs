/*
 * Runs the server as a child process and checks its database options, its settings file and its
 * shutdown from the outside. ServerProcess starts it, gathers both output streams and completes a
 * task once the listening line appears; tests wait for that address, send requests, send SIGTERM
 * and then read the exit code and output. Wrong input must end the process with a code of its own:
 * 1 for a database that cannot be used, 2 for an unknown setting. The address parser, DatabaseUrl,
 * is also tested directly, without a process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Tessoria.AdsServer.Data;

namespace Tessoria.Tests.AdsServer;

/// <summary>The database options of the server's command line, its settings file, and stopping on SIGTERM with
/// requests in flight.</summary>
public sealed partial class CommandLineDatabaseTests
{
    /// <summary>
    /// Distinctive enough that finding it anywhere in the server's output can only mean the
    /// password was printed.
    /// </summary>
    private const string PASSWORD = "Secret-Pw-4711";

    /// <summary>A server process whose standard output and error are gathered as they come.</summary>
    private sealed class ServerProcess : IDisposable
    {
        /// <summary>
        /// Written by the handlers of both streams, which may run at the same time, and read by the
        /// test; each access takes the lock on this object.
        /// </summary>
        private readonly StringBuilder output = new();
        /// <summary>
        /// Continuations run asynchronously so that a test waiting for the address does not resume
        /// inside the output handler and hold up further reading.
        /// </summary>
        private readonly TaskCompletionSource<string> address = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public ServerProcess(IEnumerable<string> args, IDictionary<string, string>? environment = null)
        {
            var info = ChildProcess.Dotnet(Path.Combine(AppContext.BaseDirectory, "Tessoria.AdsServer.dll"), args, display: null);
            // A PGPASSWORD set on the machine running the tests would be inherited and change the
            // result, so it is removed before the test's own variables are added.
            info.Environment.Remove("PGPASSWORD");
            foreach (var (key, value) in environment ?? new Dictionary<string, string>())
                info.Environment[key] = value;
            Process = Process.Start(info)!;
            // Handlers are attached before reading begins, so no early line is lost. Both streams
            // must be read, or the server could block once a pipe nobody empties is full.
            Process.OutputDataReceived += (_, e) => Line(e.Data);
            Process.ErrorDataReceived += (_, e) => Line(e.Data);
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string Output
        {
            get
            {
                lock (output)
                    return output.ToString();
            }
        }

        private void Line(string? line)
        {
            // A null line marks the end of a stream, not an empty line.
            if (line == null)
                return;
            lock (output)
                output.Append(line).Append('\n');
            // TrySetResult keeps the first address and ignores a later match, where SetResult
            // would throw.
            if (ListeningLine().Match(line) is { Success: true } m)
                address.TrySetResult(m.Groups[1].Value);
        }

        /// <summary>
        /// Throws TimeoutException after 30 seconds if no listening line came, for example because
        /// the server exited at once.
        /// </summary>
        public Task<string> AddressAsync() => address.Task.WaitAsync(TimeSpan.FromSeconds(30));

        public async Task<int> ExitCodeAsync()
        {
            // The wait is cancelled with an exception after 40 seconds. When it succeeds, the
            // redirected streams have been read to their end as well, so tests that check Output
            // should call this first.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(40));
            await Process.WaitForExitAsync(limit.Token);
            return Process.ExitCode;
        }

        /// <summary>
        /// Process.Kill would end the server without letting it shut down, hence the kill command.
        /// This returns when the signal has been sent, not when the server has stopped.
        /// </summary>
        public async Task TerminateAsync()
        {
            using var kill = Process.Start("kill", ["-TERM", Process.Id.ToString(CultureInfo.InvariantCulture)]);
            await kill.WaitForExitAsync();
        }

        public void Dispose()
        {
            // Reached with a live server when an assertion failed early; without the kill it would
            // outlive the test and keep its files open.
            if (!Process.HasExited)
                Process.Kill();
            Process.Dispose();
        }
    }

    [PostgresFact]
    public async Task It_serves_from_PostgreSQL_and_never_shows_the_password()
    {
        var cluster = await PostgresCluster.SharedAsync();
        // The "N" format has no hyphens and the leading letter keeps the name from starting with a
        // digit, so it needs no quoting in SQL.
        var database = "t" + Guid.NewGuid().ToString("N");
        await cluster.CreateDatabaseAsync(database);
        var folder = Directory.CreateTempSubdirectory("tessoria-adsserver-cli-").FullName;
        try
        {
            var withPassword = cluster.Url(database).Replace("postgres@", "postgres:" + PASSWORD + "@", StringComparison.Ordinal);
            // The password in the address, then from PGPASSWORD (the cluster takes any password: both reach it).
            foreach (var (url, environment) in new[]
            {
                (withPassword, new Dictionary<string, string>()),
                (cluster.Url(database), new Dictionary<string, string> { ["PGPASSWORD"] = PASSWORD }),
            })
            {
                // Both rounds use the same database, so the second registers device "cli" again
                // and must still be confirmed.
                using var server = new ServerProcess(["--port", "0", "--data-dir", folder, "--database", url], environment);
                var address = await server.AddressAsync();
                using var http = new HttpClient();
                Assert.Equal("postgresql\n", await http.GetStringAsync(address + "health"));
                Assert.Equal("recibido", await http.GetStringAsync(address + "analytic-recieve?i=1&n=T&p=Android&c=ES&l=es&d=cli&v=1"));
                await server.TerminateAsync();
                Assert.Equal(0, await server.ExitCodeAsync());
                // The expected address is the one without a password, even in the round where the
                // command line had it.
                Assert.Contains("database " + cluster.Url(database), server.Output, StringComparison.Ordinal);
                Assert.DoesNotContain(PASSWORD, server.Output, StringComparison.Ordinal);
            }
            // A data folder was given too, but with a PostgreSQL address no SQLite file may appear
            // in it.
            Assert.False(File.Exists(Path.Combine(folder, "ads.db")));
        }
        finally
        {
            await cluster.DropDatabaseAsync(database);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The first address is well formed and fails only on connecting to port 1, so the message
    /// shows it with the password cut out. The others are refused for their form: unknown scheme,
    /// no database name, a query, no user, no file.
    /// </summary>
    [Theory]
    [InlineData("postgres://tessoria:" + PASSWORD + "@127.0.0.1:1/ads", "postgres://tessoria@127.0.0.1:1/ads")]
    [InlineData("mysql://tessoria:" + PASSWORD + "@127.0.0.1/ads", "sqlite:PATH or postgres://")]
    [InlineData("postgres://tessoria:" + PASSWORD + "@127.0.0.1:1", "database name")]
    [InlineData("postgres://tessoria:" + PASSWORD + "@127.0.0.1:1/ads?sslmode=disable", "no query")]
    [InlineData("postgres://:" + PASSWORD + "@127.0.0.1:1/ads", "needs a user")]
    [InlineData("sqlite:", "needs a file")]
    public async Task A_database_it_cannot_use_is_said_without_the_password(string database, string message)
    {
        using var server = new ServerProcess(["--port", "0", "--database", database]);
        Assert.Equal(1, await server.ExitCodeAsync());
        Assert.Contains(message, server.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(PASSWORD, server.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Columns are text, host, database, port and user. The second row has no port and gets 5432.
    /// In the third, %40 becomes @ in the user, %20 a space in the database name, and the IPv6 host
    /// loses its brackets.
    /// </summary>
    public static TheoryData<string, string, string, int, string> Urls => new()
    {
        { "postgres://ads:pw@db.internal:6543/tessoria", "db.internal", "tessoria", 6543, "ads" },
        { "postgresql://ads@127.0.0.1/tessoria", "127.0.0.1", "tessoria", 5432, "ads" },
        { "postgres://a%40b:p%3Aw%2F@[::1]:5433/my%20db", "::1", "my db", 5433, "a@b" },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void A_PostgreSQL_address_gives_its_parts_and_prints_without_its_password(string text, string host, string database, int port, string user)
    {
        var url = DatabaseUrl.Parse(text, pgPassword: null);
        Assert.Equal((DatabaseUrl.POSTGRESQL, host, database, port, user), (url.Provider, url.Host, url.Database, url.PgPort, url.User));
        // The first row's password is "pw", while the third's decodes to "p:w/", so each form
        // needs its own check.
        Assert.DoesNotContain("pw", url.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("p:w", url.ToString(), StringComparison.Ordinal);
        // The printed form must be a valid address itself: parsing and printing it again changes
        // nothing, escapes included.
        Assert.Equal(url.ToString(), DatabaseUrl.Parse(url.ToString(), null).ToString());
    }

    [Fact]
    public void PGPASSWORD_gives_the_password_only_where_the_address_has_none()
    {
        Assert.Equal("from-env", DatabaseUrl.Parse("postgres://ads@h/db", "from-env").Password);
        Assert.Equal("own", DatabaseUrl.Parse("postgres://ads:own@h/db", "from-env").Password);
        Assert.Null(DatabaseUrl.Parse("postgres://ads@h/db", null).Password);
    }

    [Fact]
    public async Task The_settings_file_names_the_database_and_the_options_win_over_it()
    {
        var folder = Directory.CreateTempSubdirectory("tessoria-adsserver-cli-").FullName;
        try
        {
            var settings = Path.Combine(folder, "settings.json");
            // The settings' port is taken: the server starts only if "--port 0" wins.
            using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            // Listening has to start before the file is written, because port 0 is replaced by a
            // real number only then.
            taken.Start();
            File.WriteAllText(settings, "{\"database\": \"sqlite:" + Path.Combine(folder, "from-settings.db") + "\", \"requestLogLimit\": 2, \"port\": "
                + ((IPEndPoint)taken.LocalEndpoint).Port + "}");
            using (var server = new ServerProcess(["--settings", settings, "--port", "0"]))
            {
                var address = await server.AddressAsync();
                using var http = new HttpClient();
                // With requestLogLimit 2, three requests for units 0, 1 and 2 push the oldest out:
                // unit 0 must be gone and unit 2 present.
                for (var i = 0; i < 3; i++)
                    await http.GetAsync(address + "adnet/ad?format=banner&unit=" + i + "&app=a");
                var logged = await http.GetStringAsync(address + "adnet/requests");
                Assert.DoesNotContain("\"unit\":\"0\"", logged, StringComparison.Ordinal);
                Assert.Contains("\"unit\":\"2\"", logged, StringComparison.Ordinal);
                await server.TerminateAsync();
                Assert.Equal(0, await server.ExitCodeAsync());
            }
            // The file's existence proves that the database setting was used, as no option on the
            // command line named one.
            Assert.True(File.Exists(Path.Combine(folder, "from-settings.db")));

            // A misspelt key must stop the start with code 2 rather than be ignored, which would
            // silently leave the default database in use.
            File.WriteAllText(settings, "{\"databse\": \"sqlite:x.db\"}");
            using var bad = new ServerProcess(["--settings", settings, "--port", "0"]);
            Assert.Equal(2, await bad.ExitCodeAsync());
            Assert.Contains("unknown setting \"databse\"", bad.Output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task SIGTERM_answers_the_requests_in_flight_and_stores_the_queued_log_before_the_server_exits()
    {
        var folder = Directory.CreateTempSubdirectory("tessoria-adsserver-cli-").FullName;
        try
        {
            using var server = new ServerProcess(["--port", "0", "--data-dir", folder]);
            var address = await server.AddressAsync();
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(40) };
            // Without pooling, disposing a connection really closes the file, so no handle or lock
            // lingers after the holder's block.
            var file = "Data Source=" + Path.Combine(folder, "ads.db") + ";Pooling=False";
            Task<HttpResponseMessage> registration;
            await using (var holder = new SqliteConnection(file))
            {
                // The test holds the file's write lock: the registration waits inside the server.
                await holder.OpenAsync();
                await using var tx = (SqliteTransaction)await holder.BeginTransactionAsync();
                await using (var cmd = holder.CreateCommand())
                {
                    cmd.Transaction = tx;
                    // This row is only there to make the transaction a writing one; the rollback
                    // below removes it.
                    cmd.CommandText = "INSERT INTO meta (key, value) VALUES ('held', 'by a test')";
                    await cmd.ExecuteNonQueryAsync();
                }
                // These are answered while the write lock is held, so their log entries have to
                // wait in the queue. Either status will do, since only the log matters here.
                for (var i = 0; i < 20; i++)
                    Assert.True((await http.GetAsync(address + "adnet/ad?format=banner&unit=" + i + "&app=a")).StatusCode is HttpStatusCode.OK or HttpStatusCode.NoContent);
                // Deliberately not awaited: it cannot finish before the rollback below, so
                // awaiting it here would hang until the client's timeout.
                registration = http.GetAsync(address + "analytic-recieve?i=1&n=T&p=Android&c=ES&l=es&d=in-flight&v=1");
                // Gives the request time to reach the database. Had it completed by now, the lock
                // would not be holding it and the rest would prove nothing.
                await Task.Delay(500);
                Assert.False(registration.IsCompleted);

                await server.TerminateAsync();
                // The signal must arrive while the request is still blocked, and the lock is
                // released only after the server is seen to be still alive. Rolling back first
                // would let the request finish before shutdown was tested.
                await Task.Delay(500);
                Assert.False(server.Process.HasExited, "the server exited with a request in flight");
                await tx.RollbackAsync();
            }
            using var answer = await registration;
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("recibido", await answer.Content.ReadAsStringAsync());
            // The database is read only after the exit, when the queued entries must already be on
            // disk.
            Assert.Equal(0, await server.ExitCodeAsync());

            await using var c = new SqliteConnection(file);
            await c.OpenAsync();
            await using var count = c.CreateCommand();
            // Joins both results into one string: 20 logged ad requests and the single device,
            // giving "20 in-flight".
            count.CommandText = "SELECT (SELECT count(*) FROM ad_requests) || ' ' || (SELECT group_concat(device) FROM registrations)";
            Assert.Equal("20 in-flight", (string)(await count.ExecuteScalarAsync())!);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Group 1 keeps the final slash, so tests append paths without a leading one. The anchors
    /// reject a line with anything before or after the address.
    /// </summary>
    [GeneratedRegex(@"^ads server listening on (http://127\.0\.0\.1:\d+/)$")]
    private static partial Regex ListeningLine();
}
