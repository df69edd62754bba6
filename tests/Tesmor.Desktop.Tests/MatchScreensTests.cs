/*
 * Runs two devices' autoplay through the app's scenes against one service hosted in the test
 * process, and checks that both sides report the same games. Service starts the host on a free
 * loopback port with a SQLite file in the test's directory and loads the regions; Run plays one
 * device on a pool thread and returns its result with the JSON lines it wrote. Lines collects
 * those lines and lets a test await one while the run is still going. The service has to be up
 * first, since a run needs its address, and the two runs must overlap because each is the other's
 * opponent.
 */
using System.Text.Json;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Auth;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.Game.Foundation.Regions;

namespace Tesmor.Desktop.Tests;

public sealed class MatchScreensTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no two tests share this directory; the
    /// database and both devices' data lie below it.
    /// </summary>
    private readonly string _dir = TestTemp.NewDirectory("match-screens");

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // is swallowed; other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // The run's JSON lines as they come, readable from another thread.
    private sealed class Lines : TextWriter
    {
        /// <summary>
        /// This list is also the lock for itself and for the waiters. Adding a line and checking
        /// the waiters is one step, so First cannot miss a line that arrives between its look back
        /// and its registration.
        /// </summary>
        private readonly List<JsonElement> lines = new();
        private readonly List<(Func<JsonElement, bool> match, TaskCompletionSource<JsonElement> seen)> awaited = new();
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        /// <summary>
        /// Each call must carry one whole JSON document: null or broken text throws on the run's
        /// own thread. Clone makes the element independent of the parsed document.
        /// </summary>
        public override void WriteLine(string? value)
        {
            var line = JsonDocument.Parse(value!).RootElement.Clone();
            lock (lines)
            {
                lines.Add(line);
                // A waiter stays in the list after it is served; TrySetResult ignores later
                // matches, so it keeps the first one.
                foreach (var (match, seen) in awaited)
                    if (match(line)) seen.TrySetResult(line);
            }
        }
        /// <summary>
        /// A copy taken under the lock, so a caller can walk it while the run goes on writing.
        /// </summary>
        public List<JsonElement> All { get { lock (lines) return lines.ToList(); } }

        /// <summary>The first line (written already or yet to come) that matches.</summary>
        public Task<JsonElement> First(Func<JsonElement, bool> match)
        {
            // Without this option the awaiting test code could run inside WriteLine, on the run's
            // thread and under the lock.
            var seen = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (lines)
            {
                // With no match FirstOrDefault gives a default element, whose kind is Undefined; a
                // parsed line never has that kind, so the pattern tells the two apart.
                if (lines.FirstOrDefault(match) is { ValueKind: not JsonValueKind.Undefined } line) seen.SetResult(line);
                else awaited.Add((match, seen));
            }
            return seen.Task;
        }
    }

    // A device's run through the app's scenes, on a thread of its own (as a second process would be).
    private Task<(Autoplay.AutoplayResult result, List<JsonElement> lines)> Run(Uri service, string device, int games, ulong seed,
        string match = "random", string? invite = null, Lines? lines = null) => Task.Run(() =>
    {
        // A test that wants to watch the run as it goes passes its own Lines; otherwise the lines
        // are seen only in the result.
        lines ??= new Lines();
        var settings = new Autoplay.AutoplaySettings(games, seed, [], null) { Match = match, Invite = invite };
        var run = new Autoplay.AutoplayRun(lines, TextWriter.Null, new Commands.Progress(null)) { StallSeconds = 3600 };
        var result = run.Run(Path.Combine(_dir, device), service, settings);
        return (result, lines.All);
    });

    /// <summary>
    /// The caller owns the returned host and disposes it. Port 0 lets the system pick a free port,
    /// so the real address is known only from service.Address after the start.
    /// </summary>
    private async Task<ServiceHost> Service()
    {
        var key = Secrets.NewCredential();
        var service = await ServiceHost.StartAsync(new ServiceSettings { Database = "sqlite:" + Path.Combine(_dir, "s.db"), Urls = "http://127.0.0.1:0", OperatorKey = key });
        // The operator connection must present the key the host was started with; it is closed as
        // soon as the regions are loaded.
        await using (var op = RemoteBackend.ForOperator(service.Address, key))
            await RegionSeeding.LoadAsync(op);
        return service;
    }

    // Both devices' end lines on a failure: a stall of one says what the other was doing meanwhile.
    private static void AllOk((Autoplay.AutoplayResult result, List<JsonElement> lines)[] runs) =>
        Assert.True(runs.All(r => r.result == Autoplay.AutoplayResult.Ok), string.Join("\n", runs.Select(r => r.lines[^1].GetRawText())));

    private static List<JsonElement> Events(List<JsonElement> lines, string name) => lines.Where(l => l.GetProperty("event").GetString() == name).ToList();

    [Fact]
    public async Task Two_players_become_friends_and_play_a_friend_match_through_the_screens()
    {
        await using var service = await Service();
        // The invitee says its nickname once in the lobby; the inviter finds it by that name.
        var seen = new Lines();
        // The invitee starts first, because the inviter cannot be started before the name is
        // known.
        var b = Run(service.Address, "b", 2, 6, "friend", null, seen);
        var invitee = seen.First(l => l.GetProperty("event").GetString() == "invitee");
        // Racing the line against the run itself ends the wait at once if the run stops early; the
        // next assertion then shows the lines it did write.
        await Task.WhenAny(invitee, b).WaitAsync(Waiting.SafetyNet);
        Assert.True(invitee.IsCompleted, "the invitee never reached the lobby: " + string.Join("\n", seen.All.Select(l => l.GetRawText())));
        string? name = (await invitee).GetProperty("name").GetString();
        var a = Run(service.Address, "a", 2, 5, "friend", name);
        var runs = await Task.WhenAll(a, b);
        AllOk(runs);
        // WhenAll keeps the order of its arguments, so runs[0] is the inviter whichever run ended
        // first.
        var find = Assert.Single(Events(runs[0].lines, "visit"));
        Assert.Equal([name], find.GetProperty("invited").EnumerateArray().Select(n => n.GetString()));
        foreach (var (_, lines) in runs)
            Assert.Equal(["MultiRoom", "play"], Events(lines, "scene").Select(l => l.GetProperty("scene").GetString()).SkipWhile(n => n != "MultiRoom").Distinct());
        var games = runs.Select(r => Events(r.lines, "game")).ToList();
        Assert.All(games, g => Assert.Equal(2, g.Count));
        Assert.All(games, g => Assert.Equal(0, g[0].GetProperty("match_heart").GetInt32()));
        for (int i = 0; i < 2; i++)
        {
            var (x, y) = (games[0][i], games[1][i]);
            // The inviter hosts.
            Assert.Equal((0, 1), (x.GetProperty("seat").GetInt32(), y.GetProperty("seat").GetInt32()));
            Assert.Equal(x.GetProperty("fields").GetRawText(), y.GetProperty("fields").GetRawText());
            Assert.Equal(x.GetProperty("table_piles").GetRawText(), y.GetProperty("table_piles").GetRawText());
            // A friend match is not ranked and costs no heart.
            foreach (var g in new[] { x, y })
            {
                Assert.False(g.GetProperty("book").GetProperty("ranked").GetBoolean());
                Assert.Equal(g.GetProperty("hearts_before").GetInt32(), g.GetProperty("hearts_after").GetInt32());
            }
        }
    }

    [Fact]
    public async Task Two_devices_find_each_other_through_the_lobby_and_agree_on_every_game_they_booked()
    {
        await using var service = await Service();

        // Either device may end up as host here, so the seats are only required to differ and the
        // checks below go by the seat found.
        var a = Run(service.Address, "a", 2, 3);
        var b = Run(service.Address, "b", 2, 4);
        var runs = await Task.WhenAll(a, b);
        AllOk(runs);
        var scenes = runs.Select(r => r.lines.Where(l => l.GetProperty("event").GetString() == "scene").Select(l => l.GetProperty("scene").GetString()).ToList()).ToList();
        foreach (var s in scenes) Assert.Equal(["MultiRoom", "play"], s.SkipWhile(n => n != "MultiRoom").Distinct());
        var games = runs.Select(r => r.lines.Where(l => l.GetProperty("event").GetString() == "game").ToList()).ToList();
        Assert.All(games, g => Assert.Equal(2, g.Count));
        Assert.NotEqual(games[0][0].GetProperty("seat").GetInt32(), games[1][0].GetProperty("seat").GetInt32());
        // The move into a ranked match takes a heart from the host and gives it to the guest.
        foreach (var g in games) Assert.Equal(g[0].GetProperty("seat").GetInt32() == 0 ? -1 : 1, g[0].GetProperty("match_heart").GetInt32());
        for (int i = 0; i < 2; i++)
        {
            var (x, y) = (games[0][i], games[1][i]);
            // The host's room decided each game: both tables took the same result and laid the same piles.
            Assert.Equal(x.GetProperty("fields").GetRawText(), y.GetProperty("fields").GetRawText());
            Assert.Equal(x.GetProperty("table_piles").GetRawText(), y.GetProperty("table_piles").GetRawText());
            // Sorting makes the check independent of who won: "Win" and "Lose" in either order
            // give "Lose,Win", while two wins or a draw beside a loss match neither text.
            string[] outcomes = [x.GetProperty("book").GetProperty("outcome").GetString()!, y.GetProperty("book").GetProperty("outcome").GetString()!];
            Assert.Contains(string.Join(",", outcomes.Order()), new[] { "Draw,Draw", "Lose,Win" });
            // A decided game takes one heart on each device, a draw none.
            int taken = outcomes[0] == "Draw" ? 0 : 1;
            // Winner and loser alike pay: 10 hearts before a decided game must be 9 after it.
            foreach (var g in new[] { x, y }) Assert.Equal(taken, g.GetProperty("hearts_before").GetInt32() - g.GetProperty("hearts_after").GetInt32());
        }
    }
}
