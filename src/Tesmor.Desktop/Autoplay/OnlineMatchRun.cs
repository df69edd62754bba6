using System.Text.Json;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Core.Online.Simulation;
using Tesmor.Core.Simulation;
using Tesmor.Engine;
using Tesmor.Game.Online;
using Tesmor.Game.OnlineTable;
using Tesmor.Game.Table;

namespace Tesmor.Desktop.Autoplay;

/// <summary>What an online autoplay run does.</summary>
/// <param name="match">"random" or "friend".</param>
/// <param name="invite">For a friend match: the id of the friend to invite; none waits to be invited.</param>
/// <param name="games">Games of the match.</param>
/// <param name="seed">The seed of the bot's choices (the deal's seed is the match's own).</param>
/// <param name="leave_at">Leave by the menu during this game (from 1), or 0 to play to the end.</param>
public sealed record OnlineAutoplaySettings(string match, string? invite, int games, ulong seed, int leave_at);

/// <summary>
/// Plays online matches headless against the service as one device: it finds an opponent by random matching or a
/// friend invitation, plays the match with a bot table at its seat through the match channel, and writes one JSON
/// line a game (the result as its table took it, both seats' piles as its table learned them, the hearts before and
/// after, and on the host the room's whole end state), one per chat line its table shows (each seat greets once with
/// a quick message), one when it waits for an invitation (with its id) and one at the end.
/// </summary>
public static class OnlineMatchRun
{
    /// <summary>How long finding an opponent may take, and a match without any message.</summary>
    private static readonly TimeSpan FindLimit = TimeSpan.FromSeconds(120), StallLimit = TimeSpan.FromSeconds(60);

    /// <summary>Runs it; the exit code is an <see cref="AutoplayResult"/>.</summary>
    public static AutoplayResult Run(string dataDirectory, Cloud.Remote.ServiceNodes service, OnlineAutoplaySettings settings, TextWriter lines, TextWriter errors)
    {
        var queue = new ManualDispatcher();
        CloudConnection cloud;
        try
        {
            Directory.CreateDirectory(dataDirectory);
            cloud = Wait(queue, RemoteBackend.OpenConnectionAsync(service, dataDirectory, queue.Dispatcher));
        }
        catch (Exception e) when (e is CloudException or HttpRequestException or IOException or TaskCanceledException)
        {
            errors.WriteLine($"tesmor autoplay: cannot reach the service at {service}: {e.Message}");
            return AutoplayResult.Failed;
        }
        try
        {
            string me = Wait(queue, cloud.SignInAsync(new CloudCredentials("device", "", ""))).UserId;
            var player = new MatchPlayer { userId = me, nickname = "bot " + me[..Math.Min(6, me.Length)], heart = 10 };
            // The player record, as the app keeps one: a walk-out the service counts shows on it from the start.
            Wait(queue, PlayerRecord.WriteAsync(cloud.UserStore, player).ContinueWith(t =>
            {
                if (t.IsFaulted) errors.WriteLine("tesmor autoplay: the player record was not written: " + t.Exception!.InnerException!.Message);
                return true;
            }, TaskScheduler.Default));
            var device = new DeviceContext(cloud, me, player, MatchClock.Real(), queue.RunPending, line => errors.WriteLine(line));
            try
            {
                return Play(device, settings, lines, errors, dataDirectory, queue);
            }
            finally
            {
                // Quitting takes the presence and the search away, as the app does, so nobody is offered a device
                // that is gone.
                device.random.Stop();
                device.matching.Stop();
                Wait(queue, device.random.Withdraw().ContinueWith(_ => true, TaskScheduler.Default));
            }
        }
        finally
        {
            Wait(queue, cloud.DisposeAsync().AsTask());
        }
    }

