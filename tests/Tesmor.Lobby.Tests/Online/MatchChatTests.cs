/*
 * Runs match chats between devices signed in to one real service on the loopback address. A test
 * signs its devices in through Player, writes the match record through Match, opens the chats and
 * then waits in Until, which pumps the devices' queues so that work posted to them runs on the
 * test's own thread. Shown moves arrived lines from a chat into a list the test keeps, while Write
 * and Room go round MatchChat and write documents directly, to see what the service refuses. The
 * test of a refused room write starts no service: it puts RoomRefused round an embedded backend
 * and pumps its own queue.
 */
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.Game.Online;

namespace Tesmor.Lobby.Tests.Online;

/// <summary>The match chat of two players through one running service, with a third device beside them.</summary>
public sealed class MatchChatTests : IAsyncDisposable
{
    /// <summary>
    /// A new directory name for each test instance, so databases and device folders of tests
    /// running side by side do not meet.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tesmor-chat-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Started by the first call of Player and shared by the later ones, so the devices of one test
    /// meet in the same database. It stays null in a test that signs nobody in.
    /// </summary>
    private ServiceHost? service;
    /// <summary>
    /// The signed-in devices in the order they came. Until pumps these queues, and DisposeAsync
    /// closes the connections.
    /// </summary>
    private readonly List<(CloudConnection cloud, ManualDispatcher queue)> owned = new();

    /// <summary>
    /// Gives each name its own device folder under dir, which makes it a separate device with its
    /// own user id. The names within one test must therefore differ.
    /// </summary>
    private async Task<(CloudConnection cloud, string id)> Player(string name)
    {
        // Port 0 lets the system pick a free port, so the address has to be read back from
        // service.Address.
        service ??= await ServiceHost.StartAsync(new ServiceSettings { Database = "sqlite:" + Path.Combine(dir, "s.db"), Urls = "http://127.0.0.1:0" });
        var queue = new ManualDispatcher();
        var cloud = new CloudConnection(await RemoteBackend.ConnectDeviceAsync(service.Address, Path.Combine(dir, name)), queue.Dispatcher);
        owned.Add((cloud, queue));
        var session = cloud.SignInAsync(new CloudCredentials("device", "", ""));
        // The queue is pumped while the sign-in runs, since an await here would leave nobody to
        // run what is posted to it. The short wait lets the loop notice a sign-in that ends
        // without queueing anything.
        while (!session.IsCompleted)
            if (queue.RunPending() == 0) queue.WaitForWork(TimeSpan.FromMilliseconds(5));
        return (cloud, (await session).UserId);
    }

    /// <summary>
    /// Evaluates the condition again after each round of pumping, so a condition may itself take
    /// lines through Shown. It needs at least one signed-in device, as the idle wait uses the first
    /// queue.
    /// </summary>
    private void Until(Func<bool> condition, string what)
    {
        var limit = Waiting.Start(what);
        while (!condition())
        {
            // Sum runs the pending work of all the devices, not just the first that has some. When
            // all are idle it waits on the first queue for 2 ms at most, so work arriving on
            // another is picked up in the next round.
            if (owned.Sum(o => o.queue.RunPending()) == 0) owned[0].queue.WaitForWork(TimeSpan.FromMilliseconds(2));
            limit.Check();
        }
    }

    // The host's record of its match with the guest: the chat room of a match is its token's, listing its players.
    private async Task<(MatchChat host, MatchChat guest)> Match(CloudConnection host, string idh, CloudConnection guest, string idg, string token)
    {
        // The record lies under the host's id and carries the token and both players. The room
        // tests below depend on it: a room for token "t9", which no record has, is refused.
        var write = host.MatchStore.Document($"MultiRoom/{idh}").SetAsync(new Dictionary<string, object?>
        {
            ["members"] = new List<object?> { idh, idg }, ["guest"] = idg, ["token"] = token, ["kind"] = "Random",
        });
        while (!write.IsCompleted) owned.ForEach(o => o.queue.RunPending());
        // The task is already complete; awaiting it makes a refused write fail the test here.
        await write;
        // Both ends get the same token and the host's id; only the last two arguments, own id and
        // opponent's id, change places.
        return (new MatchChat(host.MatchStore, token, idh, idh, idg), new MatchChat(guest.MatchStore, token, idh, idg, idh));
    }

