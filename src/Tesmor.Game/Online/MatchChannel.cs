using System.Globalization;
using Tesmor.Cloud;

namespace Tesmor.Game.Online;

/// <summary>
/// One device's end of a match channel. The channel is two one-value documents, "MultiRoom/{room}/host/protocol"
/// (written by the guest) and "MultiRoom/{room}/guest/protocol" (written by the host), each replaced per write
/// with {"value": text, "seq": n, "token": the match's token, "user": the writer's user record}; a write that carries
/// several messages lists the ones after the first in "then" (numbered n+1, n+2, ...). The service delivers every
/// committed version of a document to its listener in commit order, and a listener that reconnects resumes from the
/// last version it saw, so nothing is coalesced; the sequence numbers make that checkable: a version whose token is
/// not this match's is ignored, a message whose number was already taken (a beat, a resent write) is skipped, and a
/// gap is an error, never a silent loss. Writes go one at a time, in order: what is sent while a write is in flight,
/// or while the channel is held (<see cref="Hold"/>, as a whole reply is worked out), goes out together in the next
/// write. A failed write is sent again as it was. A beat (the last message rewritten) tells the other side and the
/// service that this device is still there when it has written nothing for a few seconds; the leave rides on the last
/// message when that is still to be written. <see cref="Dispose"/> stops the listener and the beats: a match's
/// listener never outlives it.
/// </summary>
public sealed class MatchChannel : IDisposable
{
    /// <summary>Seconds without a write after which a beat goes out.</summary>
    public const double BeatSeconds = 4;

    /// <summary>Most messages one write carries.</summary>
    public const int MaxBatch = 64;

    /// <summary>Seconds a failing write is tried again before the channel fails: as long as the other side waits
    /// for a silent one, however fast the network refuses each try.</summary>
    public const double RetrySeconds = MultiManager.AwaySeconds;

    private readonly DocumentReference outbound, inbound;
    private readonly string token, user;
    private readonly MatchClock clock;
    // A write of the queue; a repeat (a beat, the leave) rewrites the last message as it stands when it goes out.
    private readonly Queue<(long seq, string text, bool left, bool repeat)> queue = new();
    // The messages of the write in flight (sent again as they are when it fails).
    private readonly List<string> batch = new(MaxBatch);
    private long batch_first;
    private bool batch_left;
    private ListenerRegistration? listener;
    private MatchWait? beat;
    private bool writing, disposed, closing;
    private int holds;
    private long sent, taken;
    private string last_text = "";
    private int failures;
    private Action? after_close;
    private double failing_since;
    // When the last write went out: a beat is due only this long after it.
    private double written_at;

    /// <summary>The channel of a match: <paramref name="host"/> says which end this device holds.</summary>
    public MatchChannel(DocumentStore store, string room, bool host, string token, string user, MatchClock clock)
    {
        outbound = store.Document($"MultiRoom/{room}/{(host ? "guest" : "host")}/protocol");
        inbound = store.Document($"MultiRoom/{room}/{(host ? "host" : "guest")}/protocol");
        this.token = token;
        this.user = user;
        this.clock = clock;
        heard = written_at = clock.now;
    }

    /// <summary>Each message of the other side, once and in order.</summary>
    public event Action<string>? Received;

    /// <summary>The other side said it left in order.</summary>
    public event Action? OtherLeft;

    /// <summary>The channel failed: a write that does not go through, a lost message, a listener error.</summary>
    public event Action<string>? Failed;

    /// <summary>When the other side was last heard (a message or a beat), in clock seconds.</summary>
    public double heard { get; private set; }

    /// <summary>Messages sent and taken.</summary>
    public long sent_count => sent;

    /// <inheritdoc cref="sent_count"/>
    public long taken_count => taken;

    /// <summary>Writes made (each carries one or more messages, or repeats the last).</summary>
    public long writes { get; private set; }

    /// <summary>Writes that failed (each counted in <see cref="writes"/>; what it carried goes again in the next).</summary>
    public long failed_writes { get; private set; }

    /// <summary>Writes still queued or in flight.</summary>
    public int backlog => queue.Count + (writing ? 1 : 0);

    /// <summary>True while a write is on its way and not yet answered.</summary>
    public bool in_flight => writing;

    /// <summary>Starts listening and beating.</summary>
    public void Open()
    {
        listener = inbound.Listen(OnSnapshot, e => Fail("listener: " + e.Message));
        beat = clock.After(BeatSeconds, Beat);
    }

    /// <summary>Sends one message text.</summary>
    public void Send(string text)
    {
        if (disposed || closing) return;
        queue.Enqueue((++sent, text, false, false));
        Flush();
    }

    /// <summary>Keeps what is sent from now on for one write, made when the last hold is released: a reply of
    /// several messages goes out as one version.</summary>
    public void Hold() => holds++;

