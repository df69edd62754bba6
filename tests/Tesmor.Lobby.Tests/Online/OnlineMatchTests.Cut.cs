using System.Diagnostics;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Core.Online;
using Tesmor.Core.Online.Simulation;
using Tesmor.Desktop.Autoplay;
using Tesmor.Game.Online;

namespace Tesmor.Lobby.Tests.Online;

/// <summary>One device's connection to the service cut in the middle of a match, through a relay.</summary>
public sealed partial class OnlineMatchTests
{
    private readonly List<FollowingClock> following = new();

    [Theory]
    [InlineData("guest", "cut")]
    [InlineData("host", "cut")]
    [InlineData("guest", "stalled")]
    [InlineData("guest", "refused")]
    [InlineData("host", "refused")]
    [InlineData("guest", "reset")]
    public async Task A_device_cut_off_for_a_moment_resumes_and_no_message_is_lost_or_repeated(string who, string how)
    {
        await using var run = await CutMatch();
        var (host, guest) = run.Seats();
        var seat = who == "host" ? host : guest;
        Step(() => run.games.Count >= 1 && host.Match.manager is { game_playing: true }, run.a.Device, run.b.Device);
        Step(() => guest.Table.taken.Count > run.guest_taken_at_first_result + 3, run.a.Device, run.b.Device);
        var listening = ((RemoteBackend)seat.Device.cloud.Backend).Listening;
        int connected = listening.Connections;

        // Nothing gets through for a while: every connection cut (both sockets closed at once) and new ones held,
        // refused or closed as they come, or a stall that outlasts the heartbeats on both ends; then the network
        // is back.
        switch (how)
        {
            case "cut": seat.Proxy.Pause(); seat.Proxy.CloseOpenConnections(); break;
            case "refused": seat.Proxy.Refuse(); seat.Proxy.CloseOpenConnections(); break;
            case "reset": seat.Proxy.Cut(); break;
            case "stalled": seat.Proxy.Pause(); break;
        }
        // A stall outlasts both heartbeats; connections closed as they come make each try of a write fail at once,
        // so that cut lasts many tries, still within the other side's wait.
        var hold = how switch { "stalled" => 5, "reset" => 8, _ => 3 };
        var held = Stopwatch.StartNew();
        Step(() => held.Elapsed > TimeSpan.FromSeconds(hold), run.a.Device, run.b.Device);
        seat.Proxy.Restore();
        Step(() => run.ended.Count == 2, run.a.Device, run.b.Device);

        Assert.All(run.ended, m => Assert.Equal((MATCH_END.LEFT, null, null), (m.end, m.error, m.claimed)));
        Assert.Equal(run.games.Count(g => g.seat == 0), run.games.Count(g => g.seat == 1));
        Assert.Equal(3, run.games.Count(g => g.seat == 0));
        Assert.True(listening.Connections > connected);
        // The service's watch of the inboxes may still be on its way.
        Step(() => run.Watched(host, guest), run.a.Device, run.b.Device);
        run.CheckChannel(host, guest);
        Assert.Equal((0L, 0L), (await run.WalkOuts(host), await run.WalkOuts(guest)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_guest_cut_off_past_the_wait_is_gone_and_its_walk_out_is_counted_once(bool guest_waited_too)
    {
        await using var run = await CutMatch();
        var (host, guest) = run.Seats();
        Step(() => run.games.Count >= 1 && host.Match.manager is { game_playing: true } && guest.Match.manager is { game_playing: true },
            run.a.Device, run.b.Device);
        var host_match = host.Match.manager!;
        var guest_match = guest.Match.manager!;
        var no_answer = new List<string>();
        host.Device.OnInternetErrorMultiGame = no_answer.Add;

        // The guest goes silent: it starts no more writes, and is cut once the service has answered the one under
        // way, so nothing of it lands later on the service's moved clock.
        guest_match.channel.Hold();
        Step(() => !guest_match.channel.in_flight, run.a.Device, run.b.Device);
        guest.Proxy.Pause();
        guest.Proxy.CloseOpenConnections();
        // The guest's own time stands still in the cut, however long the machine takes over the host's side.
        guest.Clock.Freeze();
        // The service's clock moves on past the wait while nothing of the guest gets through; the service hears the
        // host beat on; then the host's own wait runs out.
        service_time.Move(TimeSpan.FromSeconds(MultiManager.AwaySeconds + 1));
        var moved = service_time.GetUtcNow().UtcDateTime;
        Step(() => run.LastHeard($"MultiRoom/{host.Device.service_id}/guest/protocol") >= moved, run.a.Device, run.b.Device);
        host.Clock.ahead += MultiManager.AwaySeconds + 1;
        Step(() => host_match.end != MATCH_END.NONE, run.a.Device, run.b.Device);
        Assert.Equal((MATCH_END.OTHER_GONE, true, guest.Device.service_id), (host_match.end, host_match.game_out, host_match.claimed));
        // The player is told who stopped answering.
        Assert.Equal([host_match.other_name], no_answer);
        Assert.True(host_match.silent);
        // The claim goes out from the host's device, which runs on while the service takes it.
        using (var counted = run.WalkOutsReach(guest, 1))
            Step(() => counted.Holds, run.a.Device, run.b.Device);

        if (guest_waited_too)
        {
            // The guest's own wait ran out in the cut: it names the host, whose device said it left, so the
            // service counts nothing more once the claim gets through.
            guest.Clock.Thaw();
            guest.Clock.ahead += MultiManager.AwaySeconds + 1;
            Step(() => guest_match.end != MATCH_END.NONE, run.a.Device, run.b.Device);
            Assert.Equal((MATCH_END.OTHER_GONE, host.Device.service_id), (guest_match.end, guest_match.claimed));
            using var claimed = run.ClaimOn(host.Device.service_id, host.Device.service_id);
            guest.Proxy.Restore();
            guest_match.channel.Release();
            Step(() => claimed.Holds, run.a.Device, run.b.Device);
        }
        else
        {
            // Back in the match: the guest learns the host has left, and names nobody.
            guest.Clock.Thaw();
            guest.Proxy.Restore();
            guest_match.channel.Release();
            Step(() => run.ended.Count == 2, run.a.Device, run.b.Device);
            Assert.Equal((MATCH_END.OTHER_LEFT, null), (guest_match.end, guest_match.claimed));
        }
        Assert.Equal((0L, 1L), (await run.WalkOuts(host), await run.WalkOuts(guest)));
    }

    /// <summary>Two devices, each behind its own relay, in a random match of three games, with the service's view
    /// of both possible channels recorded from before the match.</summary>
    private async Task<CutRun> CutMatch()
    {
        service ??= await Cloud.Server.Hosting.ServiceHost.StartAsync(new Cloud.Server.Hosting.ServiceSettings
        {
            Database = "sqlite:" + Path.Combine(dir, "s.db"), Urls = "http://127.0.0.1:0", Time = service_time, OperatorKey = operator_key,
        });
        var run = new CutRun(RemoteBackend.ForOperator(service.Address, operator_key));
        run.a = await run.Seat(this, "a", 11);
        run.b = await run.Seat(this, "b", 12);
        await run.Watch(run.a.Device.service_id, run.b.Device.service_id);
        Find(run.a.Device, run.b.Device, "random");
        Step(() => run.a.Match.manager is not null && run.b.Match.manager is not null, run.a.Device, run.b.Device);
        return run;
    }

    private readonly string operator_key = Cloud.Server.Auth.Secrets.NewCredential();

    /// <summary>One device of a cut match: its relay, its clock, and its table once the match made it.</summary>
    private sealed class CutSeat(TcpProxy proxy, FollowingClock clock)
    {
        public TcpProxy Proxy { get; } = proxy;
        public FollowingClock Clock { get; } = clock;
        public DeviceContext Device { get; set; } = null!;
        public HeadlessMatch Match { get; set; } = null!;
        public RecordingTable Table { get; set; } = null!;
    }

    private sealed class CutRun(RemoteBackend op) : IAsyncDisposable
    {
        public CutSeat a = null!, b = null!;
        public readonly List<MatchGame> games = new();
        public readonly List<MultiManager> ended = new();
        public int guest_taken_at_first_result;
        private readonly InboxWatch watch = new();
        private readonly List<IBackendSubscription> subs = new();

        public async Task<CutSeat> Seat(OnlineMatchTests t, string name, ulong seed)
        {
            var seat = new CutSeat(await TcpProxy.StartAsync(t.service!.Address), new FollowingClock());
            t.proxies.Add(seat.Proxy);
            t.following.Add(seat.Clock);
            (seat.Device, seat.Match) = await t.Device(name, 3, seed, seat.Clock.clock,
                table: (d, send) => seat.Table = new RecordingTable(seed ^ (d.id.host ? 1UL : 2UL), send), via: seat.Proxy);
            seat.Match.GameEnded += g =>
            {
                games.Add(g);
                if (g.seat == 1 && g.game == 0) guest_taken_at_first_result = seat.Table.taken.Count;
            };
            seat.Match.MatchEnded += ended.Add;
            return seat;
        }

        public (CutSeat host, CutSeat guest) Seats() => a.Device.id.host ? (a, b) : (b, a);

        /// <summary>Records every committed version of the four inboxes the two devices could use.</summary>
        public async Task Watch(params string[] hosts)
        {
            foreach (var h in hosts)
                foreach (var side in new[] { "host", "guest" })
                    subs.Add(op.Subscribe(new ListenTarget.Document(CloudProjects.Third, $"MultiRoom/{h}/{side}/protocol"), 0, watch));
            await watch.Started(subs.Count);
        }

        /// <summary>The watch has seen at least the room messages the guest's table took.</summary>
        public bool Watched(CutSeat host, CutSeat guest) =>
            RoomMessages(watch.Messages($"MultiRoom/{host.Device.service_id}/guest/protocol")).Count >= guest.Table.taken.Count;

        // The room's own messages among an inbox's (not the device messages, nor the reset).
        private static List<string> RoomMessages(List<string> texts)
        {
            var parts = new List<string>();
            return texts.Where(text =>
            {
                MultiChannelText.read_from_host(text, parts);
                return text.Length > 0 && parts.Count > 0 && short.TryParse(parts[0], System.Globalization.NumberStyles.AllowLeadingSign,
                    System.Globalization.CultureInfo.InvariantCulture, out short id) && id < MultiIds.LEAVE_RESERVED;
            }).ToList();
        }

        /// <summary>The service holds each message of both inboxes once, numbered from 1 with no gap; the guest's table
        /// took the host's room messages exactly in that order, and the host's inbox holds the guest table's requests
        /// in the order it sent them.</summary>
        public void CheckChannel(CutSeat host, CutSeat guest)
        {
            string room = host.Device.service_id;
            var to_guest = watch.Messages($"MultiRoom/{room}/guest/protocol");
            var to_host = watch.Messages($"MultiRoom/{room}/host/protocol");
            var parts = new List<string>();
            var room_messages = RoomMessages(to_guest);
            var taken = guest.Table.taken;
            Assert.True(taken.Count > 0);
            Assert.Equal(room_messages.Take(taken.Count), taken);
            var requests = to_host.Where(text => MultiChannelText.read_from_guest(text, parts, out _) && parts.Count > 0
                && short.TryParse(parts[0], out short id) && MultiIds.is_room_request(id)).ToList();
            Assert.True(requests.Count > 0);
            Assert.Equal(guest.Table.sent.Take(requests.Count), requests);
        }

        /// <summary>When the service last heard the writer of an inbox (its clock).</summary>
        public DateTime LastHeard(string path) => watch.LastHeard(path);

        /// <summary>Holds once the service has taken a walk-out claim on <paramref name="who"/> in the match of
        /// <paramref name="room"/>.</summary>
        public DocumentWatch ClaimOn(string room, string who) =>
            DocumentWatch.Start(op, CloudProjects.Third, $"MultiRoom/{room}/out/{who}", f => f is not null);

        /// <summary>Holds once the service has counted <paramref name="count"/> walk-outs on a device's player record.</summary>
        public DocumentWatch WalkOutsReach(CutSeat seat, long count) =>
            DocumentWatch.Start(op, CloudProjects.Secondary, $"Users/{seat.Device.service_id}", f => OutMultiGame(f) == count);

        private static long OutMultiGame(CloudValue? f) =>
            f is not null && f.Fields.TryGetValue("OutMultiGame", out var v) && v.Kind == CloudValueKind.Integer ? v.AsInteger : 0;

        /// <summary>The walk-outs the service counted on a device's player record.</summary>
        public async Task<long> WalkOuts(CutSeat seat)
        {
            var read = await op.GetDocumentsAsync(CloudProjects.Secondary, [$"Users/{seat.Device.service_id}"]);
            return OutMultiGame(read.Documents[0].Fields);
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var s in subs) s.Dispose();
            await op.DisposeAsync();
        }
    }

    private readonly List<TcpProxy> proxies = new();

    /// <summary>A seat's bot table that keeps what it took and what it asked, as channel texts.</summary>
    private sealed class RecordingTable : IMultiTable
    {
        private readonly OnlineTable table;

        public RecordingTable(ulong seed, Action<List<string>> send) =>
            table = new OnlineTable(seed, msg =>
            {
                sent.Add(MultiChannelText.to_host(msg, 1));
                send(msg);
            });

        public List<string> taken { get; } = new();
        public List<string> sent { get; } = new();

        public void on_message(List<string> msg) => table.on_message(msg);

        public void on_text(ReadOnlySpan<char> text)
        {
            taken.Add(text.ToString());
            table.on_text(text);
        }

        public void next_game() => table.next_game();
    }

    /// <summary>One document on the service, watched until a version of it (or its absence, as null) meets a condition;
    /// a test steps its devices until <see cref="Holds"/>.</summary>
    private sealed class DocumentWatch : IListenSink, IDisposable
    {
        private readonly string path;
        private readonly Func<CloudValue?, bool> condition;
        private IBackendSubscription? sub;
        private volatile bool holds;
        private volatile CloudException? failed;

        private DocumentWatch(string path, Func<CloudValue?, bool> condition) => (this.path, this.condition) = (path, condition);

        public static DocumentWatch Start(ICloudBackend op, string project, string path, Func<CloudValue?, bool> condition)
        {
            var w = new DocumentWatch(path, condition);
            w.sub = op.Subscribe(new ListenTarget.Document(project, path), 0, w);
            return w;
        }

        public bool Holds => failed is null ? holds : throw failed;

        public void OnEvent(ListenEvent e)
        {
            foreach (var d in e.Upserts)
                if (d.Path == path && condition(d.Fields)) holds = true;
            if (((e.Reset && e.Upserts.Count == 0) || e.Removed.Contains(path)) && condition(null)) holds = true;
        }

        public void OnError(CloudException error) => failed = error;

        public void Dispose() => sub?.Dispose();
    }

    /// <summary>Every version of the watched documents as the service committed them, in order.</summary>
    private sealed class InboxWatch : IListenSink
    {
        // Each version's first number and its messages ("value", then those of "then").
        private readonly List<(string path, long seq, string[] texts)> versions = new();
        private readonly SemaphoreSlim started = new(0);

        private readonly Dictionary<string, DateTime> heard = new();

        public DateTime LastHeard(string path)
        {
            lock (versions) return heard.GetValueOrDefault(path);
        }

        public void OnEvent(ListenEvent e)
        {
            if (e.Reset) started.Release();
            lock (versions)
                foreach (var d in e.Upserts)
                {
                    if (d.Fields?.Fields.GetValueOrDefault(Cloud.Server.Matchmaking.MatchGuard.HeardField) is { Kind: CloudValueKind.Timestamp } at)
                        heard[d.Path] = at.AsTimestamp.ToDateTime();
                    if (d.Fields is { } f && f.Fields.TryGetValue("seq", out var seq) && seq.Kind == CloudValueKind.Integer)
                    {
                        string first = f.Fields.TryGetValue("value", out var v) && v.Kind == CloudValueKind.Text ? v.AsText : "";
                        var then = f.Fields.TryGetValue("then", out var t) && t.Kind == CloudValueKind.List
                            ? t.AsList.Select(x => x.Kind == CloudValueKind.Text ? x.AsText : "") : [];
                        versions.Add((d.Path, seq.AsInteger, [first, .. then]));
                    }
                }
        }

        // On a backend thread: the check reports it.
        private CloudException? failed;

        public void OnError(CloudException error) => failed ??= error;

        public async Task Started(int count)
        {
            for (int i = 0; i < count; i++) Assert.True(await started.WaitAsync(Waiting.SafetyNet));
        }

        /// <summary>The messages of one inbox by number, checked to be numbered 1, 2, … in commit order, a number
        /// written again (a beat, a resent write) holding the same text; number 0 is the inbox before any message.
        /// A version carrying several messages numbers them from its own on.</summary>
        public List<string> Messages(string path)
        {
            Assert.Null(failed);
            List<(long seq, string text)> all;
            lock (versions) all = versions.Where(v => v.path == path).SelectMany(v => v.texts.Select((text, i) => (v.seq + i, text))).ToList();
            var messages = new List<string>();
            foreach (var (seq, text) in all)
            {
                if (seq == messages.Count + 1) messages.Add(text);
                else if (seq == 0 && messages.Count == 0) continue; // the reset, or a beat, before the first message
                else if (seq >= 1 && seq <= messages.Count) Assert.Equal(messages[(int)seq - 1], text);
                else Assert.Fail($"{path}: message {seq} committed after {messages.Count}");
            }
            return messages;
        }
    }

    /// <summary>A manual match clock that keeps up with real time when stepped, plus what a test moved it on by; a
    /// frozen one stands still, and the real time it stood still does not count once it is thawed.</summary>
    private sealed class FollowingClock
    {
        private readonly Stopwatch watch = Stopwatch.StartNew();
        public readonly MatchClock clock = MatchClock.Manual();
        public double ahead;
        private double? frozen_at;

        public void Catch_up()
        {
            if (frozen_at is not null) return;
            double due = watch.Elapsed.TotalSeconds + ahead - clock.now;
            if (due > 0) clock.Advance(due);
        }

        public void Freeze()
        {
            Catch_up();
            frozen_at = watch.Elapsed.TotalSeconds;
        }

        public void Thaw()
        {
            if (frozen_at is not { } at) return;
            ahead -= watch.Elapsed.TotalSeconds - at;
            frozen_at = null;
        }
    }

    /// <summary>The system's time, moved on by what a test says.</summary>
    private sealed class ShiftedTime : TimeProvider
    {
        private long shift;

        public void Move(TimeSpan by) => Interlocked.Add(ref shift, by.Ticks);

        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref shift));
    }
}
