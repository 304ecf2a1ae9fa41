/*
 * Checks when the ads server loads its seed into a database, what a rejected seed leaves behind,
 * and which address and port the server binds. The tests start a server through AdsServerFixture,
 * and the seeding ones restart it on the same data, so what survives from one start to the next is
 * what they assert. Seeded tells whether the latest start loaded the seed. BadSeeds feeds the
 * rejection theory, while OtherAddressFactAttribute finds the address that the loopback test dials
 * and skips that test where there is none.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Tessoria.AdsServer;

namespace Tessoria.Tests.AdsServer;

public sealed class SeedingTests
{
    [ProviderFact]
    public async Task A_restart_keeps_the_database_and_a_changed_seed_replaces_the_data_but_not_the_logs(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        Assert.True(f.Server.Seeded);
        Assert.Equal(provider, f.Server.Provider);
        if (provider == Providers.SQLITE)
            Assert.True(File.Exists(f.Server.DatabasePath));
        // These two calls leave one request and one registration, the log rows that must outlive
        // both restarts.
        await f.GetTextAsync("adnet/ad?format=banner&unit=u&app=a");
        await f.GetTextAsync("analytic-recieve?i=1&n=Tessoria&p=Android&c=ES&l=es&d=device-1&v=1");

        await f.RestartAsync();
        // The seed is unchanged here, so this start must not load it again.
        Assert.False(f.Server.Seeded);
        Assert.Single((await f.GetJsonAsync("adnet/requests")).AsArray());

        // The callback edits the seed before the restart; the difference alone must trigger a new
        // load.
        await f.RestartAsync(seed => seed["applications"]![0]!["tiempo_entre_inter"] = 5);
        Assert.True(f.Server.Seeded);
        // The answer is a JSON array with one object. Cutting the first and last character removes
        // the brackets, which works only while the array holds a single element.
        var config = JsonNode.Parse((await f.GetTextAsync("get_app_cliente?id=1&version=1&user=admin"))[1..^1])!;
        Assert.Equal(5, (int)config["tiempo_entre_inter"]!);
        // Still one row of each kind: the reload replaced the application's settings and left both
        // logs alone.
        Assert.Single((await f.GetJsonAsync("adnet/requests")).AsArray());
        Assert.Single(f.Server.Registrations());
    }

    /// <summary>
    /// Each row pairs a seed with a fragment the error must contain. Positions count from zero, so
    /// the second of two resources sharing an id is reported as recursos[1]. A fill rate of 1.5 is
    /// refused for its value, whereas "video" is refused for its key, although its value of 1 is
    /// acceptable for a rate.
    /// </summary>
    public static TheoryData<string, string> BadSeeds => new()
    {
        { """{"applications":[{"nombre":"no id"}]}""", "applications[0]" },
        { """{"applications":[{"id":1},{"id":1}]}""", "listed twice" },
        { """{"adNetwork":{"fillRates":{"banner":1.5}}}""", "adNetwork.fillRates.banner" },
        { """{"adNetwork":{"fillRates":{"video":1}}}""", "adNetwork.fillRates.video" },
        { """{"adNetwork":{"creatives":[{"id":1,"format":"popup","click":"http://127.0.0.1/"}]}}""", "\"format\"" },
        { """{"adNetwork":{"creatives":[{"id":1,"format":"banner","background":"#000000","foreground":"#FFFFFF","click":"file:///etc/passwd"}]}}""", "\"click\"" },
        { """{"adNetwork":{"creatives":[{"id":1,"format":"banner","background":"red","foreground":"#FFFFFF","click":"{base}x"}]}}""", "background" },
        { """{"adNetwork":{"creatives":[{"id":1,"format":"banner","background":"#000000","foreground":"#FFFFFF","image":"../seed.json","click":"{base}x"}]}}""", "images folder" },
        { """{"adNetwork":{"creatives":[{"id":1,"format":"banner","background":"#000000","foreground":"#FFFFFF","image":"missing.png","click":"{base}x"}]}}""", "missing.png" },
        { """{"campaigns":[{"_id":"a","id_app":2,"enlace":"{base}x","recursos":[{"id":"r"},{"id":"r"}]}]}""", "recursos[1]" },
        { """{"campaigns":[{"id_app":2,"enlace":"{base}x"}]}""", "_id" },
        { """{"settingsDocument":[]}""", "settingsDocument" },
        { """{"applications":{}}""", "applications" },
        { "{\"applications\":[", "not valid JSON" },
    };

    /// <summary>
    /// A BadSeeds row fills only the first two parameters, which is why provider has a default.
    /// </summary>
    [ProviderTheory]
    [MemberData(nameof(BadSeeds))]
    public async Task A_bad_seed_stops_the_start_with_its_place_and_leaves_the_database_as_it_was(string seedText, string place, string provider = Providers.SQLITE)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        // Stored before the failed start, so that the last assertion can show that the row is
        // still there.
        await f.GetTextAsync("analytic-recieve?i=1&n=Tessoria&p=Android&c=ES&l=es&d=device-1&v=1");
        await f.Server.DisposeAsync();
        var bad = Path.Combine(f.Folder, "bad.json");
        File.WriteAllText(bad, seedText);

        var e = await Assert.ThrowsAsync<AdsServerStartException>(() =>
            AdsServerHost.StartAsync(f.Options(bad)));
        Assert.Contains("bad.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(place, e.Message, StringComparison.Ordinal);

        // Back to the good seed. If the failed start had recorded the bad one, the good seed would
        // count as changed and Seeded would be true.
        await f.RestartAsync();
        Assert.False(f.Server.Seeded);
        Assert.StartsWith("[{", await f.GetTextAsync("get_app_cliente?id=1&version=1&user=admin"), StringComparison.Ordinal);
        Assert.Single(f.Server.Registrations());
    }

    [Fact]
    public async Task A_port_in_use_is_a_clear_start_failure()
    {
        await using var f = await AdsServerFixture.StartAsync(Providers.SQLITE);
        // The second server gets its own data folder, so the port is the only thing the two
        // compete for.
        var e = await Assert.ThrowsAsync<AdsServerStartException>(() => AdsServerHost.StartAsync(
            new AdsServerOptions { DataDir = Path.Combine(f.Folder, "other"), Port = f.Server.Port }));
        Assert.Contains("127.0.0.1:" + f.Server.Port, e.Message, StringComparison.Ordinal);
    }

    [OtherAddressFact]
    public async Task The_server_listens_on_the_loopback_address_only()
    {
        await using var f = await AdsServerFixture.StartAsync(Providers.SQLITE);
        Assert.Equal("http://127.0.0.1:" + f.Server.Port + "/", f.Server.BaseUrl);
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        // A server bound to every address would accept this connection. Asking for
        // ConnectionRefused in particular keeps a timeout or an unreachable network from passing
        // as proof. Address cannot be null here, because the attribute skips the test in that
        // case.
        var refused = Assert.ThrowsAny<SocketException>(() => socket.Connect(OtherAddressFactAttribute.Address!, f.Server.Port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }
}

/// <summary>A test that needs an IPv4 address of this machine other than the loopback one; skipped without.</summary>
public sealed class OtherAddressFactAttribute : FactAttribute
{
    /// <summary>
    /// Evaluated once per process; null when the machine has no IPv4 address other than loopback
    /// ones.
    /// </summary>
    public static readonly IPAddress? Address = NetworkInterface.GetAllNetworkInterfaces()
        .SelectMany(n => n.GetIPProperties().UnicastAddresses)
        .Select(a => a.Address)
        .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));

    public OtherAddressFactAttribute()
    {
        // xunit runs a test whose Skip is null and reports the text as the reason otherwise.
        if (Address == null)
            Skip = "this machine has no network address besides the loopback one";
    }
}
