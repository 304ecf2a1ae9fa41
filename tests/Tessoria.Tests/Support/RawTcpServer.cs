using System.Net;
using System.Net.Sockets;

namespace Tessoria.Tests.Support;

/// <summary>
/// A listener on 127.0.0.1 that speaks no HTTP: it accepts connections and either holds them silent or
/// writes the given bytes and hangs up. For servers that misbehave below the HTTP level.
/// </summary>
internal sealed class RawTcpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> held = new();
    private readonly byte[]? reply;

    public RawTcpServer(byte[]? reply)
    {
        this.reply = reply;
        listener.Start();
        _ = AcceptLoop();
    }

    public string Url(string path) => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/" + path;

    private async Task AcceptLoop()
    {
        while (true)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(); }
            catch (Exception e) when (e is ObjectDisposedException or SocketException) { return; }
            if (reply == null)
            {
                lock (held) held.Add(client);
                continue;
            }
            try
            {
                var stream = client.GetStream();
                await stream.WriteAsync(reply);
                await stream.FlushAsync();
            }
            catch (IOException) { }
            client.Dispose();
        }
    }

    /// <summary>A port on 127.0.0.1 that nothing listens on (taken, then released).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        listener.Stop();
        lock (held)
            foreach (var c in held) c.Dispose();
    }
}
