using System.Data.Common;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tessoria.AdsServer.Data;
using Tessoria.AdsServer.Endpoints;

namespace Tessoria.AdsServer;

/// <summary>A running ads server on 127.0.0.1: the game's configuration, the test ad network, house ads, install
/// registrations and the settings document, from a SQLite file or a PostgreSQL database that several instances
/// share.</summary>
public sealed class AdsServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly AdsStore store;
    private int disposed;

    private AdsServerHost(WebApplication app, AdsStore store, RequestLog requestLog, string baseUrl, bool seeded)
    {
        this.app = app;
        this.store = store;
        RequestLog = requestLog;
        BaseUrl = baseUrl;
        Seeded = seeded;
    }

    /// <summary>"http://127.0.0.1:PORT/", ending in "/": where this instance listens.</summary>
    public string BaseUrl { get; }

    public int Port => new Uri(BaseUrl).Port;

    /// <summary>The test ad network's base, the game's ad-network address: <see cref="BaseUrl"/> + "adnet/".</summary>
    public string AdNetworkUrl => BaseUrl + "adnet/";

    /// <summary>The SQLite file, or null on PostgreSQL.</summary>
    public string? DatabasePath => (store as SqliteAdsStore)?.Path;

    /// <summary>"sqlite" or "postgresql".</summary>
    public string Provider => store.Provider;

    /// <summary>Where the data is, without any password.</summary>
    public string Database => store.Description;

    /// <summary>True when this start loaded the seed (a new database, or a seed that changed since the last start).</summary>
    public bool Seeded { get; }

    internal AdsStore Store => store;

    /// <summary>The route patterns this server answers, as mapped.</summary>
    internal IEnumerable<string> RoutePatterns() =>
        ((Microsoft.AspNetCore.Routing.IEndpointRouteBuilder)app).DataSources.SelectMany(d => d.Endpoints)
            .OfType<Microsoft.AspNetCore.Routing.RouteEndpoint>().Select(e => e.RoutePattern.RawText ?? "");

    internal RequestLog RequestLog { get; }

    /// <summary>The installations recorded so far, oldest first.</summary>
    public IReadOnlyList<Registration> Registrations() => store.RegistrationsAsync().GetAwaiter().GetResult();

    /// <summary>Opens the database (making its schema and seeding it when needed) and starts listening. Faults of the
    /// options, the seed, the database or the port throw <see cref="AdsServerStartException"/> with a message for the
    /// developer.</summary>
    public static async Task<AdsServerHost> StartAsync(AdsServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port is < 0 or > 65535)
            throw new AdsServerStartException("port " + options.Port + " is not a port");
        if (options.RequestLogLimit < 1 || options.RequestLogQueue < 1 || options.MaxConnections < 1)
            throw new AdsServerStartException("the request log's limit and queue and the connections must each be at least 1");
        var url = DatabaseFor(options);
        var publicUrl = options.PublicUrl == null ? null : PublicAddress(options.PublicUrl);
        var seedFile = options.SeedFile ?? AdsServerOptions.DefaultSeedFile;
        Seed seed;
        try
        {
            seed = Seed.Load(seedFile);
        }
        catch (SeedException e)
        {
            throw new AdsServerStartException(e.Message, e);
        }
        AdsStore store = url.Provider == DatabaseUrl.SQLITE ? new SqliteAdsStore(url.FilePath!) : new PostgresAdsStore(url, options.MaxConnections);
        bool seeded;
        try
        {
            if (store is SqliteAdsStore sqlite)
                await sqlite.CreateAsync();
            seeded = await store.PrepareAsync(seed, cancellationToken: cancellationToken);
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or TimeoutException)
        {
            await store.DisposeAsync();
            throw new AdsServerStartException("the database " + url + " cannot be opened: " + e.Message, e);
        }
        if (options.LogRequests)
            Console.WriteLine(seeded ? "ads server: database " + url + " seeded from " + seedFile : "ads server: database " + url);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port);
            k.AddServerHeader = false;
        });
        // On SIGTERM the requests in flight are answered before the server stops.
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(20));
        var requestLog = new RequestLog(store, options.RequestLogQueue, options.RequestLogLimit, Console.Error);
        builder.Services.AddSingleton<IAdsStore>(store);
        builder.Services.AddSingleton(requestLog);
        builder.Services.AddSingleton(services => new ServerAddress(publicUrl, services.GetRequiredService<IServer>()));
        // Run from the command line, Ctrl+C and SIGTERM stop the server; started inside another program (tests), the
        // process's signals stay that program's.
        if (!options.StopOnSignals)
            builder.Services.AddSingleton<IHostLifetime, NoSignalLifetime>();
        var app = builder.Build();
        var requestLines = options.LogRequests ? Console.Out : null;
        var address = app.Services.GetRequiredService<ServerAddress>();
        var unavailableLogged = DateTime.MinValue;
        app.Use(async (context, next) =>
        {
            // A page in a browser that reached this server under another name (DNS rebinding) is refused.
            if (!address.Serves(context.Request.Host))
            {
                await Answers.Text(context, StatusCodes.Status400BadRequest, "this server does not answer to the host " + Answers.Echo(context.Request.Host.Value ?? "") + "\n");
                requestLines?.WriteLine(context.Request.Method + " " + context.Request.Path + context.Request.QueryString + " -> 400 (host)");
                return;
            }
            try
            {
                await next(context);
            }
            catch (BadQueryException e)
            {
                await Answers.Text(context, StatusCodes.Status400BadRequest, e.Message + "\n");
            }
            catch (Exception e) when (!context.Response.HasStarted && store.IsUnavailable(e))
            {
                if (DateTime.UtcNow - unavailableLogged > TimeSpan.FromSeconds(1))
                {
                    unavailableLogged = DateTime.UtcNow;
                    Console.Error.WriteLine("ads server: the database does not answer: " + e.Message);
                }
                await Answers.Text(context, StatusCodes.Status503ServiceUnavailable, "the database does not answer\n");
            }
            catch (Exception e) when (!context.Response.HasStarted && e is not OperationCanceledException)
            {
                Console.Error.WriteLine("ads server: " + context.Request.Path + context.Request.QueryString + " failed: " + e);
                await Answers.Text(context, StatusCodes.Status500InternalServerError, "the server failed: " + Answers.Echo(e.Message) + "\n");
            }
            requestLines?.WriteLine(context.Request.Method + " " + context.Request.Path + context.Request.QueryString + " -> " + context.Response.StatusCode);
        });
        ServerEndpoints.Map(app);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (IOException e)
        {
            await requestLog.DisposeAsync();
            await app.DisposeAsync();
            await store.DisposeAsync();
            throw new AdsServerStartException("cannot listen on 127.0.0.1:" + options.Port + ": " + e.Message, e);
        }
        return new AdsServerHost(app, store, requestLog, address.Listening, seeded);
    }

    private static DatabaseUrl DatabaseFor(AdsServerOptions options)
    {
        if (options.Database == null)
        {
            if (string.IsNullOrWhiteSpace(options.DataDir))
                throw new AdsServerStartException("no data folder given");
            return DatabaseUrl.Sqlite(Path.Combine(options.DataDir, SqliteAdsStore.FILE_NAME));
        }
        try
        {
            return DatabaseUrl.Parse(options.Database, Environment.GetEnvironmentVariable("PGPASSWORD"));
        }
        catch (FormatException e)
        {
            throw new AdsServerStartException(e.Message, e);
        }
    }

    private static string PublicAddress(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            throw new AdsServerStartException("the public address must be an http or https address without a query, like https://ads.example.com/");
        var s = uri.GetLeftPart(UriPartial.Path);
        return s.EndsWith('/') ? s : s + "/";
    }

    /// <summary>Completes when the server stops: on Ctrl+C or SIGTERM with <see cref="AdsServerOptions.StopOnSignals"/>.</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    private sealed class NoSignalLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Answers the requests in flight, stores the queued request log and closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
            return;
        await app.StopAsync();
        await RequestLog.StopAsync(TimeSpan.FromSeconds(10));
        await app.DisposeAsync();
        await store.DisposeAsync();
    }
}

/// <summary>The server could not start; the message says why.</summary>
public sealed class AdsServerStartException(string message, Exception? inner = null) : Exception(message, inner);
