using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;
using Tesmor.WordFilter;

namespace Tesmor.Game.Online;

/// <summary>One chat line as the receiving device shows it: its text (filtered) and whose it is.</summary>
public sealed record ChatLine(string id, string msg, bool mine);

/// <summary>
/// The chat of one match: "MultiChatRoom/{room}" names its match ("match", the host) and lists the two players in
/// "members" (only they read and write under it, as the service checks against the match record), and each line is
/// a document of "MultiChatRoom/{room}/chatting", added once and never changed: {"msg": text, "from": the writer's
/// own id (the service refuses any other), "time": seconds since 1970}. The room id is derived from the match's
/// token, so it names neither player and a new match never sees the lines of an earlier one. Each device writes the
/// room when the chat opens and listens once it stands. A line id is the sending time in milliseconds, a counter and a random suffix: two lines in one
/// second are two documents. Every device listens to the same room and shows each added line once, in id order:
/// its own lines as its own, the opponent's as the opponent's, anything else (another writer, no writer, a repeat)
/// is dropped and logged; every shown line goes through the banned-word filter.
/// </summary>
public sealed class MatchChat : IDisposable
{
    /// <summary>The collections.</summary>
    public const string Rooms = "MultiChatRoom", Lines = "chatting";

    /// <summary>The longest line sent or shown.</summary>
    public const int MaxLength = 60;

    private readonly DocumentStore store;
    private readonly string me, opponent, match;
    private readonly string[] members;
    private readonly Func<DateTimeOffset> now;
    private readonly Action<string> log;
    private readonly Queue<ChatLine> arrived = new();
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private ListenerRegistration? listener;
    private bool room_written, disposed;
    private int counter;

    /// <summary>The chat of the match whose token is <paramref name="token"/>, hosted by <paramref name="match"/>,
    /// between <paramref name="me"/> and <paramref name="opponent"/> (service ids).</summary>
    public MatchChat(DocumentStore store, string token, string match, string me, string opponent, Func<DateTimeOffset>? now = null,
        Action<string>? log = null)
    {
        this.store = store;
        this.match = match;
        this.me = me;
        this.opponent = opponent;
        room = RoomOf(token);
        members = [me, opponent];
        this.now = now ?? (() => new DateTimeOffset(MachineClock.UtcNow));
        this.log = log ?? (_ => { });
    }

    /// <summary>The room's opaque id.</summary>
    public string room { get; }

    /// <summary>Lines dropped: another writer's, a repeat, a malformed one.</summary>
    public int dropped { get; private set; }

    /// <summary>Lines sent.</summary>
    public int sent { get; private set; }

    /// <summary>The opaque room id of a match token.</summary>
    public static string RoomOf(string token) => MatchRooms.ChatOf(token);

    /// <summary>Writes the room and then listens (lines already in the room, of this match, come first).</summary>
    public void Open()
    {
        lock (gate)
        {
            if (opened || disposed) return;
            opened = true;
            WriteRoom();
        }
    }

    private bool opened;

    // Only the players the room lists read its lines, so the listener starts once the room stands.
    private void Listen()
    {
        lock (gate)
        {
            if (listener is not null || disposed) return;
            listener = store.Collection($"{Rooms}/{room}/{Lines}").Listen(s =>
            {
                foreach (var c in s.GetChanges().Where(c => c.ChangeType == DocumentChangeType.Added).OrderBy(c => c.Document.Id, StringComparer.Ordinal))
                    Take(c.Document);
            }, e => log("chat listener: " + e.Message));
        }
    }

    /// <summary>Sends a line (cut to <see cref="MaxLength"/>); one sent before the room stands waits for it. The
    /// sender sees its own line when it comes back through the listener.</summary>
    public void Send(string text)
    {
        if (disposed) return;
        if (text.Length > MaxLength) text = text[..MaxLength];
        var at = now();
        string id = string.Create(CultureInfo.InvariantCulture,
            $"{at.ToUnixTimeMilliseconds():D13}{++counter % 1000:D3}{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(3))}");
        var fields = new Dictionary<string, object?> { ["msg"] = text, ["from"] = me, ["time"] = at.ToUnixTimeSeconds() };
        sent++;
        lock (gate)
        {
            if (!room_written)
            {
                waiting.Enqueue((id, fields));
                WriteRoom();
                return;
            }
        }
        Write(id, fields);
    }

    private readonly Queue<(string id, Dictionary<string, object?> fields)> waiting = new();
    private bool room_writing;

    // Both players write the room naming their match and listing them both; whichever commit comes second replaces it
    // with the same.
    private void WriteRoom()
    {
        if (room_writing || room_written) return;
        room_writing = true;
        store.Document($"{Rooms}/{room}").SetAsync(new Dictionary<string, object?> { ["match"] = match, ["members"] = members.Cast<object?>().ToList() })
            .ContinueWith(t =>
            {
                // Both players create the room; the second create is refused with AlreadyExists, and the room that
                // stands is the same (the service takes only the match's own room listing its two players). Any other
                // failure is noted; the lines try anyway.
                if (t.Exception?.InnerException is CloudException { Code: CloudErrorCode.AlreadyExists })
                    log("chat room already written for this match; the lines go on");
                else if (!t.IsCompletedSuccessfully)
                    log("chat room not written: " + t.Exception?.InnerException?.Message);
                List<(string, Dictionary<string, object?>)> lines;
                lock (gate)
                {
                    room_writing = false;
                    room_written = true;
                    lines = [.. waiting];
                    waiting.Clear();
                }
                Listen();
                foreach (var (id, fields) in lines) Write(id, fields);
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    // The lines of one sender are written one after another, so they commit (and reach the other device) in order.
    private Task last_write = Task.CompletedTask;

    private void Write(string id, Dictionary<string, object?> fields)
    {
        if (disposed) return;
        lock (gate)
        {
            last_write = last_write.ContinueWith(_ => disposed ? Task.CompletedTask : store.Document($"{Rooms}/{room}/{Lines}/{id}").SetAsync(fields),
                    CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap()
                .ContinueWith(t =>
                {
                    if (!t.IsCompletedSuccessfully) log("chat line not sent: " + t.Exception?.InnerException?.Message);
                }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    /// <summary>The next line to show, in arrival order.</summary>
    public bool TryTake(out ChatLine line)
    {
        lock (gate) return arrived.TryDequeue(out line!);
    }

    /// <summary>Reads one added document: a line of one of the two players, once.</summary>
    internal void Take(DocumentSnapshot d)
    {
        if (disposed) return;
        string? from = d.GetText("from");
        string? msg = d.GetValue("msg") is { Kind: CloudValueKind.Text } v ? v.AsText : null;
        lock (gate)
        {
            if (msg is null || from is null || (from != me && from != opponent) || !seen.Add(d.Id))
            {
                dropped++;
                log("chat line dropped: " + d.Id);
                return;
            }
            arrived.Enqueue(new ChatLine(d.Id, BannedWords.Mask(Shown.Line(msg, MaxLength)), from == me));
        }
    }

    /// <summary>Stops listening; nothing more is sent or taken.</summary>
    public void Dispose()
    {
        disposed = true;
        listener?.Stop();
    }
}
