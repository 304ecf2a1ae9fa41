/*
 * Hosts an in-process ASP.NET Core app on the loopback address, with endpoints supplied by the
 * caller's map callback. Start builds the app, puts a recording middleware ahead of those
 * endpoints, begins listening and only then reads the address that Url builds on. Request handlers
 * and the test thread share one list, guarded by locking the list itself.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tessoria.Tests.Support;

/// <summary>A real HTTP server on 127.0.0.1 with a free port, for tests that talk to a server.</summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly WebApplication app;
    private readonly List<string> requests;

    private LocalHttpServer(WebApplication app, string baseAddress, List<string> requests)
    {
        this.app = app;
        this.requests = requests;
        BaseAddress = baseAddress.TrimEnd('/');
    }

    public string BaseAddress { get; }

    public string Url(string pathAndQuery) => BaseAddress + "/" + pathAndQuery.TrimStart('/');

    /// <summary>Every path the server was asked for, with its query, in order of arrival.</summary>
    public List<string> RequestsSeen()
    {
        // The copy made under the lock lets a test enumerate it while later requests are still
        // being added.
        lock (requests) return new List<string>(requests);
    }

    public static LocalHttpServer Start(Action<WebApplication> map)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var requests = new List<string>();
        app.Use(async (context, next) =>
        {
            lock (requests) requests.Add(context.Request.Path + context.Request.QueryString);
            await next(context);
        });
        map(app);
        app.StartAsync().GetAwaiter().GetResult();
        // Port 0 asks the system for a free port, so the real number is known only after
        // StartAsync has completed.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LocalHttpServer(app, address, requests);
    }

    public void Dispose()
    {
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
    }
}
