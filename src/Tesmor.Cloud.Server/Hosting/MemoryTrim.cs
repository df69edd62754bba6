namespace Tesmor.Cloud.Server.Hosting;

/// <summary>
/// Hands the node's memory back after a burst of large answers or requests: the collector keeps the heap it grew to
/// (the server collector most of all), so once <see cref="After"/> bytes have moved and nothing large has for
/// <see cref="Quiet"/>, one aggressive collection compacts the heap and returns what is free to the system.
/// </summary>
public sealed class MemoryTrim : IAsyncDisposable
{
    /// <summary>Bytes moved before a trim is worth its pause.</summary>
    public const long After = 256L << 20;

    /// <summary>How long nothing large must have moved.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromSeconds(5);

    private readonly CallShare _share;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public MemoryTrim(CallShare share)
    {
        _share = share;
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>Trims done (for the status and tests).</summary>
    public int Trims { get; private set; }

    private async Task LoopAsync()
    {
        using var timer = new PeriodicTimer(Quiet);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                if (Interlocked.Read(ref _share.BytesMoved) < After || _share.BytesHeld > 0
                    || CloudClock.Milliseconds - Interlocked.Read(ref _share.LastMoved) < Quiet.TotalMilliseconds)
                    continue;
                Interlocked.Exchange(ref _share.BytesMoved, 0);
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                Trims++;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await _loop.ConfigureAwait(false);
        _stop.Dispose();
    }
}
