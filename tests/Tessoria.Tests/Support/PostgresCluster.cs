using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Tessoria.Tests.Support;

/// <summary>
/// A private PostgreSQL cluster in a temporary folder on a free port of 127.0.0.1, made with the installed
/// server's initdb and pg_ctl (found in Debian's versioned folder, not on the PATH). initdb refuses to run as root,
/// so as root the cluster runs as the "postgres" user the package makes. A watcher stops the cluster and deletes
/// its folder when this process ends, however it ends.
/// </summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    /// <summary>Set (by CI, where it could install PostgreSQL) to make a test that needs PostgreSQL fail, not skip.</summary>
    public const string RequireVariable = "TESSORIA_REQUIRE_POSTGRES";

    private static readonly Lazy<Task<PostgresCluster>> shared = new(StartSharedAsync);

    private readonly string folder;
    private readonly string dataDir;
    private Process? watcher;
    private bool durable;

    private PostgresCluster(string folder, int port)
    {
        this.folder = folder;
        dataDir = Path.Combine(folder, "data");
        Port = port;
    }

    public int Port { get; }

    /// <summary>The folder of initdb and pg_ctl, the newest version installed; null without PostgreSQL.</summary>
    public static string? BinDir { get; } = FindBinDir();

    /// <summary>Why a test that needs PostgreSQL is skipped, or null when it runs (PostgreSQL is there, or is required).</summary>
    public static string? SkipReason =>
        BinDir != null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(RequireVariable))
            ? null
            : "PostgreSQL is not installed (apt-get install postgresql; initdb is looked for in /usr/lib/postgresql/*/bin)";

    /// <summary>One cluster for the whole test run, started on first use.</summary>
    public static Task<PostgresCluster> SharedAsync() => shared.Value;

    /// <summary>The address of a database of this cluster, as the ads server takes it.</summary>
    public string Url(string database) => "postgres://postgres@127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/" + database;

    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Database = database,
        Username = "postgres",
        Pooling = false,
        Timeout = 10,
    }.ToString();

    public async Task CreateDatabaseAsync(string name)
    {
        await using var c = new NpgsqlConnection(ConnectionString("postgres"));
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("CREATE DATABASE \"" + name + "\"", c);
        await cmd.ExecuteNonQueryAsync();
    }

    public async Task DropDatabaseAsync(string name)
    {
        await using var c = new NpgsqlConnection(ConnectionString("postgres"));
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS \"" + name + "\" WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>Makes and starts a new cluster: for tests without writing through to the disk (fast, and lost on a
    /// crash), or <paramref name="durable"/> with PostgreSQL's defaults (for measurements).</summary>
    public static async Task<PostgresCluster> StartAsync(bool durable = false)
    {
        if (BinDir == null)
            throw new InvalidOperationException("PostgreSQL is required (" + RequireVariable + " is set) but no initdb was found in /usr/lib/postgresql/*/bin");
        var folder = Directory.CreateTempSubdirectory("tessoria-pg-").FullName;
        try
        {
            if (Environment.IsPrivilegedProcess)
                await RunAsync("chown", ["postgres:", folder]);
            var cluster = new PostgresCluster(folder, FreePort()) { durable = durable };
            await cluster.RunAsPostgresAsync("initdb", ["-D", cluster.dataDir, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--locale=C", "--no-sync"]);
            cluster.Watch();
            await cluster.StartServerAsync();
            return cluster;
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    /// <summary>Starts the stopped server again on the same port and data.</summary>
    public Task StartServerAsync() => RunAsPostgresAsync("pg_ctl", ["-D", dataDir, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60",
        "-o", "-p " + Port.ToString(CultureInfo.InvariantCulture) + " -k " + folder + " -h 127.0.0.1 -c max_connections=400"
            + (durable ? "" : " -c fsync=off -c full_page_writes=off"), "start"]);

    /// <summary>Stops the server: every connection is cut and no new one is taken, as when the database is restarted.</summary>
    public Task StopServerAsync() => RunAsPostgresAsync("pg_ctl", ["-D", dataDir, "-m", "fast", "-w", "stop"]);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await RunAsPostgresAsync("pg_ctl", ["-D", dataDir, "-m", "immediate", "-w", "stop"]);
        }
        catch (InvalidOperationException)
        {
            // Already stopped.
        }
        try
        {
            if (watcher is { HasExited: false })
                watcher.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        watcher?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private static async Task<PostgresCluster> StartSharedAsync()
    {
        var cluster = await StartAsync();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        return cluster;
    }

    // A shell that ends the cluster and removes its folder once this process is gone.
    private void Watch()
    {
        var stop = Command("pg_ctl", ["-D", dataDir, "-m", "immediate", "stop"]);
        var info = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("trap '' TERM INT HUP; while kill -0 \"$1\" 2>/dev/null; do sleep 1; done; shift; \"$@\" >/dev/null 2>&1; rm -rf \"" + folder + "\"");
        info.ArgumentList.Add("watcher");
        info.ArgumentList.Add(Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        foreach (var a in stop)
            info.ArgumentList.Add(a);
        watcher = Process.Start(info);
    }

    private static string[] Command(string program, string[] args)
    {
        var path = Path.Combine(BinDir!, program);
        return Environment.IsPrivilegedProcess ? ["runuser", "-u", "postgres", "--", path, .. args] : [path, .. args];
    }

    private Task RunAsPostgresAsync(string program, string[] args)
    {
        var command = Command(program, args);
        return RunAsync(command[0], command[1..]);
    }

    private static async Task RunAsync(string program, string[] args)
    {
        var info = ChildProcess.Program(program, args, display: null);
        info.WorkingDirectory = "/";
        using var p = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + program);
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(limit.Token);
        if (p.ExitCode != 0)
            throw new InvalidOperationException(Path.GetFileName(program) + " " + string.Join(' ', args) + " exited with " + p.ExitCode + ": "
                + await output + await error);
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static string? FindBinDir()
    {
        const string ROOT = "/usr/lib/postgresql";
        if (Directory.Exists(ROOT))
        {
            var best = Directory.GetDirectories(ROOT)
                .Select(d => (dir: Path.Combine(d, "bin"), version: double.TryParse(Path.GetFileName(d), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0))
                .Where(d => File.Exists(Path.Combine(d.dir, "initdb")) && File.Exists(Path.Combine(d.dir, "pg_ctl")))
                .OrderByDescending(d => d.version)
                .FirstOrDefault();
            if (best.dir != null)
                return best.dir;
        }
        return XDisplay.FindOnPath("initdb") is { } initdb && File.Exists(Path.Combine(Path.GetDirectoryName(initdb)!, "pg_ctl"))
            ? Path.GetDirectoryName(initdb)
            : null;
    }
}
