using System.Net;

namespace Tessoria.Tests.AdsServer;

/// <summary>The test network's request log is written off the request path, bounded, kept to the newest rows and
/// stored before the server stops.</summary>
public sealed class RequestLogTests
{
    private static async Task AnswerAdRequestsAsync(AdsServerFixture f, int count, string unit = "u")
    {
        for (var i = 0; i < count; i++)
        {
            using var r = await f.GetAsync("adnet/ad?format=banner&unit=" + unit + "-" + i + "&app=a");
            Assert.True(r.StatusCode is HttpStatusCode.OK or HttpStatusCode.NoContent, "answered " + r.StatusCode);
        }
    }

    private static async Task<List<string>> LoggedUnitsAsync(AdsServerFixture f) =>
        (await f.GetJsonAsync("adnet/requests")).AsArray().Select(r => (string)r!["unit"]!).ToList();

    [ProviderFact]
    public async Task Ad_requests_are_answered_while_the_log_table_cannot_be_written_and_logged_once_it_can(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        await using (await f.HoldTableAsync("ad_requests"))
        {
            // Twice the batch: with writes held, each answer would otherwise wait for the lock (10 s and more).
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            await AnswerAdRequestsAsync(f, 40).WaitAsync(limit.Token);
            Assert.Equal(40, f.Server.RequestLog.Accepted);
            Assert.Equal(0, f.Server.RequestLog.Written);
        }
        Assert.Equal(Enumerable.Range(0, 40).Select(i => "u-" + i), await LoggedUnitsAsync(f));
        Assert.Equal(0, f.Server.RequestLog.Dropped);
    }

    [ProviderFact]
    public async Task A_full_queue_drops_and_counts_and_never_holds_up_an_answer(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider, options: o => o.RequestLogQueue = 10);
        await using (await f.HoldTableAsync("ad_requests"))
            await AnswerAdRequestsAsync(f, 50);

        var logged = await LoggedUnitsAsync(f);
        var log = f.Server.RequestLog;
        // The writer holds at most one queue's worth in its batch and the queue another: the rest is dropped.
        Assert.InRange(log.Dropped, 50 - 2 * 10, 50 - 1);
        Assert.Equal(50, logged.Count + log.Dropped);
        Assert.Equal(log.Accepted, log.Written);
        // What was kept is the first requests, in their order.
        Assert.Equal(Enumerable.Range(0, logged.Count).Select(i => "u-" + i), logged);
    }

    [ProviderFact]
    public async Task A_row_the_database_refuses_costs_that_row_only(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        await using (var c = f.Connect())
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = provider == Providers.SQLITE
                ? "CREATE TRIGGER refuse BEFORE INSERT ON ad_requests WHEN NEW.unit = 'u-4' BEGIN SELECT RAISE(ABORT, 'refused'); END"
                : "ALTER TABLE ad_requests ADD CONSTRAINT refuse CHECK (unit <> 'u-4')";
            await cmd.ExecuteNonQueryAsync();
        }
        // Held, so that the rows are written as one batch.
        await using (await f.HoldTableAsync("ad_requests"))
            await AnswerAdRequestsAsync(f, 10);
        Assert.Equal(Enumerable.Range(0, 10).Where(i => i != 4).Select(i => "u-" + i), await LoggedUnitsAsync(f));
        Assert.Equal(1, f.Server.RequestLog.Lost);
    }

    [ProviderFact]
    public async Task Stopping_the_server_stores_what_is_queued(string provider)
    {
        await using var f = await AdsServerFixture.StartAsync(provider);
        Task stopped;
        await using (await f.HoldTableAsync("ad_requests"))
        {
            await AnswerAdRequestsAsync(f, 30);
            stopped = f.Server.DisposeAsync().AsTask();
            await Task.Delay(300);
            Assert.False(stopped.IsCompleted, "the server stopped before its queue was stored");
        }
        await stopped;
        await f.RestartAsync();
        Assert.Equal(Enumerable.Range(0, 30).Select(i => "u-" + i), await LoggedUnitsAsync(f));
    }

    [ProviderTheory]
    [InlineData(1, 7)]
    [InlineData(5, 12)]
    [InlineData(300, 600)]
    public async Task The_log_keeps_the_newest_rows(int limit, int requests, string provider = Providers.SQLITE)
    {
        await using var f = await AdsServerFixture.StartAsync(provider, options: o => o.RequestLogLimit = limit);
        await AnswerAdRequestsAsync(f, requests);
        var all = (await f.GetJsonAsync("adnet/requests")).AsArray();
        Assert.Equal(Enumerable.Range(requests - limit, limit).Select(i => "u-" + i), all.Select(r => (string)r!["unit"]!));
        // The table itself is cut back after every tenth of the limit written: it never holds much more.
        var stored = await f.Server.Store.AdRequestsAsync(0, int.MaxValue);
        Assert.InRange(stored.Count, limit, limit + Math.Max(1, limit / 10));
        // Ids go on counting: a client reading "after" its last id misses nothing that is kept.
        var newest = (long)all[^1]!["id"]!;
        await AnswerAdRequestsAsync(f, 1, "later");
        Assert.Equal(["later-0"], (await f.GetJsonAsync("adnet/requests?after=" + newest)).AsArray().Select(r => (string)r!["unit"]!));
    }

    [Fact]
    public async Task The_limit_holds_across_a_restart_with_a_smaller_one()
    {
        await using var f = await AdsServerFixture.StartAsync(Providers.SQLITE);
        await AnswerAdRequestsAsync(f, 20);
        await f.RestartAsync(options: o => o.RequestLogLimit = 4);
        await AnswerAdRequestsAsync(f, 1, "after-restart");
        Assert.Equal(["u-17", "u-18", "u-19", "after-restart-0"], await LoggedUnitsAsync(f));
    }
}
