using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>
/// Every kind of record, read and written through a running service by its owner, by another signed-in player (who
/// listens to it too: a listener is refused what a read is) and by the operator, on SQLite and on PostgreSQL (TESMOR_PG). Paths name the owner by "{dev}" (the owner device's player
/// id), "{me}" (the identity it signed in to) and "{them}" (the other player's signed-in identity).
/// </summary>
public sealed class AccessTableTests
{
    /// <summary>One kind of record: where it lies, what a write puts there, and who may read and write it.</summary>
    public sealed record Row(string Store, string Path, string Value, bool OtherReads, bool OwnerWrites, bool OtherWrites, bool OwnerReads = true)
    {
        /// <summary>A document the record needs (a comment its entry), written first by the operator as an entry.</summary>
        public string? Parent { get; init; }

        public override string ToString() => Store + ":" + Path;
    }

    // Value: "fields" is a document of the app's own shape; "now" stands for the present in wall-clock seconds.
    private static readonly Row[] Rows =
    [
        new("Secondary", "Users/{dev}", """{"Name":"a","heart":40}""", OtherReads: true, OwnerWrites: true, OtherWrites: false),
        new("Secondary", "Users/{me}", """{"Name":"a","Kakao":"{me}"}""", true, true, false),
        new("Secondary", "Users/{dev}/Event/e1", """{"EventReward":5}""", false, false, false),
        new("Secondary", "Users/{dev}/MultiGameOutHistory/h1", """{"Name":"a"}""", false, false, false),
        new("Secondary", "UserRanking/{dev}", """{"Win":3}""", true, true, false),
        new("Secondary", "user_Data/{me}/data_History/2026-12-18", """{"heart":40}""", false, true, false),
        new("Secondary", "QAchatting/{dev}", """{"name":"a","last":"now","waiting":true}""", false, true, false),
        new("Secondary", "QAchatting/{dev}/QA/m1", """{"msg":"hi","time":"now","player":0}""", false, true, false),
        new("Secondary", "game_manager/Tesmor", """{"version":"9.9"}""", true, false, false),
        new("Secondary", "GameManager/ServerEvent/TesmorEvent/e1", """{"EventReward":5}""", true, false, false),
        new("Secondary", "users_friend/{me}", """{"Multi":"0"}""", false, true, false),
        new("Secondary", "users_friend/{me}/my_friend/{them}", """{"f_id":"{them}"}""", false, true, true),
        // An invitation, a request for hearts and a referral are keyed by their writer: the owner only deletes them.
        new("Secondary", "users_friend/{me}/invite_friend/{them}", """{"f_id":"{them}","f_key":"{them}","f_name":"b"}""", false, false, true),
        new("Secondary", "users_friend/{me}/heart_request/{them}", """{"From":"{them}","Amount":3}""", false, false, true),
        // A referral also needs its writer to have named the owner its referrer (SocialRulesTests), which this one has not.
        new("Secondary", "users_friend/{me}/referred/{them}", """{"name":"b"}""", false, false, false),
        // Nothing lies below what others add to a player's list (no quota counts those records).
        new("Secondary", "users_friend/{me}/friend_gift/g1/note/n1", """{"text":"x"}""", false, false, false),
        new("Secondary", "users_friend/{me}/invite_friend/{them}/note/n1", """{"text":"x"}""", false, false, false),
        new("Secondary", "Vistrel/v1", """{"title":"t","view":0,"heart":0,"recode":"{}"}""", true, true, true),
        new("Secondary", "Vistrel/v1/Chat/c1", """{"value":"a: hi"}""", true, true, true) { Parent = "Vistrel/v1" },
        // A replay gift's mark of its giver is the service's to add.
        new("Secondary", "Vistrel/v1/Gift/g1", """{"owner":"x"}""", true, false, false),
        new("Third", "OnlineUser/{dev}", """{"status":1}""", true, true, false),
        new("Third", "MatchingRoom/{dev}", """{"MatchingKey":"k"}""", true, true, false),
        // A chat line is added and read only by a player its room lists (neither is listed here).
        new("Third", "MultiChatRoom/c0ffee/chatting/c1", """{"msg":"hi","from":"{me}","time":"now"}""", false, false, false, OwnerReads: false),
        // A match and its inboxes are the host's and its guest's; a third player reads nothing of them (and an inbox
        // is written only under a match record listing its writer, which this row has none of).
        new("Third", "MultiRoom/{me}", """{"members":["{me}","g9o"],"guest":"g9o"}""", false, true, false),
        new("Third", "MultiRoom/{me}/guest/protocol", """{"value":"2/1","seq":1,"token":"tok","user":"{me}"}""", false, false, false),
        new("tree", "users/{dev}/tier", "3", true, true, false),
        new("tree", "ServerPush/{dev}/tier", "5", false, false, false),
        new("tree", "OnlineUser/{dev}/play_time", "1", true, true, false),
        new("tree", "map/08/x", "1", true, false, false),
        new("tree", "new_map/08/x", "1", true, false, false),
        // Gifts and friend entries are documents; in the tree another player writes none of them, in any name.
        new("tree", "users_friend/{me}/friend_gift/-K1/PlusHeart", "3", false, true, false),
        new("tree", "users_friend/{me}/vistrel_gift/-K1/PlusHeart", "3", false, true, false),
        new("tree", "users_friend/{me}/my_friend/{them}/my_friend_id", "\"{them}\"", false, true, false),
        new("tree", "users_friend/{me}/inviting_friend/x/f_id", "\"{them}\"", false, true, false),
        new("tree", "recode_my_play/{me}/save_key/k1", "\"k1\"", false, true, false),
        // What no row names is the operator's, even under a player's id.
        new("Secondary", "Scores/{dev}", """{"score":1}""", false, false, false, OwnerReads: false),
        new("Third", "Lobby/{me}/seats/s1", """{"seat":1}""", false, false, false, OwnerReads: false),
        new("tree", "presence/{dev}", "1", false, false, false, OwnerReads: false),
    ];

