/*
 * Exercises OvAnaliticaController, which registers an installation with one request to
 * analytic-recieve and remembers success in PlayerPrefs under REGISTRADA_KEY. Launch plays one run
 * of the game: it builds a new headless host on the test's folder, activates the component and
 * steps until the log shows the outcome. Calling it again therefore acts as a later run of the
 * same installation. One test talks to the real AdsServerHost, others to a LocalHttpServer with a
 * fixed answer. Results are read from the log, the stored flag and what the server received.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tessoria.AdFramework.Analytics;
using Tessoria.AdsServer;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Storage;

namespace Tessoria.Tests.Analytics;

/// <summary>The install registration over real HTTP, each launch a new host on the same data folder.</summary>
public sealed class RegistrationTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test case, so no case sees the flag or
    /// identifier another one stored.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>One launch of the game as far as the registrar goes; returns once its request is answered.</summary>
    private (HeadlessHost host, LogCapture log) Launch(string server, string? productName = null)
    {
        // The host comes first because the engine keeps its current host in process-wide state,
        // which the lines below then set up for this launch.
        var host = new HeadlessHost();
        if (productName != null) Device.productName = productName;
        AppPaths.SetDataDir(folder.Path);
        PlayerPrefs.UseFolder(folder.Path);
        var log = new LogCapture();
        var go = new GameObject("OvAnaliticaController");
        // The object stays inactive until the three fields are set, so the component starts its
        // work with these values and not with its defaults.
        go.SetActive(false);
        var registrar = go.AddComponent<OvAnaliticaController>();
        registrar.AppID = 4;
        registrar.VersionCode = 9;
        registrar.urlServidor = server;
        go.SetActive(true);
        host.Step();
        // A launch that sends nothing is done at once; one that sends is done when the answer is logged.
        bool Has(string line) => log.Lines.Any(l => l.text.Contains(line, StringComparison.Ordinal));
        NetPump.StepUntil(host, () => !Has("OvAnalyticaController-99") || Has("-106:") || Has("-114:") || Has("-118:"), 10);
        return (host, log);
    }

    [Fact]
    public async Task Three_launches_register_once_with_the_device_data()
    {
        const string productName = "Tessoria Hex Puzzle";
        // Port 0 lets the system pick a free port, which is then read back through BaseUrl.
        await using var server = await AdsServerHost.StartAsync(new AdsServerOptions { DataDir = Path.Combine(folder.Path, "server"), Port = 0 });

        using (var first = Launch(server.BaseUrl, productName).log)
            Assert.Contains("aaa  OvAnalyticaController-114: instalación registrada", first.Lines.Select(l => l.text));
        Assert.Equal(1, PlayerPrefs.GetInt(OvAnaliticaController.REGISTRADA_KEY));
        for (var i = 0; i < 2; i++)
        {
            using var log = Launch(server.BaseUrl, productName).log;
            // The log has to prove that nothing was sent: the server keeps one row per device, so
            // the single registration below would also hold if every launch had sent one.
            Assert.DoesNotContain(log.Lines, l => l.text.StartsWith("aaa OvAnalyticaController-99", StringComparison.Ordinal));
        }

        var registration = Assert.Single(server.Registrations());
        // The spaces of the product name are gone from the registered name.
        Assert.Equal((4, "TessoriaHexPuzzle", "Android", 9), (registration.AppId, registration.Name, registration.Platform, registration.Version));
        Assert.Equal(Device.InstallationId(), registration.Device);
        Assert.Matches("^[0-9a-f]{32}$", registration.Device);
        Assert.Equal(OvAnaliticaController.id_telefono, registration.Device);
    }

    /// <summary>
    /// A trailing newline or a different case is enough to refuse the confirmation. The stored
    /// values 0 and -3 both count as not registered, so a request goes out in all four cases.
    /// </summary>
    [Theory]
    [InlineData("recibido\n", 0, false)]
    [InlineData("RECIBIDO", 0, false)]
    [InlineData("recibido", 0, true)]
    [InlineData("recibido", -3, true)]
    public void Only_the_exact_confirmation_marks_the_installation_and_a_flag_of_zero_sends_again(string answer, int stored, bool registered)
    {
        var queries = new List<string>();
        using var server = LocalHttpServer.Start(app => app.MapGet("/analytic-recieve", (HttpRequest r) =>
        {
            // The handler runs on the server's threads, hence the lock around the list.
            lock (queries) queries.Add(r.QueryString.Value ?? "");
            return Results.Text(answer);
        }));
        // An earlier run left the flag on the disk.
        new HeadlessHost();
        PlayerPrefs.UseFolder(folder.Path);
        PlayerPrefs.SetInt(OvAnaliticaController.REGISTRADA_KEY, stored);
        // Launch builds another host and opens the folder again, so the flag must be on disk by
        // then.
        PlayerPrefs.Save();

        using var log = Launch(server.BaseAddress, "Tessoria").log;

        Assert.Single(queries);
        // The country may be empty because it depends on the machine running the test; the
        // language must be two lowercase letters.
        Assert.Matches("^\\?i=4&n=Tessoria&p=Android&c=[A-Z]*&l=[a-z]{2}&d=[0-9a-f]{32}&v=9$", queries[0]);
        // A refusal leaves the stored value untouched, while success overwrites it, for example -3
        // with 1.
        Assert.Equal(registered ? 1 : stored, PlayerPrefs.GetInt(OvAnaliticaController.REGISTRADA_KEY));
        if (!registered)
            Assert.Contains("aaa OvAnalyticaController-118: instalación NO registrada: " + LogText.Clean(answer), log.Lines.Select(l => l.text));
    }

    [Fact]
    public void A_failed_request_is_logged_and_the_next_launch_tries_again()
    {
        using var server = LocalHttpServer.Start(app => app.MapGet("/analytic-recieve", () => Results.Text("down", statusCode: 503)));
        using (var log = Launch(server.BaseAddress).log)
            Assert.Contains(log.Errors, e => e.StartsWith("aaa  OvAnalyticaController-106:HTTP 503", StringComparison.Ordinal));
        // The key must be absent after the failure, which is what lets the next launch send again.
        Assert.False(PlayerPrefs.HasKey(OvAnaliticaController.REGISTRADA_KEY));
        Launch(server.BaseAddress).log.Dispose();
        // One request per launch: the failed one is not repeated within the same run.
        Assert.Equal(2, server.RequestsSeen().Count);
    }

    [Fact]
    public void Without_an_analytics_server_nothing_is_sent_and_the_identifier_stays_the_same()
    {
        // An empty server address turns sending off, yet the identifier is still created and
        // saved.
        using var log = Launch("").log;
        Assert.DoesNotContain(log.Lines, l => l.text.StartsWith("aaa OvAnalyticaController-99", StringComparison.Ordinal));
        var id = OvAnaliticaController.id_telefono;
        Launch("").log.Dispose();
        Assert.Equal(id, OvAnaliticaController.id_telefono);
        // The file holds the bare identifier, so even a trailing newline would fail this
        // comparison.
        Assert.Equal(id, File.ReadAllText(Path.Combine(folder.Path, Device.InstallationIdFileName)));
    }

    /// <summary>
    /// "Unknown" and a name missing from the table both fall back to EN. Hebrew maps to the older
    /// code IW, not HE.
    /// </summary>
    [Theory]
    [InlineData("Spanish", "ES")]
    [InlineData("Serbo-Croatian", "SH")]
    [InlineData("Hebrew", "IW")]
    [InlineData("Chinese", "ZH")]
    [InlineData("Unknown", "EN")]
    [InlineData("Klingon", "EN")]
    public void The_system_language_maps_to_the_table_code(string language, string code) =>
        Assert.Equal(code, OvAnaliticaController.CodeFor(language));
}
