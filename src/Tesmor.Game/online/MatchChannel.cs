using System.Globalization;
using Tesmor.Cloud;

namespace Tesmor.Game.Online;

/// <summary>
/// One device's end of a match channel. The channel is two one-value documents, "MultiRoom/{room}/host/protocol"
/// (written by the guest) and "MultiRoom/{room}/guest/protocol" (written by the host), each replaced per message
/// with {"value": text, "seq": n, "token": the match's token, "user": the writer's user record}. The service delivers
/// every committed version of a document to its listener in commit order, and a listener that reconnects resumes from
/// the last version it saw, so nothing is coalesced; the sequence numbers make that checkable: a version whose token
/// is not this match's is ignored, a sequence already taken (a beat, a resent write) is ignored, and a gap is an
/// error, never a silent loss. Writes go one at a time, in order; a failed write is sent again with the same
/// sequence. A beat (the last message rewritten) every few seconds tells the other side and the service that this
/// device is still there. <see cref="Dispose"/> stops the listener and the beats: a match's listener never outlives it.
/// </summary>
public sealed class MatchChannel : IDisposable
{
    /// <summary>Seconds between beats.</summary>
    public const double BeatSeconds = 4;

    /// <summary>Seconds a failing write is tried again before the channel fails: as long as the other side waits
    /// for a silent one, however fast the network refuses each try.</summary>
    public const double RetrySeconds = MultiManager.AwaySeconds;

    private readonly DocumentReference outbound, inbound;
    private readonly string token, user;
    private readonly MatchClock clock;
    // A write of the queue; a repeat (a beat, the leave) rewrites the last message as it stands when it goes out.
    private readonly Queue<(long seq, string text, bool left, bool repeat)> queue = new();
    private ListenerRegistration? listener;
    private MatchWait? beat;
    private bool writing, disposed, closing;
    private long sent, taken;
    private string last_text = "";
    private int failures;
    private Action? after_close;
    private double failing_since;

    /// <summary>The channel of a match: <paramref name="host"/> says which end this device holds.</summary>
    public MatchChannel(DocumentStore store, string room, bool host, string token, string user, MatchClock clock)
    {
        outbound = store.Document($"MultiRoom/{room}/{(host ? "guest" : "host")}/protocol");
        inbound = store.Document($"MultiRoom/{room}/{(host ? "host" : "guest")}/protocol");
        this.token = token;
        this.user = user;
        this.clock = clock;
        heard = clock.now;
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

    /// <summary>Writes still queued or in flight.</summary>
    public int backlog => queue.Count + (writing ? 1 : 0);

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

    /// <summary>Says this device leaves in order (the last write of the match), then closes once the queue is
    /// written and calls <paramref name="left"/>; the listener stops at once.</summary>
    public void Close(Action? left = null)
    {
        if (disposed || closing) return;
        closing = true;
        after_close = left;
        listener?.Stop();
        beat?.Stop();
        queue.Enqueue((0, "", true, true));
        Flush();
    }

    private void Beat()
    {
        if (disposed || closing) return;
        if (!writing && queue.Count == 0) queue.Enqueue((0, "", false, true));
        Flush();
        beat = clock.After(BeatSeconds, Beat);
    }

    private void Flush()
    {
        if (writing || disposed || !queue.TryPeek(out var next)) return;
        writing = true;
        // Every earlier message is written by now: the last one is the one numbered sent.
        if (next.repeat) next = (sent, last_text, next.left, true);
        var fields = new Dictionary<string, object?>
        {
            ["value"] = next.text, ["seq"] = next.seq, ["token"] = token, ["user"] = user,
        };
        if (next.left) fields["left"] = true;
        outbound.SetAsync(fields).ContinueWith(t => Written(t, next.text), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    // Runs on the dispatcher's thread, as every cloud answer does.
    private void Written(Task t, string text)
    {
        writing = false;
        if (disposed) return;
        if (t.IsFaulted)
        {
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
            // The same sequence again: the other side takes it once, whichever write reaches it.
            clock.After(Math.Min(0.2 * failures, 1), Flush);
            return;
        }
        failures = 0;
        queue.Dequeue();
        last_text = text;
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
        if (seq == taken + 1)
        {
            taken = seq;
            Received?.Invoke(s.GetText("value") ?? "");
        }
        if (s.TryGetValue<bool>("left", out bool left) && left) OtherLeft?.Invoke();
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
    }
}
