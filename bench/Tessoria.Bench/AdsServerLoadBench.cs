/*
 * Measures requests per second and memory of several ads server processes by driving each with ab.
 * TryRun parses the command and blocks on RunAsync, which starts a PostgreSQL cluster and then the
 * servers through StartAsync, each polled until it reports healthy. A short discarded load on
 * every server and path comes before the table, whose figures AbAsync scrapes from ab's text
 * output. The list of servers is shared between RunAsync and StartAsync, so that the finally block
 * can stop whatever was started. Memory is read last, while the processes still run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tessoria.Bench;

/// <summary>
/// "adsserver-load [seconds]": the ads server under load, side by side in one run. `ab -k` at 8 and at 64
/// connections against get_app_cliente, analytic-recieve and adnet/ad, for seconds each (default 8), on one
/// instance on SQLite, one on PostgreSQL, and two instances on one PostgreSQL database loaded at the same time with
/// half the connections each (each instance's share and their sum); then the memory of each server process. The
/// servers run as the command line starts them (a line per request to standard output, here /dev/null); PostgreSQL
/// is a private cluster on 127.0.0.1 with its default durability. Needs ab (apache2-utils) and PostgreSQL. Run
/// with -c Release.
/// </summary>
internal static partial class AdsServerLoadBench
{
    /// <summary>
    /// The paths have no leading slash because BaseUrl already ends with one.
    /// </summary>
    private static readonly (string name, string path)[] Paths =
    [
        ("get_app_cliente", "get_app_cliente?id=1&version=1&user=admin"),
        ("analytic-recieve", "analytic-recieve?i=1&n=Tessoria&p=Android&c=ES&l=es&d=load-device&v=1"),
        ("adnet/ad", "adnet/ad?format=banner&unit=u&app=a"),
    ];

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0 || args[0] != "adsserver-load")
            return false;
        // NumberStyles.None accepts digits only, so "30" gives 30, while "-5", "0", "121" and text
        // all fall back to 8.
        var seconds = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s is > 0 and <= 120 ? s : 8;
        exitCode = RunAsync(seconds).GetAwaiter().GetResult();
        return true;
    }

    private sealed class Server(Process process, string baseUrl, string name) : IDisposable
    {
        public string BaseUrl { get; } = baseUrl;
        public string Name { get; } = name;

        /// <summary>
        /// Needs a live process. The id is the server's own, since the shell that was started
        /// replaces itself with exec.
        /// </summary>
        public string Memory()
        {
            var status = File.ReadAllLines("/proc/" + process.Id + "/status");
            // The kernel reports these fields in kB: "VmRSS: 204800 kB" splits into three parts,
            // the second is 204800, and the integer division gives "200 MB".
            string Field(string key) => (long.Parse(status.First(l => l.StartsWith(key, StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1],
                CultureInfo.InvariantCulture) / 1024).ToString(CultureInfo.InvariantCulture) + " MB";
            return "resident " + Field("VmRSS:") + ", peak " + Field("VmHWM:");
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                // SIGTERM lets the server shut down in order; Process.Kill cannot be caught and is
                // kept for one still running after 20 seconds.
                using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]))
                    term.WaitForExit();
                if (!process.WaitForExit(20_000))
                    process.Kill();
            }
            process.Dispose();
        }
    }

    private static async Task<int> RunAsync(int seconds)
    {
        if (XDisplay.FindOnPath("ab") == null)
        {
            Console.Error.WriteLine("adsserver-load needs ab (apt-get install apache2-utils)");
            return 1;
        }
        if (PostgresCluster.BinDir == null)
        {
            Console.Error.WriteLine("adsserver-load needs PostgreSQL (apt-get install postgresql)");
            return 1;
        }
        using var folder = new TempFolder();
        // Declared after the folder and outside the try, so teardown runs servers first, then the
        // cluster they are connected to, then the folder holding the SQLite data.
        await using var cluster = await PostgresCluster.StartAsync(durable: true);
        await cluster.CreateDatabaseAsync("one");
        await cluster.CreateDatabaseAsync("two");
        var servers = new List<Server>();
        try
        {
            var sqlite = await StartAsync(servers, "sqlite", "--data-dir", folder.File("sqlite"));
            var pg = await StartAsync(servers, "postgresql", "--database", cluster.Url("one"));
            // A and B share database "two", while the single instance has "one" to itself, so
            // neither setup works on the other's rows.
            var pgA = await StartAsync(servers, "postgresql A", "--database", cluster.Url("two"));
            var pgB = await StartAsync(servers, "postgresql B", "--database", cluster.Url("two"));
            // One second per server and path, with the rate thrown away, so that start-up costs
            // such as JIT compilation stay out of the table.
            foreach (var server in servers)
                foreach (var (_, path) in Paths)
                    await AbAsync(server.BaseUrl + path, 8, 1);

            Console.WriteLine("Requests a second, ab -k for " + seconds + " s each (machine load " + Load() + " at the start)");
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-18} {1,4} {2,10} {3,11} {4,13} {5,13} {6,9}", "path", "-c", "SQLite", "PostgreSQL",
                "2 on PG: A", "B", "A+B"));
            foreach (var (name, path) in Paths)
            {
                foreach (var c in new[] { 8, 64 })
                {
                    var one = await AbAsync(sqlite.BaseUrl + path, c, seconds);
                    var two = await AbAsync(pg.BaseUrl + path, c, seconds);
                    // Both instances are loaded at once with c / 2 each, so 64 becomes 32 + 32 and
                    // the total matches the single-instance columns. With the default 8 seconds
                    // the table takes 3 paths x 2 levels x 3 measurements x 8 = 144 seconds.
                    var shares = await Task.WhenAll(AbAsync(pgA.BaseUrl + path, c / 2, seconds), AbAsync(pgB.BaseUrl + path, c / 2, seconds));
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-18} {1,4} {2,10:F0} {3,11:F0} {4,13:F0} {5,13:F0} {6,9:F0}", name, c, one, two,
                        shares[0], shares[1], shares[0] + shares[1]));
                }
            }
            Console.WriteLine("Memory of each server process, after the runs (machine load " + Load() + "):");
            foreach (var server in servers)
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-14} {1}", server.Name, server.Memory()));
            return 0;
        }
        finally
        {
            foreach (var server in servers)
                server.Dispose();
        }
    }

    /// <summary>
    /// The first argument after the script becomes $0, here the dotnet host, and the rest become
    /// "$@"; exec then keeps the process id, which Memory and Dispose rely on.
    /// </summary>
    private static async Task<Server> StartAsync(List<Server> servers, string name, params string[] args)
    {
        // Through a shell, so the request lines go to /dev/null and not through this process.
        var info = ChildProcess.Program("/bin/sh", ["-c", "exec \"$0\" \"$@\" >/dev/null 2>&1", ChildProcess.DotnetHost(),
            Path.Combine(AppContext.BaseDirectory, "Tessoria.AdsServer.dll"), "--port", FreePort().ToString(CultureInfo.InvariantCulture), .. args], display: null);
        var process = Process.Start(info)!;
        // The port was picked inside the argument list, so it is read back from there to build the
        // address.
        var port = info.ArgumentList[info.ArgumentList.IndexOf("--port") + 1];
        var server = new Server(process, "http://127.0.0.1:" + port + "/", name);
        // Added before the health check, so a server that never becomes healthy is still stopped
        // by the caller's finally.
        servers.Add(server);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // 120 tries with 250 ms between them allow about 30 seconds when connections are refused
        // at once, and longer when requests run into the 2 second timeout, which surfaces as
        // TaskCanceledException.
        for (var i = 0; i < 120; i++)
        {
            try
            {
                if ((await http.GetAsync(server.BaseUrl + "health")).IsSuccessStatusCode)
                    return server;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            // A server that has already exited cannot become healthy, so waiting ends early.
            if (process.HasExited)
                break;
            await Task.Delay(250);
        }
        throw new InvalidOperationException("the " + name + " server did not start");
    }

    private static async Task<double> AbAsync(string url, int connections, int seconds)
    {
        // -n must follow -t: ab's -t also sets a limit of 50000 requests, which the later -n
        // raises so that time ends the run.
        var info = ChildProcess.Program("ab", ["-q", "-k", "-c", connections.ToString(CultureInfo.InvariantCulture), "-t", seconds.ToString(CultureInfo.InvariantCulture),
            "-n", "100000000", url], display: null);
        using var ab = Process.Start(info)!;
        // Both pipes are drained while ab runs; a full pipe would block it and it would never
        // exit.
        var output = ab.StandardOutput.ReadToEndAsync();
        _ = ab.StandardError.ReadToEndAsync();
        // A run that outlasts its time by 60 seconds raises a cancellation, which ends the whole
        // benchmark.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 60));
        await ab.WaitForExitAsync(limit.Token);
        var text = await output;
        // ab counts an answer whose length differs from the first as failed: a random creative's does. Only lost
        // connections, broken answers and statuses other than 2xx are faults.
        var failed = FailedLine().Match(text);
        // Skip(1) drops the whole match, leaving Connect, Receive, Length, Exceptions at 0 to 3,
        // and index 2 is Length. "(Connect: 0, Receive: 0, Length: 57, Exceptions: 0)" therefore
        // reports nothing.
        if (failed.Success && failed.Groups.Values.Skip(1).Where((_, i) => i != 2).Any(g => g.Value != "0"))
            Console.Error.WriteLine("  " + url + " -c " + connections + ": " + failed.Value.Trim());
        if (Non2xxLine().Match(text) is { Success: true } non2xx)
            Console.Error.WriteLine("  " + url + " -c " + connections + ": " + non2xx.Value.Trim());
        var rate = RateLine().Match(text);
        // NaN marks a run without a rate line; it shows in the table and carries into the A+B sum.
        return rate.Success ? double.Parse(rate.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    private static int FreePort()
    {
        // Port 0 makes the system choose an unused port; the listener closes on return, which lets
        // the server bind it.
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    [GeneratedRegex(@"Requests per second:\s+([0-9.]+)")]
    private static partial Regex RateLine();

    /// <summary>
    /// AbAsync picks these groups by position, so their order must stay as it is.
    /// </summary>
    [GeneratedRegex(@"\(Connect: (\d+), Receive: (\d+), Length: (\d+), Exceptions: (\d+)\)")]
    private static partial Regex FailedLine();

    [GeneratedRegex(@"Non-2xx responses:\s+(\d+)")]
    private static partial Regex Non2xxLine();
}