    /// <summary>
    /// Takes what has arrived since the last call and appends it, so the count returned is a
    /// running total only if the caller passes the same list each time. A line taken once does not
    /// come again.
    /// </summary>
    private static List<ChatLine> Shown(MatchChat chat, List<ChatLine> into)
    {
        while (chat.TryTake(out var line)) into.Add(line);
        return into;
    }

    /// <summary>
    /// Writes a line without MatchChat, so that the sender named in it can differ from the device
    /// that writes it.
    /// </summary>
    private static Task Write(CloudConnection who, string room, string line, string from) =>
        who.MatchStore.Document($"{MatchChat.Rooms}/{room}/{MatchChat.Lines}/{line}").SetAsync(new Dictionary<string, object?>
        {
            ["msg"] = "hi", ["from"] = from, ["time"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        });

    /// <summary>
    /// Takes reads and deletes as well as writes, since it looks only at how the task ends. Success
    /// fails the test, and so does an error with a code other than PermissionDenied.
    /// </summary>
    private async Task Refused(Task write)
    {
        while (!write.IsCompleted) owned.ForEach(o => o.queue.RunPending());
        var e = await Assert.ThrowsAsync<CloudException>(() => write);
        Assert.Equal(CloudErrorCode.PermissionDenied, e.Code);
    }

    [Fact]
    public async Task Lines_of_one_match_reach_both_players_in_order_masked_and_none_of_an_earlier_match()
    {
        var (a, ida) = await Player("a");
        var (b, idb) = await Player("b");
        var (ca, cb) = await Match(a, ida, b, idb, "t1");
        // The two ends work out the room name separately and must agree on it, without either
        // player's id showing in the name.
        Assert.Equal(ca.room, cb.room);
        Assert.DoesNotContain(ida, ca.room);
        Assert.DoesNotContain(idb, ca.room);
        ca.Open();
        cb.Open();
        // Two lines in the same second, the second with a banned word; then the other's answer.
        ca.Send("안녕하세요");
        // The four characters of the banned word become four asterisks, and the sender sees the
        // masked text too.
        ca.Send("이런 씨발새끼");
        var seenA = new List<ChatLine>();
        var seenB = new List<ChatLine>();
        Until(() => Shown(cb, seenB).Count == 2, "two lines on the other device");
        cb.Send("수고하세요");
        // The second half is evaluated only once the first holds. Nothing is lost by that, as
        // untaken lines wait in their chat.
        Until(() => Shown(ca, seenA).Count == 3 && Shown(cb, seenB).Count == 3, "three lines on each device");
        Assert.Equal([("안녕하세요", true), ("이런 ****", true), ("수고하세요", false)], seenA.Select(l => (l.msg, l.mine)));
        Assert.Equal([("안녕하세요", false), ("이런 ****", false), ("수고하세요", true)], seenB.Select(l => (l.msg, l.mine)));

        // The next match between the same two players shows only its own lines.
        var (host_next, next) = await Match(a, ida, b, idb, "t2");
        // Only the receiving end is opened; host_next sends without it.
        next.Open();
        host_next.Send("또 만났네요");
        var seenNext = new List<ChatLine>();
        Until(() => Shown(next, seenNext).Count == 1, "the new match's line");
        // The three lines of "t1" would show up here if the rooms were kept by players instead of
        // by token.
        Assert.Equal("또 만났네요", Assert.Single(seenNext).msg);
        Assert.Equal(0, ca.dropped + cb.dropped + next.dropped);
    }

    [Theory]
    [InlineData("line breaks", "첫줄\n둘째줄\r\n", "첫줄 둘째줄 ")]
    [InlineData("a pair across the bound", "59 and a pair", "59")]
    public async Task A_line_another_device_wrote_shows_on_one_line_cut_to_the_bound(string label, string msg, string shown)
    {
        // Builds the long texts that would be unreadable in the attribute. "59 and a pair" becomes
        // 59 syllables and an emoji, 61 UTF-16 units in all, and "59" becomes the syllables alone:
        // the emoji's two halves must go together, not leave one behind. The line-break case
        // passes through unchanged, and there "\r\n" turns into one space, not two.
        string T(string s) => s.StartsWith("59", StringComparison.Ordinal) ? new string('가', 59) + (s.Length > 2 ? "😀" : "") : s;
        var (a, ida) = await Player("a");
        var (b, idb) = await Player("b");
        var (ca, cb) = await Match(a, ida, b, idb, "t1");
        ca.Open();
        cb.Open();
        // A first line through the app: the room is open before the other device writes its own.
        ca.Send("안녕");
        var seen = new List<ChatLine>();
        // A fresh list per round is enough here, because a single line is expected.
        Until(() => Shown(cb, new List<ChatLine>()).Count == 1, "the first line on the other device");
        var write = b.MatchStore.Document($"{MatchChat.Rooms}/{ca.room}/{MatchChat.Lines}/l1").SetAsync(new Dictionary<string, object?>
        {
            ["msg"] = T(msg), ["from"] = idb, ["time"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        });
        Until(() => write.IsCompleted, "the other device's write");
        await write;
        Until(() => Shown(ca, seen).Count == 2, "the other device's line");
        // Index 0 is the player's own first line, which comes back through the listener as well.
        Assert.Equal((T(shown), false), (seen[1].msg, seen[1].mine));
        // The label only tells the cases apart in the test's name.
        _ = label;
    }

    [Fact]
    public async Task Both_players_first_lines_at_the_same_moment_both_arrive()
    {
        var (a, ida) = await Player("a");
        var (b, idb) = await Player("b");
        var (ca, cb) = await Match(a, ida, b, idb, "t3");
        ca.Open();
        cb.Open();
        // Each first line writes the room; whichever comes second finds it written.
        ca.Send("안녕하세요");
        // Nothing is pumped between the two sends, so neither player has seen the other's line
        // when sending.
        cb.Send("반갑습니다");
        var seen = new List<ChatLine>();
        Until(() => Shown(ca, seen).Count == 2, "both lines");
        // Either line may arrive first, so they are sorted before comparing; by ordinal order "반"
        // comes before "안".
        Assert.Equal(["반갑습니다", "안녕하세요"], seen.Select(l => l.msg).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task The_service_refuses_a_line_written_as_another_or_by_a_third_device()
    {
        var (a, ida) = await Player("a");
        var (b, idb) = await Player("b");
        var (c, idc) = await Player("c");
        var (chat, _) = await Match(a, ida, b, idb, "t1");
        chat.Open();
        chat.Send("첫 줄");
        var seen = new List<ChatLine>();
        // Seeing the line back shows that the room is written, so the refusals below are not due
        // to a missing room.
        Until(() => Shown(chat, seen).Count == 1, "the first line");

        // A player of the match under the opponent's id, then the third device under its own id
        // and under a player's.
        await Refused(Write(a, chat.room, "forged1", idb));
        await Refused(Write(c, chat.room, "third1", idc));
        await Refused(Write(c, chat.room, "third2", ida));
        // Nobody but the service reads who plays in a room.
        await Refused(c.MatchStore.Document($"{MatchChat.Rooms}/{chat.room}").GetSnapshotAsync());
        // The opponent's own line still goes through.
        var write = Write(b, chat.room, "fine1", idb);
        while (!write.IsCompleted) owned.ForEach(o => o.queue.RunPending());
        await write;
        Until(() => Shown(chat, seen).Count == 2, "the opponent's line");
        Assert.False(seen[1].mine);
    }

    /// <summary>
    /// Writes the room document directly, with the host's id as its match, so that each part can be
    /// wrong in turn.
    /// </summary>
    private static Task Room(CloudConnection who, string room, string match, params string[] members) =>
        who.MatchStore.Document($"{MatchChat.Rooms}/{room}").SetAsync(new Dictionary<string, object?>
        {
            ["match"] = match, ["members"] = members.Cast<object?>().ToList(),
        });

    [Fact]
    public async Task A_third_device_neither_squats_a_matchs_chat_room_nor_reads_its_lines()
    {
        var (a, ida) = await Player("a");
        var (b, idb) = await Player("b");
        var (c, idc) = await Player("c");
        var (ca, cb) = await Match(a, ida, b, idb, "t1");
        // The room made first, by another device or by a player alone, or for a room that is not the match's own.
        await Refused(Room(c, ca.room, ida, idc));
        await Refused(Room(c, ca.room, ida, idc, ida));
        // The contents are right this time; only the writer is not a player of the match.
        await Refused(Room(c, ca.room, ida, ida, idb));
        await Refused(Room(a, ca.room, ida, ida));
        await Refused(Room(a, ca.room, ida, ida, idc));
        // The writer and members are right, but the room belongs to a token that is not the
        // match's.
        await Refused(Room(a, MatchChat.RoomOf("t9"), ida, ida, idb));
        ca.Open();
        cb.Open();
        ca.Send("안녕하세요");
        cb.Send("반갑습니다");
        var (seenA, seenB) = (new List<ChatLine>(), new List<ChatLine>());
        Until(() => Shown(ca, seenA).Count == 2 && Shown(cb, seenB).Count == 2, "both lines on both devices");

        // Only the two players read the lines: the third device neither reads, lists nor listens to them; and the
        // room stays.
        await Refused(c.MatchStore.Collection($"{MatchChat.Rooms}/{ca.room}/{MatchChat.Lines}").GetSnapshotAsync());
        await Refused(c.MatchStore.Document($"{MatchChat.Rooms}/{ca.room}/{MatchChat.Lines}/{seenA[0].id}").GetSnapshotAsync());
        CloudException? refused = null;
        // A listener has no task to await: the refusal comes through its error callback, which
        // runs when the queues are pumped.
        c.MatchStore.Collection($"{MatchChat.Rooms}/{ca.room}/{MatchChat.Lines}").Listen(_ => { }, e => refused = e);
        Until(() => refused is not null, "the third device's listener refused");
        Assert.Equal(CloudErrorCode.PermissionDenied, refused!.Code);
        await Refused(a.MatchStore.Document($"{MatchChat.Rooms}/{ca.room}").DeleteAsync());
        // Even a player with the right members cannot write the room again once it exists.
        await Refused(Room(b, ca.room, ida, idb));
    }

    // A backend on which the room's write is refused: after the room was written by another commit (AlreadyExists,
    // as the service answers the second of two players creating it at once), or with nothing written.
    private sealed class RoomRefused(ICloudBackend inner, CloudErrorCode code) : ForwardingBackend(inner)
    {
        public override async Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken ct = default)
        {
            // One slash in the path means the room document itself. A line's path has three, so
            // lines pass through to the inner backend.
            if (request.Documents.Any(d => d.Path.StartsWith(MatchChat.Rooms + "/", StringComparison.Ordinal) && d.Path.Count(c => c == '/') == 1))
            {
                // Committing first leaves the room really written, as it is for the slower of two
                // players.
                if (code == CloudErrorCode.AlreadyExists) await Inner.CommitAsync(request, ct);
                // The message begins with "document", which the Unavailable case expects after the
                // chat's own words in the log.
                throw new CloudException(code, $"document {request.Documents[0].Path} refused");
            }
            return await Inner.CommitAsync(request, ct);
        }
    }

    [Theory]
    [InlineData(CloudErrorCode.AlreadyExists, "chat room already written for this match; the lines go on")]
    [InlineData(CloudErrorCode.Unavailable, "chat room not written: document")]
    public async Task A_refused_room_write_is_told_as_what_happened_and_the_lines_still_go(CloudErrorCode code, string logged)
    {
        // The database file is opened in this directory, which no service has made here.
        Directory.CreateDirectory(dir);
        var queue = new ManualDispatcher();
        await using var cloud = new CloudConnection(new RoomRefused(new Tesmor.Cloud.Engine.EmbeddedBackend(Tesmor.Cloud.Storage.SqliteCloudStorage.Open(Path.Combine(dir, "c.db"))), code),
            queue.Dispatcher);
        var log = new List<string>();
        var chat = new MatchChat(cloud.MatchStore, "t9", "a", "a", "b", log: log.Add);
        chat.Open();
        chat.Send("안녕하세요");
        var seen = new List<ChatLine>();
        var limit = Waiting.Start("the line back through the listener");
        while (Shown(chat, seen).Count == 0)
        {
            if (queue.RunPending() == 0) queue.WaitForWork(TimeSpan.FromMilliseconds(5));
            limit.Check();
        }
        Assert.Equal("안녕하세요", seen[0].msg);
        // Exactly one log line about the room is allowed, so a failure told twice fails as well.
        Assert.StartsWith(logged, Assert.Single(log, l => l.StartsWith("chat room", StringComparison.Ordinal)), StringComparison.Ordinal);
        chat.Dispose();
    }

    /// <summary>
    /// The connections close before the service they talk to, and the directory goes last because
    /// the databases lie in it. A file still in use only leaves the directory behind.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var (cloud, _) in owned) await cloud.DisposeAsync();
        if (service is not null) await service.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
