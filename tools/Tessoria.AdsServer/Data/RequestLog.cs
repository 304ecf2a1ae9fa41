using System.Threading.Channels;

namespace Tessoria.AdsServer.Data;

/// <summary>The test network's request log, written off the request path: a request only queues its row; one
/// writer stores the queue in batches. The queue is bounded: when it is full a row is dropped and counted, and the
/// request is answered all the same. Stopping writes what is queued. The table is cut back to the newest
/// <see cref="Keep"/> rows at the first batch and then after every tenth of that many rows written (the listing
/// shows the newest <see cref="Keep"/> in between).</summary>
internal sealed class RequestLog : IAsyncDisposable
{
    public const int BATCH = 256;

    private readonly IAdsStore store;
    private readonly int keep;
    private readonly TextWriter? log;
    private readonly Channel<AdRequestEntry> queue;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task writer;
    private TaskCompletionSource progressed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long accepted, written, dropped, lost;
    private long sinceTrim;

    /// <param name="capacity">Rows the queue holds.</param>
    /// <param name="keep">Rows the table keeps, the newest.</param>
    /// <param name="log">Where the writer says that it could not write (standard error), or null.</param>
    public RequestLog(IAdsStore store, int capacity, int keep, TextWriter? log, TimeSpan? retryDelay = null)
    {
        this.store = store;
        this.keep = keep;
        this.log = log;
        sinceTrim = TrimEvery;
        RetryDelay = retryDelay ?? TimeSpan.FromSeconds(1);
        queue = Channel.CreateBounded<AdRequestEntry>(new BoundedChannelOptions(capacity)
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleReader = true,
        });
        writer = Task.Run(WriteAsync);
    }

    public TimeSpan RetryDelay { get; }

    /// <summary>Rows the table keeps: the newest.</summary>
    public int Keep => keep;

    private long TrimEvery => Math.Clamp(keep / 10, 1, 1000);

    /// <summary>Rows queued since the start.</summary>
    public long Accepted => Interlocked.Read(ref accepted);

    /// <summary>Rows stored.</summary>
    public long Written => Interlocked.Read(ref written);

    /// <summary>Rows not queued because the queue was full.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Rows queued but not stored: the database refused them, or did not answer when the server stopped.</summary>
    public long Lost => Interlocked.Read(ref lost);

    /// <summary>Queues a row; never waits. False (and counted) when the queue is full or the log has stopped.</summary>
    public bool Add(AdRequestEntry entry)
    {
        if (queue.Writer.TryWrite(entry))
        {
            Interlocked.Increment(ref accepted);
            return true;
        }
        if (Interlocked.Increment(ref dropped) == 1)
            log?.WriteLine("ads server: the request log's queue is full; requests are answered but not logged until it drains");
        return false;
    }

    /// <summary>Waits until every row queued before the call is stored (or lost), at most <paramref name="limit"/>.
    /// False when the time ran out.</summary>
    public async Task<bool> FlushAsync(TimeSpan limit)
    {
        var target = Accepted;
        using var timeout = new CancellationTokenSource(limit);
        while (Written + Lost < target)
        {
            var next = Volatile.Read(ref progressed).Task;
            if (Written + Lost >= target)
                break;
            try
            {
                await next.WaitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }
        return true;
    }

    private async Task WriteAsync()
    {
        var batch = new List<AdRequestEntry>(BATCH);
        var reader = queue.Reader;
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < BATCH && reader.TryRead(out var entry))
                batch.Add(entry);
            await StoreAsync(batch);
            Interlocked.Exchange(ref progressed, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
        }
    }

    private async Task StoreAsync(List<AdRequestEntry> batch)
    {
        var failures = 0;
        while (true)
        {
            try
            {
                await store.AppendAdRequestsAsync(batch, CancellationToken.None);
                sinceTrim += batch.Count;
                if (sinceTrim >= TrimEvery)
                {
                    sinceTrim = 0;
                    await TrimAsync();
                }
                // Counted as written only after the cut, so a flush that sees these rows also sees the table cut
                // back: it never holds more than the rows kept plus those of one tenth of them.
                Interlocked.Add(ref written, batch.Count);
                if (failures > 0)
                    log?.WriteLine("ads server: the request log is written again");
                return;
            }
            catch (Exception e) when (store.IsUnavailable(e) && !stopping.IsCancellationRequested)
            {
                // The database is away: keep the batch and try again; the queue fills meanwhile and then drops.
                if (failures++ == 0)
                    log?.WriteLine("ads server: the request log cannot be written (" + e.Message + "); trying again");
                try
                {
                    await Task.Delay(RetryDelay, stopping.Token);
                }
                catch (OperationCanceledException)
                {
                }
            }
            catch (Exception e) when (batch.Count > 1 && !store.IsUnavailable(e))
            {
                // A row the database refuses: the others are written one by one, so only that one is lost.
                foreach (var entry in batch)
                    await StoreAsync([entry]);
                return;
            }
            catch (Exception e)
            {
                Interlocked.Add(ref lost, batch.Count);
                log?.WriteLine("ads server: " + batch.Count + " ad requests could not be logged: " + e.Message);
                return;
            }
        }
    }

    private async Task TrimAsync()
    {
        try
        {
            await store.TrimAdRequestsAsync(keep, CancellationToken.None);
        }
        catch (Exception e)
        {
            // The rows are written; the next cut catches up.
            log?.WriteLine("ads server: the request log could not be cut back to " + keep + " rows: " + e.Message);
        }
    }

    /// <summary>Takes no more rows and stores what is queued, waiting at most <paramref name="limit"/>. A database
    /// that is away gets one try per batch, then its rows count as lost; the counts are logged when any row was
    /// not stored.</summary>
    public async Task StopAsync(TimeSpan limit)
    {
        queue.Writer.TryComplete();
        await stopping.CancelAsync();
        await Task.WhenAny(writer, Task.Delay(limit));
        if (Dropped > 0 || Lost > 0)
            log?.WriteLine("ads server: request log: " + Written + " written, " + Dropped + " dropped (queue full), " + Lost + " lost");
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync(TimeSpan.FromSeconds(10));
        stopping.Dispose();
    }
}