    private static AutoplayResult Play(DeviceContext device, OnlineAutoplaySettings settings, TextWriter lines, TextWriter errors, string records,
        ManualDispatcher queue)
    {
        // Each match is played through the table scene, pressing what it shows, and recorded into the data directory.
        SceneMatchTable? scene = null;
        int chat_lines = 0;
        var ledger = new TallyLedger(device.player);
        // A game's line waits for the scene to have played up to its result and booked it.
        var pending = new Queue<(MatchGame game, string? room)>();
        var match = new HeadlessMatch(device, settings.games, settings.seed, (d, send) =>
        {
            // Each seat greets once through the chat button; every line its panel shows is written out.
            var table = scene = new SceneMatchTable(d, ledger, send, settings.seed, records) { say = "OnHello" };
            chat_lines = 0;
            table.online.GameOver += (_, booked) =>
            {
                if (pending.TryDequeue(out var g)) WriteGame(lines, g.game, g.room, table.online.book, booked, (ledger.won, ledger.lost), Piles(table.online));
            };
            return table;
        });
        MultiManager? ended = null;
        int played = 0;
        match.GameEnded += g =>
        {
            played++;
            pending.Enqueue((g, RoomAt(g)));
        };
        match.MatchEnded += m => ended = m;
        device.random.Initialize();
        device.matching.Initialize();
        bool friend = settings.match == "friend";
        // A friend match is asked for by a friend: the inviter asks the other to be friends first, the invitee
        // takes every friend request.
        bool friends = false;
        ListenerRegistration? befriend = null;
        if (friend)
        {
            HeadlessFriends.Register(device);
            if (settings.invite is { } asked)
            {
                HeadlessFriends.Ask(device, asked);
                befriend = HeadlessFriends.WhenFriends(device, asked, () => friends = true);
            }
            else befriend = HeadlessFriends.AcceptAll(device);
        }
        using var befriending = befriend;
        if (friend && settings.invite is null)
            Line(lines, w => { w.WriteString("event", "invitee"); w.WriteString("id", device.service_id); });
        var start = MachineClock.UtcNow;
        var searches = new SearchCount();
        var last_progress = MachineClock.UtcNow;
        long last_taken = 0;
        double next_try = 0;
        while (ended is null)
        {
            int ran = device.Pump();
            if (scene is not null)
            {
                scene.manager ??= match.manager;
                scene.Step();
                WriteChat(lines, scene, ref chat_lines);
            }
            if (ended is not null) break;
            var now = MachineClock.UtcNow;
            var m = match.manager;
            if (m is null)
            {
                searches.Follow(device);
                // Past the limit, an opponent cannot come once no search, invitation or move is under way any more.
                if (now - start > FindLimit && (!SearchCount.UnderWay(device) || now - start > FindLimit + SearchCount.Grace))
                {
                    errors.WriteLine($"tesmor autoplay: no opponent found in {FindLimit.TotalSeconds:0} s: {searches}");
                    return End(lines, "no opponent found", played, null, AutoplayResult.Stall);
                }
                if (device.clock.now >= next_try && !device.id.on)
                {
                    // Search (or invite) again whenever the last attempt ended without a match.
                    device.random.pages.can_not_find_Page = false;
                    if (!friend) device.random.MatchingStart();
                    else if (settings.invite is { } other && friends) device.matching.CreateRoom(other, "friend", "", "");
                    next_try = device.clock.now + 1;
                }
            }
            else
            {
                if (settings.leave_at > 0 && m.games == settings.leave_at - 1 && m.game_playing) m.DestroyGameRoom();
                long taken = m.server.gameRoom?.players[0].agent.turn ?? 0;
                if (ran > 0 || taken != last_taken) last_progress = now;
                last_taken = taken;
                if (now - last_progress > StallLimit) return End(lines, "the match stalled", played, m, AutoplayResult.Stall);
            }
            // Idle, it waits for the service's next answer rather than a fixed sleep, and takes it at once.
            if (ran == 0) queue.WaitForWork(TimeSpan.FromMilliseconds(1));
        }
        // Let the last writes (the leave, a walk-out claim) reach the service, and the scene play to its last result.
        var until = MachineClock.UtcNow.AddSeconds(1);
        while (MachineClock.UtcNow < until)
            if (device.Pump() == 0) queue.WaitForWork(TimeSpan.FromMilliseconds(2));
        for (int frame = 0; frame < 60 * 600 && pending.Count > 0 && scene is not null; frame++) scene.Step();
        if (scene is not null) WriteChat(lines, scene, ref chat_lines);
        while (pending.TryDequeue(out var unbooked)) WriteGame(lines, unbooked.game, unbooked.room, null, null, (ledger.won, ledger.lost), null);
        // A ranked match ends when the player has no heart left for the next game: that is the run's own end.
        var result = played >= settings.games || settings.leave_at > 0 || ended.end is MATCH_END.OTHER_GONE or MATCH_END.OTHER_LEFT
            ? AutoplayResult.Ok
            : ended.end == MATCH_END.LEFT && ended.kind == "Random" && device.player.heart <= 0 ? AutoplayResult.OutOfHearts : AutoplayResult.Failed;
        return End(lines, ended.end.ToString(), played, ended, result);
    }

    // The chat lines the scene's panel showed since the last look: {"event":"chat","msg":…,"mine":…}.
    private static void WriteChat(TextWriter lines, SceneMatchTable scene, ref int written)
    {
        if (scene.chat is not { } chat) return;
        for (; written < chat.shown.Count; written++)
        {
            var (msg, mine) = chat.shown[written];
            Line(lines, w =>
            {
                w.WriteString("event", "chat");
                w.WriteString("msg", msg);
                w.WriteBoolean("mine", mine);
            });
        }
    }

    private static AutoplayResult End(TextWriter lines, string how, int played, MultiManager? m, AutoplayResult result)
    {
        Line(lines, w =>
        {
            w.WriteString("event", "end");
            w.WriteString("result", result switch
            {
                AutoplayResult.Ok => "ok", AutoplayResult.Stall => "stall", AutoplayResult.OutOfHearts => "out_of_hearts", _ => "failed",
            });
            w.WriteString("end", how);
            w.WriteNumber("games", played);
            if (m is not null)
            {
                w.WriteString("kind", m.kind);
                w.WriteString("opponent", m.other_id);
                if (m.claimed is { } c) w.WriteString("walkout_claimed_on", c);
            }
        });
        return result;
    }

