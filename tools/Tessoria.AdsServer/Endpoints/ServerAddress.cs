using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;

namespace Tessoria.AdsServer.Endpoints;

/// <summary>The server's own address, from its settings, never from a request: the base of every address in its
/// answers, and the host names it answers to (127.0.0.1, localhost and the public address's host).</summary>
internal sealed class ServerAddress
{
    private readonly string? publicUrl;
    private readonly IServer server;
    private readonly HashSet<string> hosts = new(StringComparer.OrdinalIgnoreCase) { "127.0.0.1", "localhost" };
    private string? listening;

    public ServerAddress(string? publicUrl, IServer server)
    {
        this.publicUrl = publicUrl;
        this.server = server;
        if (publicUrl != null)
            hosts.Add(new Uri(publicUrl).IdnHost);
    }

    /// <summary>"http://127.0.0.1:PORT/" where Kestrel listens (known once it does, so before any request).</summary>
    public string Listening => listening ??= "http://127.0.0.1:" + new Uri(server.Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port + "/";

    /// <summary>The base of the addresses in answers, ending in "/".</summary>
    public string Base => publicUrl ?? Listening;

    public bool Serves(HostString host) => host.HasValue && hosts.Contains(host.Host);
}
