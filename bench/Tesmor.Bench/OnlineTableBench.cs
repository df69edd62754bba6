/*
 * Plays whole matches between two scene tables and a room, all on one thread and without a
 * service. Play wires a router between the room and the tables, then repeats one loop: hand the
 * host table its queued messages, step it, then do the same for the guest. The engines share the
 * thread, so each is made current before its scene is loaded or stepped. Run turns the returned
 * frame count into rates and adds an allocation figure that comes from a separate, unconnected
 * table.
 */
using System.Diagnostics;
using System.Globalization;
using Tesmor.Core.Online;
using Tesmor.Core.Ports;
using Tesmor.Engine.Headless;
using Tesmor.Game.OnlineTable;
using Tesmor.Game.Table;

namespace Tesmor.Bench;

/// <summary>The online match table headless: both seats' scene tables against one room in process, whole games
/// per second and microseconds per frame, and the bytes the engine allocates per frame while every card moves.</summary>
public sealed class OnlineTableBench : IBenchSubject
{
    public string Name => "online-table";
    public string Summary => "the online match table headless: two scene tables and one room, games per second and µs per frame, bytes per frame while cards move [--games N]";

    /// <summary>
    /// Both point callbacks do nothing, so wins and losses reported through them leave heart at its
    /// starting 1,000,000 however many games are played.
    /// </summary>
    private sealed class Ledger : IMultiLedger
    {
        public int heart { get; set; } = 1_000_000;
        public void Multi_Win(int points) { }
        public void Multi_Lose(int points) { }
    }

    public int Run(string[] args)
    {
        int games = args.Length >= 2 && args[0] == "--games" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 40;
        Console.WriteLine($"online-table: {games} games of two scene tables (test mode) and one room, one thread, frame step 1/60 s");
        // Three untimed games with another seed come first, so JIT compilation and first-use setup
        // stay mostly outside the measured run.
        Play(3, 1);
        var t0 = Stopwatch.GetTimestamp();
        long frames = Play(games, 2);
        var s = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        // One counted frame steps both tables, hence the division by 2: 100,000 frames in 10 s are
        // 100 µs a loop pass and 50 µs a table frame.
        Console.WriteLine($"  {games / s:F1} games/s, {frames / (double)games:F0} frames a game per table, {s * 1e6 / frames / 2:F1} µs a table frame");
        var (bytes, moving) = MovingFrames();
        Console.WriteLine($"  {bytes:F1} bytes allocated per frame with {moving} cards moving on the online table (goal 0)");
        return 0;
    }

    private static long Play(int games, ulong seed)
    {
        var router = new MultiLocalRouter();
        var room = new MultiGameRoom(router, CoreServices.headless(random: new SeededRandom(seed), match: new HeadlessMatchIdentity { bonus_card_count = 3 }));
        // Room and router refer to each other; the room takes the router in its constructor, so
        // this link can only be set afterwards.
        router.room = room;
        var hosts = new[] { new HeadlessHost { FailOnError = false }, new HeadlessHost { FailOnError = false } };
        var tables = new MultiGameUI[2];
        int results = 0;
        for (int s = 0; s < 2; s++)
        {
            var setup = new MultiTableSetup { host = s == 0, ranked = true, ledger = new Ledger(), test_mode = true };
            tables[s] = new MultiGameUI(setup, s == 0 ? router.from_host_table : router.from_guest_table);
            // The scene lambda captures this per-pass local. Capturing s instead would share the
            // loop variable, which is 2 once the loop ends and out of range for tables.
            var ui = tables[s];
            ui.GameOver += (_, _) => results++;
            hosts[s].Engine.MakeCurrent();
            hosts[s].Engine.Scenes.Register(MultiRoomScene.Name, e => MultiRoomScene.Build(e, ui));
            hosts[s].Engine.Scenes.LoadSceneNow(MultiRoomScene.Name);
        }
        hosts[0].Engine.MakeCurrent();
        room.on_ready_start();
        long frames = 0;
        // Each table raises GameOver for itself, so one finished game adds two results.
        while (results < 2 * games)
        {
            hosts[0].Engine.MakeCurrent();
            while (router.host_table.TryDequeue(out var msg))
            {
                tables[0].on_message(msg);
                router.release(msg);
            }
            hosts[0].Step();
            hosts[1].Engine.MakeCurrent();
            while (router.guest_inbox.try_take(out ReadOnlySpan<char> text)) tables[1].on_text(text);
            hosts[1].Step();
            frames++;
            // Stops a stalled match from looping forever: the limit is 36,000 frames a game, ten
            // minutes at 60 a second, or 1,440,000 for 40 games.
            if (frames > 60L * 60 * 10 * games) throw new InvalidOperationException($"only {results} results; room in {room.phase}");
        }
        return frames;
    }

    // The online table's dealt sample with every card moving for two seconds.
    private static (double bytes, int moving) MovingFrames()
    {
        // The send callback drops whatever the table sends, so no room is needed.
        var online = new MultiGameUI(new MultiTableSetup { host = true, ledger = new Ledger() }, _ => { });
        return TableBench.MovingFrames(e => MultiRoomScene.Build(e, online, new TableEnvironment { random = new SeededRandom(11) }, start: false));
    }
}
