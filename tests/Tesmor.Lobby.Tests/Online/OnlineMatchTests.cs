using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.Desktop.Autoplay;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Tiers;
using Tesmor.Game.Online;
using Tesmor.Game.OnlineTable;

namespace Tesmor.Lobby.Tests.Online;

/// <summary>Two devices in one process, stepped in turn against one running service.</summary>
public sealed partial class OnlineMatchTests : IAsyncDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tesmor-online-" + Guid.NewGuid().ToString("N"));
    private ServiceHost? service;
    private readonly List<CloudConnection> owned = new();

    // The scene tables of devices that play through the table scene, stepped with the devices.
    private readonly List<SceneMatchTable> scenes = new();

    // The service's clock (a test may move it on).
    private readonly ShiftedTime service_time = new();

    // Devices' clocks that follow the machine's time while the test steps them, a second at most a step. The devices
    // beat and watch each other on them (silent for 15 s: gone), and both are stepped on the test's one thread: when
    // a busy machine leaves that thread waiting longer, on the machine's own clock each would find the other silent.
    private readonly List<MatchClock> paced = new();
    private long paced_at = MachineClock.Now();

    private MatchClock Paced()
    {
        var clock = MatchClock.Manual();
        paced.Add(clock);
        return clock;
    }

    // Each recording device's games as its table showed them: the booking, and the piles with its own seat first.
    private readonly Dictionary<string, List<(MultiBooking b, List<string> piles)>> shown = new();
    private readonly Dictionary<string, SceneMatchTable> recorder = new();

    private async Task<(DeviceContext device, HeadlessMatch match)> Device(string name, int games, ulong seed, MatchClock clock, bool scene = false,
        string? say = null, bool record = false, Func<DeviceContext, Action<List<string>>, IMultiTable>? table = null, TcpProxy? via = null,
        ServiceNodes? nodes = null)
    {
        service ??= await ServiceHost.StartAsync(new ServiceSettings { Database = "sqlite:" + Path.Combine(dir, "s.db"), Urls = "http://127.0.0.1:0",
            Time = service_time });
        var backend = await RemoteBackend.ConnectDeviceAsync(nodes ?? via?.Address ?? service.Address, Path.Combine(dir, name));
        var cloud = new CloudConnection(backend, queue.Dispatcher);
        owned.Add(cloud);
        var session = cloud.SignInAsync(new CloudCredentials("device", "", ""));
        while (!session.IsCompleted)
            if (queue.RunPending() == 0) queue.WaitForWork(Idle);
        string id = (await session).UserId;
        var log = logs[name] = new List<string>();
        var device = new DeviceContext(cloud, id, new MatchPlayer { userId = id, nickname = name + "/닉" }, clock, queue.RunPending,
            line => { lock (log) log.Add(line); });
        if (!scene) return (device, new HeadlessMatch(device, games, seed, table));
        return (device, new HeadlessMatch(device, games, seed, (d, send) =>
        {
            var t = new SceneMatchTable(d, new TallyLedger(d.player), send, seed,
                record ? Path.Combine(dir, name, "records") : null) { say = say };
            scenes.Add(t);
            if (record)
            {
                recorder[name] = t;
                var games_shown = shown[name] = new();
                t.online.GameOver += (_, b) => games_shown.Add((b, Tesmor.Tests.ReplayRun.Piles(t.online.table!, t.online.me)));
            }
            return t;
        }));
    }

    // One queue delivers what the service sends to every device of a test, so a step with nothing to do waits for
    // the next answer instead of spinning; the short bound lets the devices' clocks fire their waits.
    private readonly ManualDispatcher queue = new();
    private static readonly TimeSpan Idle = TimeSpan.FromMilliseconds(2);

    // Each device's log lines, shown when a wait fails.
    private readonly Dictionary<string, List<string>> logs = new();

    private string Logs() => string.Join(" | ", logs.Select(l => { lock (l.Value) return l.Key + ": " + string.Join("; ", l.Value.TakeLast(6)); }));

    /// <summary>Steps both devices until the condition holds (each step delivers what the service sent).</summary>
    private void Step(Func<bool> until, params DeviceContext[] devices)
    {
        var limit = Waiting.Start("the devices to get there");
        while (!until())
        {
            double passed = Math.Min(MachineClock.Since(paced_at).TotalSeconds, 1);
            paced_at = MachineClock.Now();
            foreach (var c in paced) c.Advance(passed);
            foreach (var c in following) c.Catch_up();
            int ran = 0;
            foreach (var d in devices) ran += d.Pump();
            foreach (var t in scenes)
            {
                t.manager ??= devices.Select(d => d.match).FirstOrDefault(m => m?.server.gameUI == t);
                t.Step();
            }
            if (ran == 0) queue.WaitForWork(Idle);
            limit.Check(Logs);
        }
    }

    // Both devices listen, then find each other: "random" starts the second search once the first is in, so the
    // matchmaker pairs the two; "random at once" starts both in the same step (their keys, in milliseconds, may well
    // be equal); "friend" invites b once it listens.
    private void Find(DeviceContext a, DeviceContext b, string how)
    {
        foreach (var d in new[] { a, b })
        {
            d.random.Initialize();
            d.matching.Initialize();
        }
        Step(() => new[] { a, b }.All(d => d.matching.listening && d.random.listening), a, b);
        if (how == "random")
        {
            bool searching = false;
            using var search = a.match_store.Document("MatchingRoom/" + a.service_id).Listen(s => searching |= s.Exists && !s.IsFromCache);
            a.random.MatchingStart();
            Step(() => searching, a, b);
            b.random.MatchingStart();
        }
        else if (how == "random at once")
        {
            a.random.MatchingStart();
            b.random.MatchingStart();
        }
        else
        {
            Befriend(a, b);
            Assert.True(a.matching.CreateRoom(b.service_id, "b", "", ""));
        }
    }

    // A friend match is asked for by a friend: a asks b to be friends, b takes the request.
    private void Befriend(DeviceContext a, DeviceContext b)
    {
        var registered = Task.WhenAll(HeadlessFriends.Register(a), HeadlessFriends.Register(b));
        Step(() => registered.IsCompleted, a, b);
        bool friends = false;
        using var accepting = HeadlessFriends.AcceptAll(b);
        using var seen = HeadlessFriends.WhenFriends(a, b.service_id, () => friends = true);
        var asked = HeadlessFriends.Ask(a, b.service_id);
        // The friendship can be seen before the request's own answer comes back.
        Step(() => friends && asked.IsCompleted, a, b);
        Assert.True(asked.IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData("random")]
    [InlineData("random at once")]
    [InlineData("friend")]
    [InlineData("random through the table scene")]
    public async Task Two_devices_play_a_whole_match_and_agree_on_every_game(string kind)
    {
        bool scene = kind.EndsWith("scene", StringComparison.Ordinal);
        var (a, ma) = await Device("a", 3, 1, Paced(), scene);
        var (b, mb) = await Device("b", 3, 2, Paced(), scene);
        var ga = new List<MatchGame>();
        var gb = new List<MatchGame>();
        var room_piles = new List<string>();
        var host_piles = new List<string>();
        var guest_piles = new List<string>();
        void record(MatchGame g)
        {
            if (g.manager.server.gameRoom is not { } room)
            {
                guest_piles.Add(Piles(g.manager.piles));
                return;
            }
            room_piles.Add(Piles((seat, kind) => room.players[seat].agent.floor_pae.TryGetValue(kind, out var pile)
                ? pile.Select(c => (c.number, c.pae_type, c.position, c.status)) : []));
            host_piles.Add(Piles(g.manager.piles));
        }
        ma.GameEnded += g =>
        {
            ga.Add(g);
            record(g);
        };
        mb.GameEnded += g =>
        {
            gb.Add(g);
            record(g);
        };
        var ended = new List<MultiManager>();
        ma.MatchEnded += ended.Add;
        mb.MatchEnded += ended.Add;
        Find(a, b, scene ? "random" : kind);
        Step(() => ended.Count == 2, a, b);
        Assert.Equal(3, ga.Count);
        Assert.Equal(ga.Select(g => string.Join('/', g.result)), gb.Select(g => string.Join('/', g.result)));
        // Each table's piles, learned from the messages alone, are the room's.
        for (int i = 0; i < room_piles.Count; i++)
        {
            Assert.Equal(room_piles[i], host_piles[i]);
            Assert.Equal(room_piles[i], guest_piles[i]);
        }
        Assert.All(ended, m => Assert.Equal(MATCH_END.LEFT, m.end));
        Assert.All(ended, m => Assert.Null(m.claimed));
        Assert.Equal(kind == "friend" ? "Friend" : "Random", ended[0].kind);
        Assert.False(a.id.on || b.id.on);
        // A friend game costs no heart; a decided ranked game takes one on each device.
        foreach (var g in ga.Concat(gb))
            Assert.Equal(kind == "friend" || g.result[1] == "255" ? 0 : 1, g.hearts_before - g.hearts_after);
    }

    private static readonly Core.Cards.PAE_TYPE[] kinds =
        [Core.Cards.PAE_TYPE.KWANG, Core.Cards.PAE_TYPE.YEOL, Core.Cards.PAE_TYPE.TEE, Core.Cards.PAE_TYPE.PEE];

    private static string Piles(Func<int, Core.Cards.PAE_TYPE, IEnumerable<(byte, Core.Cards.PAE_TYPE, byte, Core.Cards.CARD_STATUS)>> pile) =>
        string.Join(" | ", from seat in new[] { 0, 1 } from kind in kinds
            select $"{seat} {kind}: " + string.Join(' ', pile(seat, kind).Select(c => $"{c.Item1}/{c.Item2}/{c.Item3}/{c.Item4}")));

    private static string Piles(PileTracker t) =>
        Piles((seat, kind) => t.pile(seat, kind).Select(c => (c.number, c.kind, c.position, c.status)));

    [Theory]
    [InlineData("random")]
    [InlineData("friend")]
    public async Task Each_device_records_its_match_and_the_record_replays_every_game_as_it_was_played(string kind)
    {
        var (a, ma) = await Device("a", 3, 7, Paced(), scene: true, record: true);
        var (b, mb) = await Device("b", 3, 8, Paced(), scene: true, record: true);
        var ended = new List<MultiManager>();
        ma.MatchEnded += ended.Add;
        mb.MatchEnded += ended.Add;
        Find(a, b, kind);
        Step(() => ended.Count == 2, a, b);
        // Each record closes once its table has played the match to its last result.
        Step(() => scenes.All(t => t.online.match_recorded), a, b);
        foreach (var (name, device) in new[] { ("a", a), ("b", b) })
        {
            var record = Assert.Single(recorder[name].keeper!.my_playRecode_List);
            var games = shown[name];
            Assert.Equal(kind == "random" ? "multi" : "friend", record.mode);
            Assert.Equal(device.id.other_name, record.other_data);
            Assert.Equal(3, record.multi_recode!.Count);
            for (int i = 0; i < 3; i++)
            {
                var g = record.multi_recode[i];
                Assert.Equal(games[i].b.shown, g.final_score);
                Assert.Equal(games[i].b.outcome != MultiOutcome.Lose, g.winner);
                Assert.Equal(kind == "random" && games[i].b.outcome != MultiOutcome.Draw ? games[i].b.streak_after : 0, g.straight_bonus);
                Assert.Equal(device.id.host, g.player_index);
            }
            int wins = games.Count(x => x.b.outcome == MultiOutcome.Win), losses = games.Count(x => x.b.outcome == MultiOutcome.Lose);
            Assert.Equal($"{wins + losses}전 {wins}승 {losses}패", record.win_lose);
            // The replay shows each decided game with the piles and the points the table had.
            var decided = games.Where(x => x.b.outcome != MultiOutcome.Draw).ToList();
            Assert.NotEmpty(decided);
            var replayed = Tesmor.Tests.ReplayRun.Replay(new Tesmor.Engine.Headless.HeadlessHost(), record, decided.Count);
            for (int i = 0; i < decided.Count; i++)
            {
                Assert.Equal(decided[i].piles, replayed[i].piles);
                Assert.Equal(decided[i].b.shown, replayed[i].s.settled.points);
                Assert.Equal(decided[i].b.outcome == MultiOutcome.Win, replayed[i].s.settled.win);
            }
        }
    }

    [Fact]
    public async Task A_service_restart_mid_match_loses_and_repeats_no_message()
    {
        var (a, ma) = await Device("a", 6, 5, Paced());
        var (b, mb) = await Device("b", 6, 6, Paced());
        var ga = new List<string>();
        var gb = new List<string>();
        ma.GameEnded += g => ga.Add(string.Join('/', g.result));
        mb.GameEnded += g => gb.Add(string.Join('/', g.result));
        var ended = new List<MultiManager>();
        ma.MatchEnded += ended.Add;
        mb.MatchEnded += ended.Add;
        foreach (var d in new[] { a, b }) d.matching.Initialize();
        Step(() => a.matching.listening && b.matching.listening, a, b);
        Befriend(a, b);
        Assert.True(a.matching.CreateRoom(b.service_id, "b", "", ""));
        Step(() => ga.Count >= 2, a, b);
        // The node goes away with the match under way and comes back on the same address and database: listeners
        // resume from the last version they saw, failed writes go again with their sequence numbers.
        var address = service!.Address;
        await service.DisposeAsync();
        service = await ServiceHost.StartAsync(new ServiceSettings { Database = "sqlite:" + Path.Combine(dir, "s.db"),
            Urls = address.GetLeftPart(UriPartial.Authority) });
        Step(() => ended.Count == 2, a, b);
        Assert.Equal(6, ga.Count);
        Assert.Equal(ga, gb);
        Assert.All(ended, m => Assert.Equal(MATCH_END.LEFT, m.end));
    }

    [Fact]
    public async Task A_quick_message_pressed_on_one_table_shows_on_both_and_peer_messages_that_do_not_fit_leave_the_match_running()
    {
        var (a, ma) = await Device("a", 2, 5, Paced(), scene: true, say: "OnHello");
        var (b, mb) = await Device("b", 2, 6, Paced(), scene: true);
        var games = new List<MatchGame>();
        ma.GameEnded += games.Add;
        var ended = new List<MultiManager>();
        ma.MatchEnded += ended.Add;
        mb.MatchEnded += ended.Add;
        Find(a, b, "random");
        Step(() => scenes.Count == 2 && scenes.All(t => t.chat?.shown.Count == 1), a, b);
        var sa = scenes.Single(t => t.say is null && t.chat!.shown[0].mine);
        var sb = scenes.Single(t => t != sa);
        Assert.Equal(("안녕하세요", true), sa.chat!.shown[0]);
        Assert.Equal(("안녕하세요", false), sb.chat!.shown[0]);
        Assert.Equal("안녕하세요", sb.chat.bubbles.other_text);

        // A beg without its count, an answer to a beg never made, an unknown form: each dropped where it arrives,
        // from the host to the guest and back.
        foreach (var text in new[] { "4949/abc", "5959/10/success/r1", "7777/1/2" })
        {
            sb.manager!.send_peer(text);
            sa.manager!.send_peer(text);
        }
        Step(() => sa.peers!.dropped == 3 && sb.peers!.dropped == 3, a, b);
        Assert.Empty(sa.peers!.notices);
        Assert.Equal(MATCH_END.NONE, sa.manager!.end);
        Assert.Equal(MATCH_END.NONE, sb.manager!.end);
        Step(() => ended.Count == 2, a, b);
        Assert.Equal(2, games.Count);
        Assert.All(ended, m => Assert.Equal(MATCH_END.LEFT, m.end));
    }

    // a invites its friend b, and both devices on manual clocks move into the match once their intros are over.
    private void StartFriendMatch(DeviceContext a, MatchClock ca, DeviceContext b, MatchClock cb)
    {
        foreach (var d in new[] { a, b }) d.matching.Initialize();
        Step(() => a.matching.listening && b.matching.listening, a, b);
        Befriend(a, b);
        Assert.True(a.matching.CreateRoom(b.service_id, "b", "", ""));
        Step(() => b.matching.accepted, a, b);
        Step(() => a.id.GameSet == "Friend" && b.id.GameSet == "Friend", a, b);
        // The intro waits run on the devices' own clocks (the guest's starts once it has read the match record).
        Step(() => ca.pending == 1 && cb.pending == 1, a, b);
        ca.Advance(Matching.IntroSeconds);
        cb.Advance(Matching.IntroSeconds);
    }

    [Fact]
    public async Task The_opponent_away_past_the_wait_is_gone_and_one_back_in_time_plays_on()
    {
        var ca = MatchClock.Manual();
        var cb = MatchClock.Manual();
        var (a, ma) = await Device("a", 1000, 3, ca);
        var (b, mb) = await Device("b", 1000, 4, cb);
        StartFriendMatch(a, ca, b, cb);
        Step(() => ma.manager is { game_playing: true } && mb.manager is { game_playing: true }, a, b);
        var host = ma.manager!;
        var guest = mb.manager!;

        // Away and back within the wait: time runs again and the match goes on. Away, the menu shows and the
        // player's realtime state goes off, its presence beat removed; back, it is on again.
        var beat = b.cloud.Tree.Reference("OnlineUser/" + b.service_id + "/play_time").SetValueAsync(1L);
        Step(() => beat.IsCompleted, a, b);
        guest.ReddyMultiScene();
        Assert.True(guest.menu_panel);
        Step(() => host.waiting_panel, a, b);
        Assert.Equal(0f, host.time_scale);
        // The away message can reach the host before the guest's own writes land.
        await TreeTextBecomes("off", b, "users/" + b.service_id + "/OnGame", a);
        await TreeTextBecomes(null, b, "OnlineUser/" + b.service_id, a);
        ca.Advance(10);
        cb.Advance(10);
        guest.ReMultiScene();
        Step(() => !host.waiting_panel, a, b);
        Assert.Equal((1f, false, MATCH_END.NONE), (host.time_scale, host.stop, host.end));
        Assert.False(guest.time_out);
        await TreeTextBecomes("on", b, "users/" + b.service_id + "/OnGame", a);

        // Away past the wait: gone; a late return changes nothing, and leaving again does nothing.
        guest.ReddyMultiScene();
        Step(() => host.stop, a, b);
        ca.Advance(MultiManager.AwaySeconds + 0.5);
        Assert.Equal((true, MATCH_END.OTHER_GONE, true), (host.game_out, host.end, host.out_panel));
        // A friend match counts no walk-out.
        Assert.Null(host.claimed);
        host.DestroyGameRoom();
        Assert.Equal(MATCH_END.OTHER_GONE, host.end);
        cb.Advance(MultiManager.AwaySeconds + 1);
        guest.ReMultiScene();
        Assert.True(guest.time_out);
    }

    [Fact]
    public async Task Each_request_costs_its_writer_one_write_and_the_room_one_answer()
    {
        // Manual clocks: no beat. Each table's requests go out after the step that made them, as after a player's
        // thinking, so none rides on a write that was under way: every write is a request, an answer or a leave.
        var ca = MatchClock.Manual();
        var cb = MatchClock.Manual();
        var later = new Queue<Action>();
        // The host table's requests the room answered with several messages while the channel was idle, and those
        // of them whose answer did not go out as one write.
        int many = 0, split = 0;
        IMultiTable thinking(DeviceContext d, Action<List<string>> send) =>
            new ThinkingTable(new Core.Online.Simulation.OnlineTable(d.id.host ? 5UL : 6UL, msg =>
            {
                List<string> held = [.. msg];
                later.Enqueue(() =>
                {
                    if (!d.id.host || d.match?.channel is not { backlog: 0 } channel)
                    {
                        send(held);
                        return;
                    }
                    long sent = channel.sent_count, writes = channel.writes;
                    send(held);
                    if (channel.sent_count - sent < 2) return;
                    many++;
                    if (channel.writes - writes != 1 || channel.backlog != 1) split++;
                });
            }));
        var (a, ma) = await Device("a", 2, 5, ca, table: thinking);
        var (b, mb) = await Device("b", 2, 6, cb, table: thinking);
        int host_requests = 0, guest_requests = 0;
        ma.RequestSent += () => host_requests++;
        mb.RequestSent += () => guest_requests++;
        var ended = new List<MultiManager>();
        ma.MatchEnded += ended.Add;
        mb.MatchEnded += ended.Add;
        StartFriendMatch(a, ca, b, cb);
        // One request at a time, once both channels have written what they had.
        bool idle(DeviceContext d) => d.match?.channel is not { } c || c.backlog == 0;
        while (ended.Count < 2)
        {
            Step(() => ended.Count == 2 || later.Count > 0 && idle(a) && idle(b), a, b);
            if (later.TryDequeue(out var send)) send();
        }
        Step(() => ended.All(m => m.channel.backlog == 0), a, b);
        Assert.All(ended, m => Assert.Equal(MATCH_END.LEFT, m.end));
        var (host, guest) = ended[0].server.is_host ? (ended[0].channel, ended[1].channel) : (ended[1].channel, ended[0].channel);
        // The guest writes its requests, its ask to start the room and its leave; the host answers each of the
        // guest's writes and each of its own table's requests at most once, and leaves. A write that failed (a call
        // the loaded service did not answer in time) goes again: once more each.
        Assert.InRange(guest.writes, 1, guest_requests + 2 + guest.failed_writes);
        Assert.InRange(host.writes, 1, host_requests + guest.writes + 1 + host.failed_writes);
        Assert.True(many > 0);
        Assert.Equal(0, split);
    }

    private sealed class ThinkingTable(Core.Online.Simulation.OnlineTable table) : IMultiTable
    {
        public void on_message(List<string> msg) => table.on_message(msg);
        public void on_text(ReadOnlySpan<char> text) => table.on_text(text);
        public void next_game() => table.next_game();
    }

    // A value of the realtime tree as the device reads it (null when there is none, "{…}" for a branch), the
    // devices stepped meanwhile.
    private async Task<string?> TreeText(DeviceContext d, string path, params DeviceContext[] others)
    {
        var read = d.cloud.Tree.Reference(path).GetValueAsync();
        Step(() => read.IsCompleted, [d, .. others]);
        var snap = await read;
        return !snap.Exists ? null : snap.Value!.Kind == CloudValueKind.Text ? snap.Value.AsText : "{…}";
    }

    // Reads the value until it is the one expected: a write still on its way is waited for, a wrong one fails at the
    // safety net with the last value read.
    private async Task TreeTextBecomes(string? expected, DeviceContext d, string path, params DeviceContext[] others)
    {
        var limit = Waiting.Start(path + " to read " + (expected ?? "nothing"));
        string? last;
        while ((last = await TreeText(d, path, others)) != expected)
        {
            queue.WaitForWork(Idle);
            limit.Check(() => "it reads " + (last ?? "nothing"));
        }
    }

    [Theory]
    [InlineData(0L, 0L, 2_000_000L, ConvertStavlin.TIER.CHO1)]
    [InlineData(1000L, 0L, 3_000_000L, ConvertStavlin.TIER.CHO1)]
    [InlineData(2_147_483_647L, 2_147_483_647L, 4_294_969_294_000L, ConvertStavlin.TIER.DE2)]
    [InlineData(9_999_999_999_999L, 0L, ConvertStavlin.MaxMoney, ConvertStavlin.TIER.BACKSA)]
    [InlineData(-10_000L, 0L, -8_000_000L, ConvertStavlin.TIER.CHO1)]
    public void Money_is_64_bit_and_capped(long full, long day, long money, ConvertStavlin.TIER tier)
    {
        Assert.Equal(money, ConvertStavlin.money(full, day));
        Assert.Equal(tier, ConvertStavlin.tier_check(money));
    }

    // Each tier starts at its listed amount; the opponent's tier and its bonus follow from it.
    [Theory]
    [InlineData(4_999_999L, ConvertStavlin.TIER.CHO1, "하수", 10)]
    [InlineData(5_000_000L, ConvertStavlin.TIER.CHO2, "하수", 10)]
    [InlineData(9_999_999L, ConvertStavlin.TIER.CHO2, "하수", 10)]
    [InlineData(10_000_000L, ConvertStavlin.TIER.CHO3, "중수", 25)]
    [InlineData(499_999_999L, ConvertStavlin.TIER.CHO6, "고수", 50)]
    [InlineData(500_000_000L, ConvertStavlin.TIER.JONG1, "장인", 150)]
    [InlineData(9_999_999_999L, ConvertStavlin.TIER.JONG3, "장인", 150)]
    [InlineData(39_999_999_999L, ConvertStavlin.TIER.KO1, "전설", 400)]
    [InlineData(40_000_000_000L, ConvertStavlin.TIER.KO2, "전설", 400)]
    [InlineData(499_999_999_999L, ConvertStavlin.TIER.KO3, "전설", 400)]
    [InlineData(500_000_000_000L, ConvertStavlin.TIER.DE1, "신선", 750)]
    [InlineData(49_999_999_999_999L, ConvertStavlin.TIER.DE2, "신선", 750)]
    [InlineData(50_000_000_000_000L, ConvertStavlin.TIER.DE3, "신선", 750)]
    [InlineData(999_999_999_999_999L, ConvertStavlin.TIER.DE4, "신선", 750)]
    [InlineData(1_000_000_000_000_000L, ConvertStavlin.TIER.BACKSA, "신", 1000)]
    public void A_tier_starts_at_its_listed_amount_and_gives_its_bonus(long money, ConvertStavlin.TIER tier, string name, int bonus)
    {
        Assert.Equal(tier, ConvertStavlin.tier_check(money));
        string read = Tier.TierCheck(ConvertStavlin.to_tier(tier.ToString()));
        Assert.Equal((name, bonus), (read, Multi_Tier.score_of(read)));
    }

    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(5, 8, 62f)]
    [InlineData(7, 8, 88f)]
    [InlineData(1, 3, 33f)]
    public void Win_percent_rounds_halves_to_even(int wins, int plays, float percent) =>
        Assert.Equal(percent, RandomMatching.WinPercent(wins, plays));

    [Theory]
    [InlineData("CHO3", "중수")]
    [InlineData("JONG2", "장인")]
    [InlineData("KO1", "전설")]
    [InlineData("DE4", "신선")]
    [InlineData("SEOKSA", "신")]
    [InlineData("x", "신")]
    public void Matching_tiers_read_as_this_games_tier_names(string matching, string name) =>
        Assert.Equal(name, Tier.TierCheck(ConvertStavlin.to_tier(matching)));

    [Fact]
    public void Profile_words_convert_both_ways()
    {
        Assert.Equal(("NOMAL", "NOMAL", "TWENTY", "TWENTY", ""), (ConvertStavlin.to_stavlin_rating("일반"), ConvertStavlin.to_stavlin_rating("nomal"),
            ConvertStavlin.to_stavlin_old("20대"), ConvertStavlin.to_stavlin_old("20's"), ConvertStavlin.to_stavlin_old("스물")));
        Assert.Equal(("MALE", "FEMALE", "남", "여", "70대"), (ConvertStavlin.to_stavlin_gender("남"), ConvertStavlin.to_stavlin_gender("x"),
            ConvertStavlin.to_gender("MALE"), ConvertStavlin.to_gender("?"), ConvertStavlin.to_old("SEVENTY")));
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in owned) await c.DisposeAsync();
        foreach (var p in proxies) await p.DisposeAsync();
        foreach (var n in nodes.Where(n => n != service)) await n.DisposeAsync();
        if (service is not null) await service.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
