/*
 * Drives the adapter with real browser pages, served from a local server or read from a folder on
 * disk. Each test asks for an ad, steps the host until the adapter's state or a log line shows the
 * outcome, and then checks what is displayed or logged. They share a collection, so xUnit does not
 * run them in parallel with one another; the log settings and the data folder they change are
 * static.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tessoria.AdFramework.HouseAds;
using Tessoria.Engine.Core;
using Tessoria.Engine.Platform;
using Tessoria.Tests.Engine.Web;

namespace Tessoria.Tests.HouseAds;

/// <summary>House ads on the real browser: pages that do not load, and pages that flood the log.</summary>
[Collection(ProcessWideTests.Name)]
public sealed class HouseAdsBrowserTests
{
    private const string Page = "<!doctype html><html><body style='margin:0;height:100%;background:#2b1055'>house ad</body></html>";

    /// <summary>
    /// Both kinds of ad use the same address, so one page decides how the interstitial and the
    /// banner fare.
    /// </summary>
    private static OvCampanya Campaign(string url) =>
        new("A", 5, [new OvRecurso("inter", url, "Interstitial", "Android"), new OvRecurso("banner", url, "Banner", "Android")]);

    [BrowserFact]
    public void When_the_pages_server_dies_the_browsers_error_page_is_a_failed_load_and_nothing_shows()
    {
        // Not a using declaration, because the test itself stops the server halfway through.
        var server = LocalHttpServer.Start(app => app.MapGet("/ad.html", () => Results.Content(Page, "text/html")));
        using var bed = new HouseAdsBed("", server.BaseAddress + "/", ["puzzle"], 540, 960, realBrowser: true);
        bed.adapter.campanyas = [Campaign(server.Url("/ad.html"))];
        bed.adapter.mostrarInterstitial(0);
        // The page must open once while the server lives; only then does the later failure point
        // to the dead server.
        NetPump.StepUntil(bed.host, () => bed.adapter.interAbierto, 20);
        Assert.True(bed.adapter.interAbierto);
        bed.adapter.clickCerrarInter();
        bed.host.Step();

        server.Dispose();
        // Opened after the successful load, whose CallOnLoaded line would otherwise break the last
        // assertion.
        using var log = new LogCapture();
        bed.adapter.mostrarInterstitial(0);
        bed.adapter.mostrarBanner(0);
        NetPump.StepUntil(bed.host, () => log.Lines.Count(l => l.text.Contains("CallOnError[", StringComparison.Ordinal)) >= 2, 20);

        // The wait ends at two or more failures; this demands exactly two, one for the
        // interstitial and one for the banner.
        Assert.Equal(2, log.Lines.Count(l => l.text.Contains("CallOnError[", StringComparison.Ordinal)));
        // Gives a late callback time to show a panel before the checks that nothing is visible.
        bed.host.Run(0.5f);
        Assert.False(bed.adapter.interAbierto);
        Assert.False(bed.adapter.transform.GetChild(1).gameObject.activeSelf, "the banner panel");
        Assert.Null(bed.adapter.webViewInter);
        Assert.Null(bed.adapter.webViewBanner);
        Assert.DoesNotContain(log.Lines, l => l.text.Contains("CallOnLoaded[", StringComparison.Ordinal));
    }

    [BrowserFact]
    public void A_packaged_page_loads_from_the_data_folder_and_shows()
    {
        using var folder = new TempFolder();
        var packaged = Path.Combine(folder.Path, "packaged");
        Directory.CreateDirectory(packaged);
        File.WriteAllText(Path.Combine(packaged, "promo page.html"), Page);
        using var bed = new HouseAdsBed("", "http://127.0.0.1:9/", ["puzzle"], 540, 960, realBrowser: true);
        AppPaths.SetDataDir(Path.Combine(folder.Path, "data"));
        bed.adapter.carpetaPaquete = packaged;
        bed.adapter.mostrarURL("promo page.html");
        NetPump.StepUntil(bed.host, () => bed.adapter.interAbierto, 20);
        Assert.True(bed.adapter.interAbierto);
        // The scheme proves that the page came from disk and not from the web host address given
        // to the bed.
        Assert.StartsWith("file://", HouseAdsBed.View(bed.adapter.webViewInter)!.url, StringComparison.Ordinal);
        bed.adapter.clickCerrarInter();
        bed.host.Step();
    }

    [BrowserFact]
    public void A_page_posting_a_megabyte_three_hundred_times_leaves_a_small_log()
    {
        // Each big message is 1,048,576 characters plus a tail, sent 300 times. The tail starts
        // with a line break so that, written raw, it would forge an error line of its own in the
        // log file.
        const string Flood = "<!doctype html><html><body><script>const big = 'x'.repeat(1 << 20) + '\\n[error] FORGED\\u001b[2J';" +
            "window.addEventListener('load', () => { for (let i = 0; i < 300; i++) tessoriaPost(big); tessoriaPost('done'); });</script></body></html>";
        using var server = LocalHttpServer.Start(app => app.MapGet("/flood.html", () => Results.Content(Flood, "text/html")));
        using var folder = new TempFolder();
        var path = folder.File("tessoria.log");
        // The console setting is static, so it is remembered here and put back in the finally
        // block.
        var console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            Log.SetFile(path);
            using var bed = new HouseAdsBed("", server.BaseAddress + "/", ["puzzle"], 540, 960, realBrowser: true);
            bed.adapter.campanyas = [Campaign(server.Url("/flood.html"))];
            using var log = new LogCapture();
            bed.adapter.mostrarInterstitial(0);
            NetPump.StepUntil(bed.host, () => log.Lines.Any(l => l.text.Contains("messages of the page dropped", StringComparison.Ordinal)), 60);
            // Steps on for a while after the first notice of dropped messages, so that later ones
            // still count towards the log's size.
            NetPump.StepUntil(bed.host, () => false, 1);
            bed.adapter.clickCerrarInter();
            bed.host.Step();
            // Detaches the log from the file before its size and lines are read.
            Log.SetFile(null);

            var size = new FileInfo(path).Length;
            Console.WriteLine("log after the flood page: " + size + " bytes");
            // The limit is less than a tenth of one big message, so not even a single one can have
            // been logged whole.
            Assert.True(size < 100_000, size + " bytes");
            Assert.DoesNotContain(File.ReadAllLines(path), l => l.StartsWith("[error] FORGED", StringComparison.Ordinal) || l.Contains('\u001b', StringComparison.Ordinal));
            Assert.Contains(log.Lines, l => l.text.Contains("messages of the page dropped", StringComparison.Ordinal));
        }
        finally
        {
            // Needed again for when something fails before the call above; the temporary folder is
            // deleted only after this block, with the log already detached.
            Log.SetFile(null);
            Log.ToConsole = console;
        }
    }
}
