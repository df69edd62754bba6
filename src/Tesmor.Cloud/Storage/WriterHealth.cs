namespace Tesmor.Cloud.Storage;

/// <summary>How a storage's writer fares, as of now: whether it is failing (see <see cref="WriterHealth"/>), since how
/// long, and why; whether the last commit it answered failed; how many commits wait for an answer; and how long since a
/// commit was last answered (or, when none had been waiting, handed over).</summary>
public sealed record WriterState(bool Failing, TimeSpan FailingFor, bool LastFailed, int Waiting, TimeSpan Quiet, string? LastError);

/// <summary>
/// Watches the commits a storage's writer is handed, for the node's health answer: a node whose reads work but whose
/// commits fail (a full disk, a log that cannot be synced, a read-only file) or wait without end is not healthy. A
/// commit refused for what it asks (a precondition, a bound) is an answer like any other; only a storage fault
/// (<see cref="CloudErrorCode.Unavailable"/>) counts as failed. The writer is failing while its last answer was such a
/// fault, and for <see cref="Held"/> after any: a full disk may still take small commits (a heartbeat) between the
/// players' larger ones it refuses.
/// </summary>
public sealed class WriterHealth
{
    /// <summary>How long a storage fault keeps the writer failing, whatever is stored after it.</summary>
    public static readonly TimeSpan Held = TimeSpan.FromSeconds(30);

    private readonly object _gate = new();
    private int _waiting;
    // When a commit was last answered, or when the first of those waiting now was handed over.
    private long _progressAt = CloudClock.System.GetTimestamp();
    private TimeProvider _time = CloudClock.System;
    // When the failing began, when the last fault was answered, and whether the last answer was one.
    private long _failingSince;
    private long? _faultAt;
    private bool _lastFailed;
    private string? _lastError;

    /// <summary>The clock the ages are read on (a test moves one by hand).</summary>
    internal TimeProvider Time
    {
        get => _time;
        set
        {
            lock (_gate)
            {
                _time = value;
                _progressAt = value.GetTimestamp();
            }
        }
    }

    /// <summary>Follows a commit handed to the writer until it is answered (cancelled before it ran: it just ends); the
    /// task returned gives that answer once it is recorded.</summary>
    public async Task<T> Watch<T>(Task<T> answer)
    {
        lock (_gate)
        {
            if (_waiting++ == 0)
                _progressAt = _time.GetTimestamp();
        }
        try
        {
            var result = await answer.ConfigureAwait(false);
            Answered(null);
            return result;
        }
        catch (Exception e)
        {
            Answered(e);
            throw;
        }
    }

    private void Answered(Exception? e)
    {
        lock (_gate)
        {
            _waiting--;
            _progressAt = _time.GetTimestamp();
            if (e is OperationCanceledException)
                return;
            if (e is CloudException { Code: CloudErrorCode.Unavailable })
            {
                if (!FailingAt(_progressAt))
                    _failingSince = _progressAt;
                _faultAt = _progressAt;
                _lastFailed = true;
                _lastError = e.Message;
            }
            else
            {
                _lastFailed = false;
            }
        }
    }

    /// <summary>The writer's state now.</summary>
    public WriterState Read()
    {
        lock (_gate)
        {
            var now = _time.GetTimestamp();
            bool failing = FailingAt(now);
            return new WriterState(failing, failing ? _time.GetElapsedTime(_failingSince, now) : TimeSpan.Zero, _lastFailed, _waiting,
                _time.GetElapsedTime(_progressAt, now), failing ? _lastError : null);
        }
    }

    private bool FailingAt(long now) => _lastFailed || _faultAt is { } at && _time.GetElapsedTime(at, now) < Held;
}
