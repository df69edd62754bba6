using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Desktop.Autoplay;
using Tesmor.Game.Online;

namespace Tesmor.Lobby.Tests.Online;

/// <summary>
/// The friend and random signalling state tables on manual clocks, over one embedded store: signals are written into
/// the documents by hand (as a peer, a forger or the matchmaker would), and each check waits until the device has
/// handled a later marker signal, so "nothing happened" is seen after the fact, not after a pause.
/// </summary>
public sealed class SignalStateTests : IAsyncDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tesmor-signal-" + Guid.NewGuid().ToString("N"));
    private readonly ManualDispatcher queue = new();
    private readonly CloudConnection cloud;

    public SignalStateTests()
    {
        Directory.CreateDirectory(dir);
        cloud = CloudConnection.OpenEmbedded(Path.Combine(dir, "s.db"), queue.Dispatcher);
    }

    private DeviceContext Device(string id, int hearts = 10) =>
        new(cloud, id, new MatchPlayer { userId = "rec-" + id, nickname = id, heart = hearts }, MatchClock.Manual(), queue.RunPending);

    private void Until(Func<bool> done)
    {
        var limit = Waiting.Start("the signal");
        while (!done())
        {
            if (queue.RunPending() == 0) queue.WaitForWork(TimeSpan.FromMilliseconds(5));
            limit.Check();
        }
    }

    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private void Friend(string to, string multi, string from, long? time = null)
    {
        var t = cloud.UserStore.Document($"users_friend/{to}").SetAsync(new Dictionary<string, object?>
            { ["Multi"] = multi, ["from"] = from, ["time"] = time ?? Now });
        Until(() => t.IsCompleted);
    }

    private string? FriendSignal(string id)
    {
        var t = cloud.UserStore.Document($"users_friend/{id}").GetSnapshotAsync();
        Until(() => t.IsCompleted);
        return t.Result.GetText("Multi");
    }

    private void Status(string to, string status, string from)
    {
        var t = cloud.MatchStore.Document($"OnlineUser/{to}").SetAsync(new Dictionary<string, object?> { ["status"] = status, ["from"] = from }, merge: true);
        Until(() => t.IsCompleted);
    }

    private string? StatusOf(string id)
    {
        var t = cloud.MatchStore.Document($"OnlineUser/{id}").GetSnapshotAsync();
        Until(() => t.IsCompleted);
        return t.Result.GetText("status");
    }

    // A marker the device handles after everything written before it.
    private void Marker(DeviceContext d, string text = "0")
    {
        Friend(d.service_id, text, d.service_id);
        Until(() => d.matching.received_data == text);
    }

    [Fact]
    public void An_invitation_is_acted_on_only_from_its_sender_while_fresh_and_not_busy()
    {
        var b = Device("b");
        b.matching.Initialize();
        Marker(b, "0");
        // Field 1 names another inviter than the writer: dropped.
        Friend("b", "1/x/X/map/3/top/docstore/n1/3", "a");
        Marker(b, "0/1");
        Assert.False(b.matching.matchingPage);
        Assert.False(b.id.on);

        // While busy, a fresh invitation is refused with its nonce, and no popup shows.
        b.id.on = true;
        Friend("b", "1/a/A/map/3/top/docstore/n3/3", "a");
        Marker(b, "0/2");
        Assert.False(b.matching.matchingPage);
        Until(() => FriendSignal("a") == "3/n3");

        // Free: the popup, with the count clamped to what a deck holds; its own wait refuses after 15 s.
        b.id.on = false;
        Friend("b", "1/a/A%2FB/map/3/top/docstore/n4/99", "a");
        Until(() => b.matching.matchingPage);
        Assert.Equal(("A/B", 10, "a"), (b.id.other_name, b.id.bonus_card_count, b.id.GameRoomID));
        b.clock.Advance(Matching.InviteeSeconds);
        Assert.False(b.matching.matchingPage || b.id.on);
        Until(() => FriendSignal("a") == "3/n4");
    }

    // An invitation found when the listener starts: the sender's clock off by seconds each way, and how long before
    // the service took the write (an earlier run's invitation is dropped whatever its stamp says; the receiver's own
    // clock is measured against the service's, so it does not count).
    [Theory]
    [InlineData("clocks right, just written", 0, 0, true)]
    [InlineData("sender 2 min slow, just written", -120, 0, true)]
    [InlineData("sender 5 min slow, just written", -300, 0, true)]
    [InlineData("sender 4 min fast, just written", 240, 0, true)]
    [InlineData("earlier run, clocks right", 0, 120, false)]
    [InlineData("earlier run, sender 3 min fast", 180, 120, false)]
    public void An_invitations_age_is_the_services_time_since_its_write(string label, int sender, int written, bool taken)
    {
        // The service's clock reads `written` seconds past its stamp of the write when the receiver asks it.
        var service = new FlakyBackend(cloud.Backend) { CloudNow = DateTime.UtcNow.AddSeconds(written) };
        var own = new CloudConnection(service, queue.Dispatcher, ownsBackend: false);
        var b = new DeviceContext(own, "b", new MatchPlayer { userId = "rec-b", nickname = "b" }, MatchClock.Manual(), queue.RunPending);
        const string invitation = "1/a/A/map/3/top/docstore/n1/3";
        Friend("b", invitation, "a", Now + sender * 1000L);
        b.matching.Initialize();
        Until(() => b.matching.received_data == invitation);
        Assert.Equal((label, taken, taken), (label, b.matching.matchingPage, b.id.on));
    }

    [Fact]
    public void The_inviters_answers_must_come_from_the_invitee_with_the_invitations_nonce()
    {
        var a = Device("a");
        a.matching.Initialize();
        Marker(a, "0");
        Assert.True(a.matching.CreateRoom("b", "B", "", ""));
        Assert.False(a.matching.CreateRoom("c", "C", "", ""));
        Until(() => FriendSignal("b")?.StartsWith("1/", StringComparison.Ordinal) == true);
        string nonce = FriendSignal("b")!.Split('/')[7];

        // A refusal or a move from anyone else, or with another nonce, changes nothing.
        Friend("a", "3/" + nonce, "c");
        Friend("a", "3/other", "b");
        Friend("a", "4/" + nonce, "c");
        Marker(a, "0/1");
        Assert.True(a.matching.search && a.id.on);

        // The invitee's refusal ends the wait: no withdrawal follows later.
        Friend("a", "3/" + nonce, "b");
        Until(() => !a.matching.search);
        Assert.False(a.id.on);
        a.clock.Advance(Matching.InviterSeconds + 1);
        Assert.Equal("3/" + nonce, FriendSignal("a"));
        Assert.StartsWith("1/", FriendSignal("b"));

        // A new invitation withdrawn by its wait; the late acceptance is told 99 with its own nonce.
        Assert.True(a.matching.CreateRoom("b", "B", "", ""));
        Until(() => FriendSignal("b")!.Split('/')[^2] != nonce);
        string second = FriendSignal("b")!.Split('/')[7];
        a.clock.Advance(Matching.InviterSeconds);
        Until(() => FriendSignal("b") == "99/" + second);
        Assert.False(a.id.on);
        Friend("a", "2/top/docstore/" + second, "b");
        Until(() => a.matching.received_data.StartsWith("2/", StringComparison.Ordinal));
        Until(() => FriendSignal("b") == "99/" + second);
        Assert.False(a.id.on);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_search_needs_a_heart(int hearts, bool searches)
    {
        var d = Device("s", hearts);
        d.random.MatchingStart();
        Assert.Equal((searches, !searches), (d.random.search, d.random.pages.heart_lack));
    }

    [Fact]
    public void An_offer_written_before_the_listener_answers_outlives_the_presence_written_again()
    {
        var g = Device("g");
        g.random.Initialize();
        Until(() => StatusOf("g") == "0" && g.random.listening);
        // The matchmaker offers while the device is not listening yet; then the app starts its listener and the
        // lobby writes the same idle presence again.
        g.random.Stop();
        Status("g", "1/k1/m/h/3/1000/h/H/NOMAL/%EC%84%9C%EC%9A%B8/CHO1/TWENTY/MALE/2000000", "");
        g.random.Initialize();
        var again = g.random.OnPresence();
        Until(() => again.IsCompleted && g.random.listening);
        Until(() => g.random.pages.matchingPage);
        Assert.Equal("h", g.id.other_id);
    }

    [Fact]
    public void Offers_are_checked_in_order_and_a_refusal_by_hand_cools_down()
    {
        var g = Device("g");
        g.random.Initialize();
        Until(() => StatusOf("g") == "0");
        string Offer(string key, string host) => $"1/{key}/m/{host}/3/1000/{host}/H/NOMAL/%EC%84%9C%EC%9A%B8/CHO1/TWENTY/MALE/2000000";

        // Auto-refuse: "3/key" into the host at once, no popup.
        g.random.Click_Auto_Reject();
        Status("g", Offer("k1", "h"), "");
        Until(() => StatusOf("h") == "3/k1");
        Assert.False(g.random.pages.matchingPage);
        g.random.Click_Auto_Reject();

        // An offer naming this player as host: the status is reset, no popup.
        Status("g", Offer("k2", "g"), "");
        Until(() => StatusOf("g") == "0");
        Assert.False(g.random.pages.matchingPage);

        // A real offer: the popup; refused by hand, the cool-down keeps the player busy: the next offer and a friend
        // invitation are refused at once, with no popup.
        Status("g", Offer("k3", "h"), "");
        Until(() => g.random.pages.matchingPage);
        g.random.RejectMatchUser();
        Until(() => StatusOf("h") == "3/k3");
        Assert.True(g.id.on);
        Status("g", Offer("k4", "h2"), "");
        Until(() => StatusOf("h2") == "3/k4");
        g.matching.Initialize();
        Friend("g", "1/f/F/map/3/top/docstore/n7/3", "f");
        Until(() => FriendSignal("f") == "3/n7");
        Assert.False(g.random.pages.matchingPage || g.matching.matchingPage);
        // After it the status is reset and offers come again.
        g.clock.Advance(RandomMatching.CoolDownSeconds);
        Assert.False(g.id.on);
        Until(() => StatusOf("g") == "0");
        Status("g", Offer("k5", "h"), "");
        Until(() => g.random.pages.matchingPage);

        // Refused again: the player's own search ends the cool-down, which resets nothing later.
        g.random.RejectMatchUser();
        g.random.MatchingStart();
        Assert.True(g.random.search && g.id.on);
        g.clock.Advance(RandomMatching.CoolDownSeconds + 1);
        Assert.True(g.random.search && g.id.on);
    }

    [Fact]
    public void The_own_search_waits_for_the_players_stored_time()
    {
        var d = Device("s");
        ((MatchPlayer)d.player).research_time = DateTime.UtcNow.AddMinutes(3);
        d.random.MatchingStart();
        Assert.True(d.random.pages.not_yet);
        Assert.False(d.random.search);
        ((MatchPlayer)d.player).research_time = DateTime.UtcNow.AddSeconds(-1);
        d.random.pages.not_yet = false;
        d.random.MatchingStart();
        Assert.True(d.random.search);
    }

    // Guest "g", offered host h's search "k1", has accepted it and waits for the move.
    private DeviceContext AcceptedGuest()
    {
        var g = Device("g");
        g.random.Initialize();
        Until(() => StatusOf("g") == "0");
        Status("g", "1/k1/m/h/3/1000/h/H/NOMAL/x/CHO1/TWENTY/MALE/2000000", "");
        Until(() => g.random.pages.matchingPage);
        g.random.AcceptMatchUser();
        Until(() => StatusOf("h")?.StartsWith("2/k1/g/", StringComparison.Ordinal) == true);
        return g;
    }

    [Fact]
    public void A_guest_that_accepted_gives_up_and_a_host_withdraws_a_stale_acceptance_with_its_key()
    {
        var g = AcceptedGuest();
        Assert.True(g.id.on);
        // The move never comes: the guest is free again.
        g.clock.Advance(RandomMatching.AcceptedSeconds);
        Assert.False(g.id.on || g.random.match);

        // A searching host answers an acceptance of an older key, by the player that key was offered to, with 99
        // and that key: its search was offered to g2, refused, and searched again.
        var h = Device("h2");
        h.random.Initialize();
        Until(() => StatusOf("h2") == "0");
        h.random.MatchingStart();
        string old = h.random.MatchingKey;
        Status("h2", $"4/{old}/g2", "");
        Status("h2", "3/" + old, "g2");
        Until(() => h.random.MatchingKey != old);
        Status("h2", $"2/{old}/g2/G/NOMAL/x/CHO1/TWENTY/MALE/2000000", "g2");
        Until(() => StatusOf("g2") == "99/" + old);
        Assert.True(h.random.search);
        Assert.False(h.random.match);
        // The new key offered to g5: an acceptance that does not name its writer, or comes from a player it was not
        // offered to (who knows the key, as every device does), is dropped, and so is a refusal by another player.
        string key = h.random.MatchingKey;
        Status("h2", $"4/{key}/g5", "");
        Status("h2", $"2/{key}/g3/G/NOMAL/x/CHO1/TWENTY/MALE/2000000", "g4");
        Status("h2", $"2/{key}/g6/G/NOMAL/x/CHO1/TWENTY/MALE/2000000", "g6");
        Status("h2", "3/" + key, "g6");
        Status("h2", "4/marker/x", "");
        Until(() => h.random.multi_listening_Data == "4/marker/x");
        Assert.False(h.random.match);
        Assert.Equal(key, h.random.MatchingKey);
        Assert.Null(StatusOf("g6"));
        // The player offered accepts: the match is on.
        Status("h2", $"2/{key}/g5/G/NOMAL/x/CHO1/TWENTY/MALE/2000000", "g5");
        Until(() => h.random.match);
    }

    [Theory]
    [InlineData("no record")]
    [InlineData("another guest")]
    [InlineData("another deck")]
    public void A_guest_whose_match_cannot_start_keeps_its_hearts(string record)
    {
        var g = AcceptedGuest();
        // The host's match record, as a host that never started this match may have left it.
        if (record != "no record")
        {
            var t = cloud.MatchStore.Document("MultiRoom/h").SetAsync(new Dictionary<string, object?>
            {
                ["guest"] = record == "another guest" ? "x" : "g", ["token"] = "t", ["bonus_card"] = record == "another deck" ? 5L : 3L,
            });
            Until(() => t.IsCompleted);
        }
        Status("g", "6/k1", "h");
        Until(() => g.random.pages.start_failed);
        Assert.False(g.moving || g.id.on);
        Assert.Equal(10, g.player.heart);
    }

    // A host "h" on the holding store, with its match run by <paramref name="match"/> when given, that has taken the
    // acceptance of guest "g" it was offered.
    private (DeviceContext h, DeviceContext g) HostWithAcceptedGuest(Held hold, Action<DeviceContext>? match = null)
    {
        var h = new DeviceContext(new CloudConnection(hold, queue.Dispatcher, ownsBackend: false), "h",
            new MatchPlayer { userId = "rec-h", nickname = "h" }, MatchClock.Manual(), queue.RunPending);
        match?.Invoke(h);
        var g = Device("g");
        h.random.Initialize();
        g.random.Initialize();
        Until(() => h.random.listening && StatusOf("g") == "0");
        h.random.MatchingStart();
        string key = h.random.MatchingKey;
        Until(() => SearchKey("h") == key);
        // The matchmaker offers h's search to g, who accepts.
        Status("h", $"4/{key}/g", "");
        Status("g", $"1/{key}/m/h/3/1000/h/H/NOMAL/x/CHO1/TWENTY/MALE/2000000", "");
        Until(() => g.random.pages.matchingPage);
        g.random.AcceptMatchUser();
        Until(() => h.random.match);
        return (h, g);
    }

    [Theory]
    [InlineData("the match record", false, false)]
    [InlineData("the host's own move", false, true)]
    [InlineData("the match record", true, false)]
    public void A_host_that_cancels_once_an_acceptance_is_taken_leaves_nobody_in_a_match_alone(string held, bool refused, bool both_play)
    {
        // The host's write held: its match record (the cancel still withdraws the acceptance), or its own move after
        // the guest's went out (the cancel comes too late: both play). A refused record ends it with no cancel.
        var hold = new Held(cloud.Backend, commits: w => held == "the match record" ? w.Path == "MultiRoom/h"
            : w.Path == "OnlineUser/h" && w.Fields?.Fields.GetValueOrDefault("status") is { Kind: CloudValueKind.Text } s
                && s.AsText.StartsWith("6/", StringComparison.Ordinal), refuse: refused);
        var (h, g) = HostWithAcceptedGuest(hold);
        if (both_play) Until(() => g.moving);
        if (!refused) h.random.MatchingEnd();
        hold.Release();
        if (both_play)
        {
            Until(() => h.moving || h.random.multi_listening_Data == "0");
            Assert.True(h.moving && h.id.host);
            Assert.Equal((9, 11), (h.player.heart, g.player.heart));
            return;
        }
        Until(() => g.random.pages.canclePage || g.moving);
        Assert.False(g.moving || g.id.on || h.moving || h.id.on);
        Assert.Equal((10, 10), (h.player.heart, g.player.heart));
        Assert.Equal(refused, h.random.pages.start_failed);
    }

    [Fact]
    public void A_host_whose_guest_gave_up_before_the_move_leaves_its_empty_match_with_its_heart()
    {
        // The host's match record is slow: the guest's wait for the move runs out first, and the moves come after.
        var hold = new Held(cloud.Backend, commits: w => w.Path == "MultiRoom/h");
        HeadlessMatch host = null!;
        var (h, g) = HostWithAcceptedGuest(hold, d => host = new HeadlessMatch(d, 1, 1));
        g.clock.Advance(RandomMatching.AcceptedSeconds);
        Assert.False(g.id.on || g.random.match);
        hold.Release();

        // The host moves alone; its guest never opens, so it is told nobody answers and leaves.
        Until(() => h.moving);
        h.clock.Advance(RandomMatching.IntroSeconds);
        var m = host.manager!;
        h.clock.Advance(MultiManager.AwaySeconds + 1);
        Until(() => h.Pump() >= 0 && m.end != MATCH_END.NONE);
        Assert.Equal((MATCH_END.OTHER_GONE, null), (m.end, m.claimed));
        Assert.False(g.moving || g.id.on);
        Assert.Equal((10, 10), (h.player.heart, g.player.heart));
    }

    [Theory]
    [InlineData("the match record", false)]
    [InlineData("the inviter's own move", true)]
    public void An_inviter_that_cancels_once_the_invitation_is_accepted_leaves_nobody_in_a_match_alone(string held, bool both_play)
    {
        // The inviter's write held: its match record (the cancel still withdraws the invitation), or its own move
        // after the invitee's went out (the cancel comes too late: both play).
        var hold = new Held(cloud.Backend, commits: w => held == "the match record" ? w.Path == "MultiRoom/a"
            : w.Path == "users_friend/a" && w.Fields?.Fields.GetValueOrDefault("Multi") is { Kind: CloudValueKind.Text } s
                && s.AsText.StartsWith("4/", StringComparison.Ordinal));
        var a = new DeviceContext(new CloudConnection(hold, queue.Dispatcher, ownsBackend: false), "a",
            new MatchPlayer { userId = "rec-a", nickname = "a" }, MatchClock.Manual(), queue.RunPending);
        var b = Device("b");
        a.matching.Initialize();
        b.matching.Initialize();
        Until(() => a.matching.listening && b.matching.listening);
        Assert.True(a.matching.CreateRoom("b", "B", "", ""));
        Until(() => b.matching.matchingPage);
        b.matching.AcceptUser();
        Until(() => !a.matching.search && a.matching.matchingPage2);
        if (both_play) Until(() => b.moving);
        a.matching.CancleMultiGame();
        hold.Release();
        if (both_play)
        {
            Until(() => a.moving);
            Assert.True(a.id.host && a.id.on);
            return;
        }
        Until(() => b.matching.canclePage || b.moving);
        Assert.False(b.moving || b.id.on || a.moving || a.id.on || a.matching.matchingPage2);
    }

    /// <summary>A backend that holds, until released, what its listeners hear (as a listener slow to be answered by a
    /// busy service) and the commits with a write <paramref name="commits"/> picks (as a write slow to be answered),
    /// which then fail when <paramref name="refuse"/> is set.</summary>
    private sealed class Held(ICloudBackend inner, bool listeners = false, Func<DocumentWrite, bool>? commits = null, bool refuse = false) : ForwardingBackend(inner, ownsInner: false)
    {
        private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Release() => released.TrySetResult();

        public override IBackendSubscription Subscribe(ListenTarget target, long afterSequence, IListenSink sink) =>
            Inner.Subscribe(target, afterSequence, listeners ? new HeldSink(sink, released.Task) : sink);

        private sealed class HeldSink(IListenSink sink, Task released) : IListenSink
        {
            public void OnEvent(ListenEvent e)
            {
                released.Wait();
                sink.OnEvent(e);
            }

            public void OnError(CloudException error) => sink.OnError(error);
        }

        public override async Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken ct = default)
        {
            if (commits is not null && request.Documents.Any(commits))
            {
                await released.Task;
                if (refuse) throw new CloudException(CloudErrorCode.Unavailable, "the network is down");
            }
            return await Inner.CommitAsync(request, ct);
        }

    }

    [Fact]
    public void A_search_goes_out_only_once_the_listener_on_the_own_status_is_answered()
    {
        // A listener the service answers late would first hear the acceptance, never the offer's "4" before it.
        var slow = new Held(cloud.Backend, listeners: true);
        var own = new CloudConnection(slow, queue.Dispatcher, ownsBackend: false);
        var d = new DeviceContext(own, "slow", new MatchPlayer { userId = "rec-slow", nickname = "slow" }, MatchClock.Manual(), queue.RunPending);
        d.random.Initialize();
        d.random.MatchingStart();
        Assert.True(d.random.search);
        // The presence is up (writes are not slowed), the search waits for the listener.
        Until(() => StatusOf("slow") == "0");
        Assert.Null(SearchKey("slow"));
        slow.Release();
        Until(() => d.Pump() >= 0 && d.random.MatchingKey.Length > 0 && SearchKey("slow") == d.random.MatchingKey);
    }

    private string? SearchKey(string id)
    {
        var t = cloud.MatchStore.Document($"MatchingRoom/{id}").GetSnapshotAsync();
        Until(() => t.IsCompleted);
        return t.Result.GetText("key");
    }

    public async ValueTask DisposeAsync()
    {
        await cloud.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