    // Each seat's piles as this device's table lays them at the result, by seat number: "month/KIND/position".
    internal static List<string>[]? Piles(MultiGameUI online)
    {
        if (online.table is not CPlayRoomUI t) return null;
        var piles = new List<string>[2];
        for (int s = 0; s < 2; s++)
            piles[s] = t.layout.player_card_manager[s].floor_slots.Values.SelectMany(v => v)
                .Select(v => $"{v.card!.number}/{v.card.pae_type}/{v.card.position}").Order(StringComparer.Ordinal).ToList();
        return piles;
    }

    internal static void WriteGame(TextWriter lines, MatchGame g, string? room, MultiBook? book, MultiBooking? booked, (long won, long lost) ledger,
        List<string>[]? piles)
    {
        Line(lines, w =>
        {
            w.WriteString("event", "game");
            w.WriteNumber("game", g.game);
            w.WriteNumber("seat", g.seat);
            bool draw = g.result.Count > 1 && g.result[1] == "255";
            w.WriteString("result", draw ? "NAGARI" : "GAME_RESULT");
            if (draw) w.WriteNull("winner");
            else w.WriteNumber("winner", int.Parse(g.result[1], System.Globalization.CultureInfo.InvariantCulture));
            // The result's fields after the winner: the winner's score (the points), go, ppuk, shake and its kwang,
            // pee, yeol and tee counts (the base), the loser's counts, the draw count, both start-ppuk marks.
            w.WriteStartArray("fields");
            for (int i = 2; i < g.result.Count; i++) w.WriteStringValue(g.result[i]);
            w.WriteEndArray();
            // Both seats' piles as this device's table learned them from the room's messages, in the simulator's card form.
            w.WriteStartArray("piles");
            for (int seat = 0; seat < 2; seat++)
            {
                w.WriteStartObject();
                foreach (var kind in PileKinds)
                {
                    w.WriteStartArray(kind.ToString());
                    foreach (var c in g.manager.piles.pile(seat, kind))
                    {
                        w.WriteStartArray();
                        w.WriteNumberValue(c.number);
                        w.WriteStringValue(c.kind.ToString());
                        w.WriteNumberValue(c.position);
                        w.WriteStringValue(c.status.ToString());
                        w.WriteEndArray();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // The first game's hearts_before already holds the heart the move into the match gave or took.
            if (g.game == 0) w.WriteNumber("match_heart", g.manager.heart_moved);
            w.WriteNumber("hearts_before", g.hearts_before);
            w.WriteNumber("hearts_after", g.hearts_after);
            if (book is not null && booked is { } last)
            {
                w.WriteStartObject("book");
                w.WriteBoolean("ranked", book.ranked);
                w.WriteNumber("wins", book.win_count);
                w.WriteNumber("losses", book.lose_count);
                w.WriteNumber("draws", book.draw_count);
                w.WriteNumber("streak", book.straight_play);
                w.WriteNumber("tier_score", book.tier_score);
                w.WriteString("outcome", last.outcome.ToString());
                w.WriteNumber("points", last.points);
                w.WriteNumber("shown", last.shown);
                w.WriteNumber("streak_bonus", last.streak_bonus);
                w.WriteNumber("booked_won", ledger.won);
                w.WriteNumber("booked_lost", ledger.lost);
                w.WriteEndObject();
            }
            if (piles is not null)
            {
                // The same on both devices: each table lays what the host's room holds. A name of its own: a second
                // "piles" in one object would leave a reader only one of the two.
                w.WriteStartArray("table_piles");
                foreach (var seat in piles)
                {
                    w.WriteStartArray();
                    foreach (var c in seat) w.WriteStringValue(c);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
            }
            if (room is not null)
            {
                w.WritePropertyName("room");
                w.WriteRawValue(room);
            }
        });
    }

    private static readonly Core.Cards.PAE_TYPE[] PileKinds =
        [Core.Cards.PAE_TYPE.KWANG, Core.Cards.PAE_TYPE.YEOL, Core.Cards.PAE_TYPE.TEE, Core.Cards.PAE_TYPE.PEE];

    // The host's room as it stands at a result (its seats and piles), as JSON.
    internal static string? RoomAt(MatchGame g)
    {
        if (g.manager.server.gameRoom is not { } room) return null;
        bool draw = g.result.Count > 1 && g.result[1] == "255";
        var o = new OnlineGameOutcome(draw ? GAME_END.NAGARI : GAME_END.GAME_RESULT, draw ? -1 : int.Parse(g.result[1],
            System.Globalization.CultureInfo.InvariantCulture), 0, 0);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) OnlineSimulationRun.write_game(w, g.game, o, room);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Line(TextWriter lines, Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        lines.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
        lines.Flush();
    }

    // Runs the queue's answers while the task is under way.
    private static T Wait<T>(ManualDispatcher queue, Task<T> task)
    {
        Wait(queue, (Task)task);
        return task.Finished();
    }

    private static void Wait(ManualDispatcher queue, Task task)
    {
        while (!task.IsCompleted)
            if (queue.RunPending() == 0) queue.WaitForWork(TimeSpan.FromMilliseconds(1));
        task.Finished();
    }
}
