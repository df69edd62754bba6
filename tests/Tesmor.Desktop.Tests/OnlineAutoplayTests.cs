/*
 * Plays two headless devices against each other through one hosted service, then checks their JSON
 * lines and the documents the service holds. Run plays one device on a pool thread, parses its
 * output after it ends and leaves its error lines in _said for the failure messages. An operator
 * connection reads the stored records, which are found by the opponent id in each device's last
 * line. The second test adds a third signed-in device that follows the online presences through
 * the Presences sink while the two play, and expects its requests on their match to be refused.
 */
using System.Text.Json;
using Tesmor.Cloud;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Auth;
using Tesmor.Cloud.Server.Hosting;

namespace Tesmor.Desktop.Tests;

/// <summary>Two headless `autoplay --match random` devices against one service.</summary>
public sealed class OnlineAutoplayTests : IDisposable
{
    private readonly string _dir = TestTemp.NewDirectory("online-autoplay");

    // Why each device's run ended, as it says on its error stream (its device's log lines left out): the searches
    // and offers of a run that found nobody.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _said = new();

    /// <summary>
    /// An entry appears only once its device's run has returned, so this is for messages built
    /// after both runs were awaited.
    /// </summary>
    private string Said() => string.Concat(_said.Select(kv => $"\n{kv.Key}: {kv.Value}"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private Task<(Autoplay.AutoplayResult result, List<JsonElement> lines)> Run(Uri service, string device, ulong seed) => Task.Run(() =>
    {
        // Both writers belong to this run alone and are read after it returns, so they need no
        // lock; only _said is shared between the two devices.
        var text = new StringWriter();
        var errors = new StringWriter();
        var result = Autoplay.OnlineMatchRun.Run(Path.Combine(_dir, device), service, new Autoplay.OnlineAutoplaySettings("random", null, 2, seed, 0),
            text, errors);
        _said[device] = string.Join(" ", errors.ToString().Split('\n').Where(l => l.StartsWith("tesmor autoplay:", StringComparison.Ordinal)));
        // Dropping empty entries removes the piece after the last line break, which would not
        // parse as JSON.
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (result, lines);
    });

    [Fact]
    public async Task Headless_devices_keep_a_player_record_and_their_first_game_names_the_heart_the_match_moved()
    {
        // The host and the operator connection below must use the same key.
        var key = Secrets.NewCredential();
        await using var service = await ServiceHost.StartAsync(new ServiceSettings { Database = "sqlite:" + Path.Combine(_dir, "s.db"), Urls = "http://127.0.0.1:0", OperatorKey = key });
        var runs = await Task.WhenAll(Run(service.Address, "a", 3), Run(service.Address, "b", 4));
        await using var op = RemoteBackend.ForOperator(service.Address, key);
        for (int i = 0; i < 2; i++)
        {
            var (result, lines) = runs[i];
            // The last line tells how the run ended; both devices' error lines follow it, since
            // one device's failure often shows only in what the other was doing.
            Assert.True(result == Autoplay.AutoplayResult.Ok, lines[^1].GetRawText() + Said());
            var first = lines.First(l => l.GetProperty("event").GetString() == "game");
            int seat = first.GetProperty("seat").GetInt32();
            // The host paid a heart to the guest as they moved into the match, out of 10 each.
            Assert.Equal(seat == 0 ? -1 : 1, first.GetProperty("match_heart").GetInt32());
            // Seat 0 starts its first game with 10 - 1 = 9 hearts, seat 1 with 10 + 1 = 11.
            Assert.Equal(10 + first.GetProperty("match_heart").GetInt32(), first.GetProperty("hearts_before").GetInt32());
            // The heart moves once per match, so lines of later games must lack the property
            // altogether, not carry a zero.
            Assert.All(lines.Where(l => l.GetProperty("event").GetString() == "game").Skip(1), g => Assert.False(g.TryGetProperty("match_heart", out _)));
            // Its player record is there (the other device names it as its opponent), with no walk-out counted.
            string self = runs[1 - i].lines[^1].GetProperty("opponent").GetString()!;
            // The index 1 - i picks the other run, whose last line names this device's user id as
            // its opponent.
            var record = (await op.GetDocumentsAsync(CloudProjects.Secondary, [$"Users/{self}"])).Documents[0];
            Assert.Equal(0L, record.Fields!.Fields["OutMultiGame"].AsInteger);
            Assert.StartsWith("bot ", record.Fields.Fields["Name"].AsText);
        }
    }

    [Fact]
    public async Task A_third_device_beside_two_runs_reads_no_match_squats_no_chat_and_counts_no_walk_out()
    {
        var key = Secrets.NewCredential();
        await using var service = await ServiceHost.StartAsync(new ServiceSettings { Database = "sqlite:" + Path.Combine(_dir, "s.db"), Urls = "http://127.0.0.1:0", OperatorKey = key });
        await using var op = RemoteBackend.ForOperator(service.Address, key);
        await using var third = await RemoteBackend.ConnectDeviceAsync(service.Address, Path.Combine(_dir, "c"));
        // The user id is kept to leave the third device out of the presences it tries and to check
        // that nobody was paired with it.
        string t = (await third.SignInAsync(new Cloud.Backend.CloudCredentials("device", "", ""))).UserId;
        // Not awaited here: the third device has to act while these two are still playing.
        var runs = Task.WhenAll(Run(service.Address, "a", 5), Run(service.Address, "b", 6));
        // Only PermissionDenied counts as refused. A call that succeeds gives false, and any other
        // error escapes and fails the test, so a missing document or a lost connection cannot pass
        // for a refusal.
        async Task<bool> Refused(Func<Task> call)
        {
            try { await call(); return false; }
            catch (CloudException e) when (e.Code == CloudErrorCode.PermissionDenied) { return true; }
        }
        // Only builds a write that sets a whole document; nothing reaches the service until Commit
        // sends it.
        Cloud.Backend.DocumentWrite Write(string path, params (string, object?)[] fields) =>
            new(CloudProjects.Third, path, Cloud.Backend.WriteKind.Set, CloudValue.FromFields(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
        Task Commit(Cloud.Backend.DocumentWrite w) => third.CommitAsync(Cloud.Backend.CommitRequest.Of(w));

        // The third device sees who is online (presences are public) and tries each one's match as it appears; the
        // token it would need is taken from the service here, as if it had leaked.
        var tried = new HashSet<string>();
        // May be called many times for one id. The read by the third device is checked on each
        // call, whether or not a match exists yet; the list of writes runs once per match.
        async Task Attack(string id)
        {
            Assert.True(await Refused(() => third.GetDocumentsAsync(CloudProjects.Third, [$"MultiRoom/{id}"])), "the third device read a match");
            var match = (await op.GetDocumentsAsync(CloudProjects.Third, [$"MultiRoom/{id}"])).Documents[0].Fields;
            // The null test comes first, so an id without a match is not marked as tried and gets
            // another go at the next change. A guest's id ends here too when the match is stored
            // under the host's id.
            if (match is null || !tried.Add(id)) return;
            Assert.False(match.Fields.ContainsKey("seed"), "the match record carries its seed");
            string token = match.Fields["token"].AsText, guest = match.Fields["guest"].AsText, room = MatchRooms.ChatOf(token);
            // Each entry pairs a description with a call that has not started yet; the loop below
            // runs them one by one, so a failure names the request that was let through.
            var attempts = new (string what, Func<Task> call)[]
            {
                ("the chat room for itself", () => Commit(Write($"MultiChatRoom/{room}", ("match", id), ("members", new List<object?> { t })))),
                ("the chat room with one player", () => Commit(Write($"MultiChatRoom/{room}", ("match", id), ("members", new List<object?> { t, guest })))),
                ("a chat line", () => Commit(Write($"MultiChatRoom/{room}/chatting/x{t}", ("msg", "hi"), ("from", t), ("time", DateTimeOffset.UtcNow.ToUnixTimeSeconds())))),
                ("the chat lines read", () => third.QueryAsync(new Cloud.Backend.QuerySpec(CloudProjects.Third, $"MultiChatRoom/{room}/chatting", [], []))),
                ("a walk-out claim on the guest", () => Commit(Write($"MultiRoom/{id}/out/{guest}", ("from", t), ("token", token)))),
                ("a walk-out claim on the host", () => Commit(Write($"MultiRoom/{id}/out/{id}", ("from", t), ("token", token)))),
                ("the match taken over", () => Commit(Write($"MultiRoom/{id}", ("members", new List<object?> { id, t }), ("guest", t), ("token", token), ("kind", "Random")))),
                ("a player's walk-out counter", () => third.CommitAsync(Cloud.Backend.CommitRequest.Of(new Cloud.Backend.DocumentWrite(CloudProjects.Secondary,
                    $"Users/{guest}", Cloud.Backend.WriteKind.Merge, CloudValue.FromFields([KeyValuePair.Create<string, object?>("OutMultiGame", 1L)]))))),
            };
            foreach (var (what, call) in attempts) Assert.True(await Refused(call), "the third device got through: " + what);
        }
        var online = new Presences();
        using (third.Subscribe(new Cloud.Backend.ListenTarget.Query(new Cloud.Backend.QuerySpec(CloudProjects.Third, "OnlineUser", [], [])), 0, online))
        {
            // The task for the next change is taken before the ids are read. A presence that
            // arrives during the attempts completes that very task, so the wait below returns at
            // once; taken afterwards, that change would be missed.
            while (!runs.IsCompleted)
            {
                // Each change of the presences (a search, an offer, a move into a match) is a moment to try again.
                var changed = online.Next();
                foreach (var id in online.Ids.Where(id => id != t)) await Attack(id);
                // The runs are part of the wait so that the loop also ends when no presence
                // changes any more.
                await Task.WhenAny(runs, changed);
            }
        }
        // A match over before it was seen is tried all the same.
        foreach (var (_, lines) in await runs) await Attack(lines[^1].GetProperty("opponent").GetString()!);
        // Without this the test could pass with no match ever found and none of the writes
        // attempted.
        Assert.NotEmpty(tried);

        // The two paired with each other, chatted and ended well, and nobody was charged.
        var ids = new List<string>();
        // Awaiting the finished task again only hands back the same results.
        foreach (var (result, lines) in await runs)
        {
            Assert.True(result == Autoplay.AutoplayResult.Ok, lines[^1].GetRawText() + Said());
            Assert.NotEqual(t, lines[^1].GetProperty("opponent").GetString());
            Assert.False(lines[^1].TryGetProperty("walkout_claimed_on", out _));
            // Each device must have both a line of its own and one from the other, which shows
            // that the chat worked in both directions.
            var chat = lines.Where(l => l.GetProperty("event").GetString() == "chat").Select(l => l.GetProperty("mine").GetBoolean()).ToList();
            Assert.Contains(true, chat);
            Assert.Contains(false, chat);
            // Each device names the other, so the two opponents' ids together cover both players.
            ids.Add(lines[^1].GetProperty("opponent").GetString()!);
        }
        foreach (var id in ids)
        {
            var record = (await op.GetDocumentsAsync(CloudProjects.Secondary, [$"Users/{id}"])).Documents[0];
            Assert.Equal(0L, record.Fields!.Fields["OutMultiGame"].AsInteger);
        }
    }

    /// <summary>The ids of the presences a listener has seen, and each change as it comes.</summary>
    private sealed class Presences : Cloud.Backend.IListenSink
    {
        /// <summary>
        /// Guards both itself and the current change task, as events and the test's reads may come
        /// from different threads.
        /// </summary>
        private readonly HashSet<string> ids = [];
        private TaskCompletionSource changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public List<string> Ids
        {
            // A copy, so the test can go through it while new events add ids.
            get { lock (ids) return [.. ids]; }
        }

        /// <summary>Completes at the next change.</summary>
        public Task Next()
        {
            lock (ids) return changed.Task;
        }

        public void OnEvent(Cloud.Backend.ListenEvent e)
        {
            TaskCompletionSource done;
            lock (ids)
            {
                // Ids are only added: a presence that goes away stays listed, and its match can
                // still be tried.
                foreach (var d in e.Upserts) ids.Add(d.Id);
                (done, changed) = (changed, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
            }
            // Completed outside the lock and after the ids were added, so a woken reader finds the
            // new ids. Each task serves one change, and its successor was already in place.
            done.TrySetResult();
        }

        public void OnError(CloudException error) => Assert.Fail("the presences could not be followed: " + error.Message);
    }
}
