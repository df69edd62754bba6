using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.App;
using Tesmor.Game.App.Lobby;
using Tesmor.Game.Multi;
using Tesmor.Game.Online;
using Tesmor.Game.Table;

namespace Tesmor.Lobby.Tests.Online;

/// <summary>
/// The app's matching in the lobby and "MultiRoom": two app contexts (two headless engines, two data directories)
/// on one running service, each pressing only what its screen shows.
/// </summary>
public sealed class AppMatchTests : IAsyncDisposable
{
    private readonly string dir = TestTemp.NewPath("app-match");
    private readonly List<App> apps = new();

    /// <summary>One app context: the lobby over "play", the matching device, "MultiRoom".</summary>
    private sealed class App
    {
        public required HeadlessHost Host;
        public required ScreenBot Bot;
        public required save Player;
        public required CloudConnection Cloud;
        public required Random Random;
        public Engine.Engine Engine => Host.Engine;
        public AppMatching Matching => AppMatching.Of(Engine)!;
        public string Scene => Engine.Scenes.ActiveSceneName;
        public AppMatchRoom? Room => Scene == MultiRoomScene.Name ? Engine.FindObjectOfType<AppMatchRoom>() : null;
        public int HeartsAtStart;
    }

    private async Task<App> Open(Uri? service, string name, int seed)
    {
        string data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        var host = new HeadlessHost(new EngineOptions { DataDirectory = data, RandomSeed = seed }) { FailOnError = false };
        var e = host.Engine;
        e.MakeCurrent();
        LobbyPorts.Matching = AppMatching.Ports;
        LobbyPorts.Table = new LoggedTable();
        LobbyPorts.Social = new LoggedSocial();
        var dispatcher = new CloudDispatcher(e.Dispatcher.Post);
        string kakao = "1" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture) + "o";
        var cloud = service is null
            ? CloudConnection.OpenEmbedded(Path.Combine(data, "cloud.db"), dispatcher)
            : await RemoteBackend.OpenConnectionAsync(service, data, dispatcher, default, e.App.DeviceUniqueId);
        if (cloud.Backend is RemoteBackend remote)
        {
            // The player's messenger identity, signed in on this device (its records and presence carry it).
            string account = "player" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture), secret = "password-" + account;
            kakao = await remote.CreateMessengerIdentityAsync(account, secret) + "o";
            await remote.SignInAsync(new CloudCredentials("messenger", account, secret));
        }
        e.MakeCurrent();
        AppCloud.Attach(e, cloud);
        var player = save.instance;
        (player.id, player.kakao_Id, player.heart, player.my_tier) = (name, kakao, 10, 4);
        (player.my_do_name, player.my_map_name) = ("서울", "종로구");
        TableAssets.Register(e);
        e.Scenes.Register(LobbyScene.PlayScene, _ => { });
        LobbyScene.Register(e);
        AppMatchRoom.Register(e);
        e.Scenes.LoadSceneNow(LobbyScene.PlayScene);
        AppMatching.Ensure(e);
        // As the first scene does once play is allowed.
        var matchmakers = Neighbours.Of(e).matchmakers;
        matchmakers.RandomMatchingInitialize();
        matchmakers.MatchingInitialize();
        var app = new App { Host = host, Bot = new ScreenBot(host), Player = player, Cloud = cloud, Random = new Random(seed), HeartsAtStart = player.heart };
        apps.Add(app);
        host.Step();
        return app;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var a in apps)
        {
            a.Engine.MakeCurrent();
            a.Bot.Dispose();
            await a.Cloud.DisposeAsync();
        }
    }

    // Steps every app a frame at a time until the condition holds: in "MultiRoom" each plays what its table shows.
    private static void Run(Func<bool> until, string what, params App[] apps)
    {
        var limit = Waiting.Start(what);
        while (!until())
        {
            foreach (var a in apps)
            {
                a.Engine.MakeCurrent();
                if (a.Room is { online: { } online } && MatchScene.Press(a.Bot, online, a.Random)) continue;
                a.Bot.Step();
            }
            apps[0].Engine.Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(1));
            limit.Check(() => string.Join(" | ", apps.Select(a => a.Scene + " "
                + (a.Matching.device is { } d ? $"{d.service_id} key={d.random.MatchingKey} status={d.random.multi_listening_Data} search={d.random.search} "
                    + string.Join(",", a.Host.HeadlessPlatform.Errors.Where(x => !x.Contains("_gift")).TakeLast(4)) + " " + string.Join(",", a.Host.HeadlessPlatform.Log.TakeLast(8).Select(l => l.Message)) : ""))));
        }
    }

    private static void Press(App app, string nameOrText)
    {
        app.Engine.MakeCurrent();
        app.Bot.Press(nameOrText);
    }

    private static bool Shows(App app, string nameOrText)
    {
        app.Engine.MakeCurrent();
        return app.Bot.Find(nameOrText) is not null;
    }

    private static bool ShowsText(App app, string part)
    {
        app.Engine.MakeCurrent();
        return app.Bot.ShowsPart(part);
    }

    // Plays the match both found to one result: the host reserves leaving during the first game; both come back to
    // the lobby and their books mirror each other.
    private static void PlayOneGame(App host, App guest, string kind)
    {
        Run(() => host.Room?.manager is { game_playing: true } && guest.Room is not null, "the first game", host, guest);
        Press(host, "out_button");
        Assert.True(host.Room!.manager!.out_ready);
        // The other seat learns of it, so its result page also counts down to the end instead of offering a next game.
        var other = guest.Room!.manager!;
        Run(() => other.other_out_ready, "the reservation on the other device", host, guest);
        // The reserving seat's result page ends the match: no next game is offered.
        var pages = host.Room.GameObject.GetComponent<MultiPages>()!;
        Run(() => pages.result_page is { ActiveSelf: true } && pages.result_lines[^1].Value.Length > 0, "the host's result page", host, guest);
        Assert.False(pages.restart_button!.GameObject.ActiveSelf);
        Assert.Contains("자동으로\n종료됩니다", pages.result_lines[^1].Value);
        Run(() => host.Scene == LobbyScene.PlayScene && guest.Scene == LobbyScene.PlayScene, "both back in the lobby", host, guest);
        // The account page acts on the match's kind once: another random match is offered.
        foreach (var a in new[] { host, guest })
        {
            Run(() => a.Matching.device!.id.GameSet == "", "the account page's after-match step", a);
            if (kind == "Random") Assert.True(ShowsText(a, "다시 사용자 대전을 하시겠습니까?"));
        }
        Assert.Null(host.Matching.device!.match);
        Assert.Null(guest.Matching.device!.match);
    }

    [Fact]
    public async Task Two_app_contexts_find_each_other_at_random_play_a_game_and_book_it_once()
    {
        await using var service = await ServiceHost.StartAsync(new ServiceSettings { Database = "sqlite:" + Path.Combine(dir, "s.db"), Urls = "http://127.0.0.1:0" });
        var a = await Open(service.Address, "가나", 1);
        var b = await Open(service.Address, "다라", 2);
        Run(() => a.Matching.device is not null && b.Matching.device is not null, "the devices", a, b);

        Press(a, "random_multi");
        Run(() => Shows(a, "대전 시작"), "the heart page", a, b);
        Assert.Contains("현재 보유중인 하트: 10개", LobbyUi.PopupText(a.Engine.FindObjectOfType<MatchingManager>()!.use_heart_Page).Value);
        Press(a, "대전 시작");
        Run(() => Shows(b, "수락"), "the offer on the other device", a, b);
        Press(b, "수락");
        Run(() => a.Scene == MultiRoomScene.Name && b.Scene == MultiRoomScene.Name, "MultiRoom on both", a, b);
        // The move: the searcher's heart goes to the guest.
        Assert.Equal((9, 11), (a.Player.heart, b.Player.heart));

        PlayOneGame(a, b, "Random");
        var (pa, pb) = (a.Player, b.Player);
        // One decided game books a win on one device and a loss on the other, each once, each taking its heart; a
        // draw books nothing and takes no heart.
        Assert.Equal(pa.multi_win_count, pb.multi_lose_count);
        Assert.Equal(pa.multi_lose_count, pb.multi_win_count);
        int decided = pa.multi_win_count + pa.multi_lose_count;
        Assert.Equal(decided, pb.multi_win_count + pb.multi_lose_count);
        Assert.InRange(decided, 0, 1);
        Assert.Equal((9 - decided, 11 - decided), (pa.heart, pb.heart));
        Assert.Equal(decided, pa.multi_play_count);
        if (decided == 1) Assert.True(pa.multi_score + pb.multi_score > 0);
    }

    [Fact]
    public async Task A_friend_invitation_from_the_friends_page_reaches_the_friends_device_and_costs_no_heart()
    {
        await using var service = await ServiceHost.StartAsync(new ServiceSettings { Database = "sqlite:" + Path.Combine(dir, "s.db"), Urls = "http://127.0.0.1:0" });
        var a = await Open(service.Address, "가나", 3);
        var b = await Open(service.Address, "다라", 4);
        Run(() => a.Matching.device is not null && b.Matching.device is not null, "the devices", a, b);
        // The friend's own device names its matching identity in its player record.
        b.Engine.MakeCurrent();
        DataBaseSave.instance.SetUserData();
        var written = b.Cloud.UserStore.Document("Users/" + b.Player.userId).GetSnapshotAsync();
        Run(() =>
        {
            if (!written.IsCompleted) return false;
            if (written.IsCompletedSuccessfully && written.Result.GetText("device") == b.Player.userId) return true;
            written = b.Cloud.UserStore.Document("Users/" + b.Player.userId).GetSnapshotAsync();
            return false;
        }, "the friend's record", a, b);

        // Both have the friend list open: the invitation and the wait show over it.
        b.Engine.MakeCurrent();
        b.Engine.FindObjectOfType<Acount>()!.MyFriendListOn();
        a.Engine.MakeCurrent();
        a.Engine.FindObjectOfType<Acount>()!.MyFriendListOn();
        a.Engine.FindObjectOfType<Acount>()!.FriendMatch(b.Player.kakao_Id);
        Run(() => Shows(b, "수락") && Shows(a, "신청 취소"), "the invitation on the friend's device", a, b);
        Assert.Contains("가나님이 친구 대전을 신청했습니다.", LobbyUi.PopupText(b.Engine.FindObjectOfType<MatchingManager>()!.friend_invited).Value);
        Press(b, "수락");
        Run(() => a.Scene == MultiRoomScene.Name && b.Scene == MultiRoomScene.Name, "MultiRoom on both", a, b);
        PlayOneGame(a, b, "Friend");
        Assert.Equal((10, 10), (a.Player.heart, b.Player.heart));
        Assert.Equal((0, 0), (a.Player.multi_play_count, b.Player.multi_play_count));
    }

    [Fact]
    public async Task A_refused_invitation_says_so_to_the_inviter()
    {
        await using var service = await ServiceHost.StartAsync(new ServiceSettings { Database = "sqlite:" + Path.Combine(dir, "s.db"), Urls = "http://127.0.0.1:0" });
        var a = await Open(service.Address, "가나", 5);
        var b = await Open(service.Address, "다라", 6);
        Run(() => a.Matching.device is not null && b.Matching.device is not null, "the devices", a, b);
        a.Engine.MakeCurrent();
        Assert.True(a.Matching.device!.matching.CreateRoom(b.Player.userId, "다라", "서울종로구", "초보"));
        Run(() => Shows(b, "거절"), "the invitation", a, b);
        Press(b, "거절");
        Run(() => ShowsText(a, "다라" + Matching.RefusedText), "the refusal", a, b);
        Assert.False(a.Matching.device.id.on);
        Assert.False(b.Matching.device!.id.on);
        // Both are back on the friends page: the inviter once the notice is closed.
        var account = a.Engine.FindObjectOfType<Acount>()!;
        Run(() => b.Engine.FindObjectOfType<Acount>()!.friend_page_on, "the invitee's friends page", a, b);
        Assert.False(account.friend_page_on);
        Press(a, "확인");
        Run(() => account.friend_page_on, "the friends page again", a, b);
    }

    [Fact]
    public async Task On_the_embedded_store_the_random_match_button_says_online_play_needs_the_service()
    {
        var a = await Open(null, "가나", 7);
        Run(() => a.Matching.embedded, "the embedded store noticed", a);
        Press(a, "random_multi");
        Run(() => ShowsText(a, AppMatching.ServiceOnly), "the notice", a);
        Assert.Null(a.Matching.device);
        // The friends page's invitation says the same.
        a.Matching.notice = null;
        a.Engine.MakeCurrent();
        AppMatching.Ports.CreateRoom("22o", "22o", "다라", "", "");
        Run(() => ShowsText(a, AppMatching.ServiceOnly), "the notice again", a);
    }
}