    public static TheoryData<string, Row> Cases()
    {
        var all = new TheoryData<string, Row>();
        foreach (string db in new[] { "sqlite", "postgres" })
            foreach (var row in Rows)
                all.Add(db, row);
        return all;
    }

    /// <summary>The players of one case: an owner device with a claimed device id, signed in; another player; the operator.</summary>
    private sealed record Players(ServiceFixture Service, RemoteBackend Owner, RemoteBackend Other, RemoteBackend Operator,
        string Dev, string Me, string Them) : IAsyncDisposable
    {
        public string Fill(string s) => s.Replace("{dev}", Dev).Replace("{me}", Me).Replace("{them}", Them)
            .Replace("\"now\"", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture));

        public async ValueTask DisposeAsync()
        {
            await Owner.DisposeAsync();
            await Other.DisposeAsync();
            await Service.DisposeAsync();
        }
    }

    internal static async Task<ServiceFixture> ServiceOn(string db, Func<Tesmor.Cloud.Server.Hosting.ServiceSettings, Tesmor.Cloud.Server.Hosting.ServiceSettings>? configure = null)
    {
        if (db == "sqlite") return await ServiceFixture.StartAsync(configure: configure);
        string? pg = Environment.GetEnvironmentVariable("TESMOR_PG");
        if (string.IsNullOrEmpty(pg) && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("TESMOR_PG is not set under CI");
        Assert.SkipWhen(string.IsNullOrEmpty(pg), "TESMOR_PG is not set");
        return await ServiceFixture.StartAsync("postgres:" + pg, configure: configure);
    }

    /// <summary>A device with a claimed device id, signed in to a new messenger identity; its device and signed-in ids.</summary>
    internal static async Task<(RemoteBackend Backend, string Dev, string Me)> PlayerAsync(ServiceFixture f)
    {
        string local = Guid.NewGuid().ToString("N");
        var backend = await RemoteBackend.ConnectDeviceAsync(f.Address, Path.Combine(f.Directory, "p-" + local), deviceId: local);
        string id = await backend.CreateMessengerIdentityAsync("p" + local[..20], "password-" + local);
        return (backend, local + "o", id + "o");
    }

    private static async Task<Players> PlayersAsync(string db)
    {
        var f = await ServiceOn(db);
        var (owner, dev, me) = await PlayerAsync(f);
        var (other, _, them) = await PlayerAsync(f);
        return new Players(f, owner, other, f.Operator(), dev, me, them);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Owner_other_player_and_operator_read_and_write_as_the_table_says(string db, Row row)
    {
        await using var p = await PlayersAsync(db);
        string path = p.Fill(row.Path);
        var value = Cloud.ValueJson.DecodePlain(p.Fill(row.Value));

        // The operator writes everything first, so every read below has something to read.
        if (row.Parent is { } parent) await Write(p.Operator, row, parent, Cloud.ValueJson.DecodePlain(Rows.Single(r => r.Path == parent).Value));
        await Write(p.Operator, row, path, value);
        Assert.Equal(row.OwnerReads, await Allowed(() => Read(p.Owner, row, path)));
        Assert.Equal(row.OtherReads, await Allowed(() => Read(p.Other, row, path)));
        Assert.Equal(row.OtherReads, await Listens(p.Other, row, path));
        Assert.True(await Allowed(() => Read(p.Operator, row, path)), "operator read");

        var before = await Snapshot(p.Operator, row, path);
        Assert.Equal(row.OtherWrites, await Allowed(() => Write(p.Other, row, Fresh(row, path), value)));
        if (!row.OtherWrites) Assert.Equal(before, await Snapshot(p.Operator, row, path));
        Assert.Equal(row.OwnerWrites, await Allowed(() => Write(p.Owner, row, Fresh(row, path), value)));
        Assert.True(await Allowed(() => Write(p.Operator, row, path, value)), "operator write");
    }

    /// <summary>Records only ever added are written at a fresh key by each writer.</summary>
    private static string Fresh(Row row, string path) =>
        new[] { "/m1", "/i1", "/v1", "/h1", "/c1" }.Any(k => path.EndsWith(k, StringComparison.Ordinal))
            ? path[..^2] + Guid.NewGuid().ToString("N")[..8] : path;

    private static async Task<bool> Allowed(Func<Task> call)
    {
        try
        {
            await call();
            return true;
        }
        catch (CloudException e) when (e.Code == CloudErrorCode.PermissionDenied)
        {
            return false;
        }
    }

    private static async Task Read(RemoteBackend who, Row row, string path)
    {
        if (row.Store == "tree") await who.ReadTreeAsync("/" + path);
        else await who.GetDocumentsAsync(row.Store, [path]);
    }

    /// <summary>True when a listener of the player's hears the record, false when the service refuses it.</summary>
    private static async Task<bool> Listens(RemoteBackend who, Row row, string path)
    {
        var heard = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        ListenTarget target = row.Store == "tree" ? new ListenTarget.TreeChildren("/" + path, null) : new ListenTarget.Document(row.Store, path);
        using var sub = who.Subscribe(target, 0, new Heard(heard));
        return await heard.Task.WaitAsync(ServiceFixture.SafetyNet);
    }

    private sealed class Heard(TaskCompletionSource<bool> heard) : IListenSink
    {
        public void OnEvent(ListenEvent e) => heard.TrySetResult(true);

        public void OnError(CloudException error)
        {
            if (error.Code == CloudErrorCode.PermissionDenied) heard.TrySetResult(false);
            else heard.TrySetException(error);
        }
    }

    private static async Task<string> Snapshot(RemoteBackend op, Row row, string path) => row.Store == "tree"
        ? (await op.ReadTreeAsync("/" + path)).Value?.ToText() ?? "none"
        : (await op.GetDocumentsAsync(row.Store, [path])).Documents[0].Fields?.ToText() ?? "none";

    private static Task Write(RemoteBackend who, Row row, string path, CloudValue value) => row.Store == "tree"
        ? who.CommitAsync(CommitRequest.OfTree(new TreeWrite("/" + path, value)))
        : who.CommitAsync(CommitRequest.Of(new DocumentWrite(row.Store, path, WriteKind.Set, value)));
}