    /// <inheritdoc cref="Hold"/>
    public void Release()
    {
        if (holds > 0 && --holds == 0) Flush();
    }

    /// <summary>Says this device leaves in order (the last write of the match), then closes once the queue is
    /// written and calls <paramref name="left"/>; the listener stops at once.</summary>
    public void Close(Action? left = null)
    {
        if (disposed || closing) return;
        closing = true;
        after_close = left;
        holds = 0;
        listener?.Stop();
        beat?.Stop();
        queue.Enqueue((0, "", true, true));
        Flush();
    }

    private void Beat()
    {
        if (disposed || closing) return;
        // A write went out lately (or is on its way): it told the other side as much as a beat would.
        double quiet = clock.now - written_at;
        if (writing || queue.Count > 0 || quiet < BeatSeconds - 0.001)
        {
            beat = clock.After(writing || queue.Count > 0 ? BeatSeconds : BeatSeconds - quiet, Beat);
            return;
        }
        queue.Enqueue((0, "", false, true));
        Flush();
        beat = clock.After(BeatSeconds, Beat);
    }

    private void Flush()
    {
        if (writing || disposed || holds > 0) return;
        if (batch.Count == 0)
        {
            if (!queue.TryPeek(out var next)) return;
            batch_left = next.left;
            if (next.repeat)
            {
                // Every earlier message is written by now: the last one is the one numbered sent.
                queue.Dequeue();
                batch_first = sent;
                batch.Add(last_text);
            }
            else
            {
                batch_first = next.seq;
                while (batch.Count < MaxBatch && queue.TryPeek(out next) && !next.repeat)
                    batch.Add(queue.Dequeue().text);
                // The leave right behind the last messages would rewrite the last of them: it goes with them.
                if (queue.Count == 1 && next is { repeat: true, left: true })
                {
                    queue.Dequeue();
                    batch_left = true;
                }
            }
        }
        writing = true;
        written_at = clock.now;
        writes++;
        var fields = new Dictionary<string, object?>
        {
            ["value"] = batch[0], ["seq"] = batch_first, ["token"] = token, ["user"] = user,
        };
        if (batch.Count > 1) fields["then"] = batch.GetRange(1, batch.Count - 1);
        if (batch_left) fields["left"] = true;
        outbound.SetAsync(fields).ContinueWith(Written, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    // Runs on the dispatcher's thread, as every cloud answer does.
    private void Written(Task t)
    {
        writing = false;
        if (disposed) return;
        if (t.IsFaulted)
        {
            failed_writes++;
            if (failures++ == 0) failing_since = clock.now;
            // A refusal is the service's answer, not the network's: trying it again changes nothing.
            bool refused = t.Exception?.InnerException is CloudException { Code: CloudErrorCode.PermissionDenied or CloudErrorCode.InvalidArgument };
            if (closing || refused || clock.now - failing_since > RetrySeconds)
            {
                if (closing)
                {
                    Dispose();
                    return;
                }
                Fail("write: " + t.Exception!.InnerException!.Message);
                return;
            }
            // The same messages again: the other side takes each once, whichever write reaches it.
            clock.After(Math.Min(0.2 * failures, 1), Flush);
            return;
        }
        failures = 0;
        last_text = batch[^1];
        batch.Clear();
        if (closing && queue.Count == 0)
        {
            Dispose();
            after_close?.Invoke();
        }
        else Flush();
    }

    private void OnSnapshot(DocumentSnapshot s)
    {
        if (disposed || closing || s.IsFromCache || !s.Exists || s.GetText("token") != token) return;
        heard = clock.now;
        if (!s.TryGetValue<long>("seq", out long seq)) return;
        if (seq > taken + 1)
        {
            Fail(string.Create(CultureInfo.InvariantCulture, $"message {taken + 1} is missing (got {seq})"));
            return;
        }
        // What the handlers send in answer goes out as one write.
        Hold();
        try
        {
            if (seq == taken + 1)
            {
                taken = seq;
                Received?.Invoke(s.GetText("value") ?? "");
            }
            if (s.TryGetValue<CloudValue>("then", out var then) && then.Kind == CloudValueKind.List)
            {
                var more = then.AsList;
                for (int i = 0; i < more.Count && !disposed && !closing; i++)
                {
                    if (seq + 1 + i != taken + 1) continue;
                    taken++;
                    Received?.Invoke(more[i].Kind == CloudValueKind.Text ? more[i].AsText : "");
                }
            }
        }
        finally
        {
            Release();
        }
        if (!disposed && s.TryGetValue<bool>("left", out bool left) && left) OtherLeft?.Invoke();
    }

    private void Fail(string why)
    {
        if (disposed) return;
        Failed?.Invoke(why);
    }

    /// <summary>Stops the listener and the beats; queued writes are dropped.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        listener?.Stop();
        beat?.Stop();
        queue.Clear();
        batch.Clear();
    }
}
