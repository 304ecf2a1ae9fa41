using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tessoria.AdsServer.Data;
using Tessoria.AdsServer.Endpoints;

namespace Tessoria.AdsServer;

/// <summary>A running ads server on 127.0.0.1: the game's configuration, the test ad network, house ads, install
/// registrations and the settings document, all from one SQLite database.</summary>
public sealed class AdsServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly AdsDatabase db;

    private AdsServerHost(WebApplication app, AdsDatabase db, string baseUrl, bool seeded)
    {
        this.app = app;
        this.db = db;
        BaseUrl = baseUrl;
        Seeded = seeded;
    }

    /// <summary>"http://127.0.0.1:PORT/", ending in "/".</summary>
    public string BaseUrl { get; }

    public int Port => new Uri(BaseUrl).Port;

    /// <summary>The test ad network's base, the game's ad-network address: <see cref="BaseUrl"/> + "adnet/".</summary>
    public string AdNetworkUrl => BaseUrl + "adnet/";

    /// <summary>The SQLite file.</summary>
    public string DatabasePath => db.Path;

    /// <summary>True when this start loaded the seed (a new database, or a seed that changed since the last start).</summary>
    public bool Seeded { get; }

    /// <summary>The installations recorded so far, oldest first.</summary>
    public IReadOnlyList<Registration> Registrations() => db.Registrations();

    /// <summary>Opens the database (seeding it when needed) and starts listening. Faults of the options, the seed or
    /// the port throw <see cref="AdsServerStartException"/> with a message for the developer.</summary>
    public static async Task<AdsServerHost> StartAsync(AdsServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.DataDir))
            throw new AdsServerStartException("no data folder given");
        if (options.Port is < 0 or > 65535)
            throw new AdsServerStartException("port " + options.Port + " is not a port");
        var seedFile = options.SeedFile ?? AdsServerOptions.DefaultSeedFile;
        AdsDatabase db;
        bool seeded;
        try
        {
            var seed = Seed.Load(seedFile);
            (db, seeded) = AdsDatabase.Open(options.DataDir, seed);
        }
        catch (SeedException e)
        {
            throw new AdsServerStartException(e.Message, e);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new AdsServerStartException("the database in " + options.DataDir + " cannot be opened: " + e.Message, e);
        }
        if (options.LogRequests)
            Console.WriteLine(seeded ? "ads server: database " + db.Path + " seeded from " + seedFile : "ads server: database " + db.Path);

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
        builder.Services.AddSingleton(db);
        // Run from the command line, Ctrl+C and SIGTERM stop the server; started inside another program (tests), the
        // process's signals stay that program's.
        if (!options.StopOnSignals)
            builder.Services.AddSingleton<IHostLifetime, NoSignalLifetime>();
        var app = builder.Build();
        var requestLog = options.LogRequests ? Console.Out : null;
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (BadQueryException e)
            {
                await Answers.Text(context, StatusCodes.Status400BadRequest, e.Message + "\n");
            }
            catch (Exception e) when (!context.Response.HasStarted && e is not OperationCanceledException)
            {
                Console.Error.WriteLine("ads server: " + context.Request.Path + context.Request.QueryString + " failed: " + e);
                await Answers.Text(context, StatusCodes.Status500InternalServerError, "the server failed: " + e.Message + "\n");
            }
            requestLog?.WriteLine(context.Request.Method + " " + context.Request.Path + context.Request.QueryString + " -> " + context.Response.StatusCode);
        });
        ServerEndpoints.Map(app);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (IOException e)
        {
            await app.DisposeAsync();
            throw new AdsServerStartException("cannot listen on 127.0.0.1:" + options.Port + ": " + e.Message, e);
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        return new AdsServerHost(app, db, "http://127.0.0.1:" + port + "/", seeded);
    }

    /// <summary>Completes when the server stops: on Ctrl+C or SIGTERM with <see cref="AdsServerOptions.StopOnSignals"/>.</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    private sealed class NoSignalLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        db.Close();
    }
}

/// <summary>The server could not start; the message says why.</summary>
public sealed class AdsServerStartException(string message, Exception? inner = null) : Exception(message, inner);
