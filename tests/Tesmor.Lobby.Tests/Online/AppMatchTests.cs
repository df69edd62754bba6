using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.Desktop.Autoplay;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Ports;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby;
using Tesmor.Game.Online;
using Tesmor.Game.OnlineTable;
using Tesmor.Game.Social;
using Tesmor.Game.Start;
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
        Neighbours.Of(e).matchmakers = AppMatching.Ports;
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
        var matchmakers = Neighbours.Of(e).matchmakers!;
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
        if (service is not null) await service.DisposeAsync();
    }

    private ServiceHost? service;

    // Two players' apps on one running service, each once its matching device is made.
    private async Task<(App a, App b)> Pair(int seed_a, int seed_b)
    {
        service = await ServiceHost.StartAsync(new ServiceSettings { Database = "sqlite:" + Path.Combine(dir, "s.db"), Urls = "http://127.0.0.1:0" });
        var a = await Open(service.Address, "가나", seed_a);
        var b = await Open(service.Address, "다라", seed_b);
        Run(() => a.Matching.device is not null && b.Matching.device is not null, "the devices", a, b);
        return (a, b);
    }

    // Steps every app a frame at a time until the condition holds: in "MultiRoom" each plays what its table shows.
    private static void Run(Func<bool> until, string what, params App[] apps) => Run(until, what, true, apps);

    // The same with nothing pressed: each app only runs its frames.
    private static void Watch(Func<bool> until, string what, params App[] apps) => Run(until, what, false, apps);

    private static void Run(Func<bool> until, string what, bool play, params App[] apps)
    {
        var limit = Waiting.Start(what);
        while (!until())
        {
            foreach (var a in apps)
            {
                a.Engine.MakeCurrent();
                if (play && a.Room is { online: { } online } && SceneMatchTable.Press(a.Bot, online, a.Random)) continue;
                a.Bot.Step();
            }
            apps[0].Engine.Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(1));
            limit.Check(() => string.Join(" | ", apps.Select(a => a.Scene + " "
                + (a.Matching.device is { } d ? $"{d.service_id} key={d.random.MatchingKey} status={d.random.multi_listening_Data} search={d.random.search} "
                    + string.Join(",", a.Host.HeadlessPlatform.Errors.Where(x => !x.Contains("_gift")).TakeLast(4)) + " " + string.Join(",", a.Host.HeadlessPlatform.Log.TakeLast(8).Select(l => l.Message)) : ""))));
        }
    }

    // The two players become friends as the friends pages make them (a invites, b accepts), each record naming its
    // messenger identity: a friend match is asked for by a friend.
    private static void Befriend(App a, App b)
    {
        foreach (var app in new[] { a, b })
        {
            app.Engine.MakeCurrent();
            DataBaseSave.instance.SetUserData();
            Run(() => SaveOutbox.Of(app.Engine).Pending == 0, "the player record", a, b);
        }
        a.Engine.MakeCurrent();
        var invited = Friends.InviteAsync(a.Cloud.UserStore, a.Player, b.Player.kakao_Id);
        // The friend's listener puts the invitation's request popup up, and takes it down once it sees the
        // acceptance: no popup of it is left over for a later wait on what the friend's screen shows.
        var requests = b.Engine.FindObjectOfType<IFriendsManager>()!;
        Run(() => invited.IsCompleted && requests.waiting.Any(w => w.f_id == a.Player.kakao_Id), "the friend invitation", a, b);
        b.Engine.MakeCurrent();
        var accepted = Friends.AcceptAsync(b.Cloud.UserStore, b.Player, new Invitation(a.Player.kakao_Id, a.Player.id, a.Player.kakao_Id, "", "", "", "", ""));
        Run(() => accepted.IsCompleted && requests.waiting.Count == 0, "the friends' entries", a, b);
        Assert.True(invited.IsCompletedSuccessfully && accepted.IsCompletedSuccessfully);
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

    // Plays the match both found to one result: the host reserves leaving during the first game through the menu's
    // question; the result pages count down to the end, the first to reach 0 leaves, the other is told so on its
    // opponent-left panel, which stays until its player leaves through it; both come back to the lobby.
    private static void PlayOneGame(App host, App guest, string kind)
    {
        Run(() => host.Room?.manager is { game_playing: true } && guest.Room is not null, "the first game", host, guest);
        var m = host.Room!.manager!;
        var menu = host.Room.menu!;
        // The leave button asks first: no reserves nothing, yes reserves.
        Press(host, "multi_menu");
        Run(() => Shows(host, "out_button"), "the match menu", host);
        Press(host, "out_button");
        Run(() => Shows(host, "out_no"), "the leave question", host);
        Assert.Equal("대전종료예약을\n하시겠습니까?", menu.OutReadyPopupText.Value);
        Press(host, "out_no");
        Assert.False(m.out_ready);
        Press(host, "out_button");
        Run(() => Shows(host, "out_yes"), "the leave question again", host);
        Press(host, "out_yes");
        Assert.True(m.out_ready);
        Run(() => !Shows(host, "out_button"), "the menu closed", host);
        Assert.Equal(MultiManager.CANCEL_TEXT, menu.out_button_text.Value);
        // The other seat learns of it, so its result page also counts down to the end instead of offering a next game.
        var other = guest.Room!.manager!;
        Run(() => other.other_out_ready, "the reservation on the other device", host, guest);
        // Each result page ends the match: no next game is offered, and the countdown runs to its 0 before a device
        // leaves by it.
        var apps = new[] { host, guest };
        var pages = apps.Select(a => a.Room!.GameObject.GetComponent<MultiPages>()!).ToArray();
        var matches = new[] { m, other };
        var at_end = new string?[2];
        for (int i = 0; i < 2; i++)
        {
            int k = i;
            matches[i].Ended += _ => at_end[k] = pages[k].result_lines[^1].Value;
        }
        Watch(() => matches.All(x => x.end != MATCH_END.NONE), "the match's end on both", host, guest);
        Assert.All(pages, p => Assert.False(p.restart_button!.GameObject.ActiveSelf));
        for (int i = 0; i < 2; i++)
        {
            if (matches[i].end == MATCH_END.LEFT) Assert.Equal(MultiResultText.exit(0), at_end[i]);
            else
            {
                // Told first by the other's leave: its opponent-left panel, unless its own countdown ended with it.
                Assert.Equal(MATCH_END.OTHER_LEFT, matches[i].end);
                var app = apps[i];
                Watch(() => app.Scene != MultiRoomScene.Name || Shows(app, "out_exit"), "the opponent-left panel", host, guest);
            }
        }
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

    // The first searches at random from the lobby's button and the heart page; the second accepts the offer.
    private static void FindAtRandom(App a, App b)
    {
        Press(a, "random_multi");
        Run(() => Shows(a, "대전 시작"), "the heart page", a, b);
        Assert.Contains("현재 보유중인 하트: 10개", Kit.PopupText(a.Engine.FindObjectOfType<MatchingManager>()!.use_heart_Page).Value);
        Press(a, "대전 시작");
        Run(() => Shows(b, "수락"), "the offer on the other device", a, b);
        Press(b, "수락");
        Run(() => a.Scene == MultiRoomScene.Name && b.Scene == MultiRoomScene.Name, "MultiRoom on both", a, b);
    }

    [Fact]
    public async Task A_guest_fed_a_bad_room_message_ends_the_match_on_both_devices_with_the_error_popup_and_no_walk_out()
    {
        var (a, b) = await Pair(11, 12);
        FindAtRandom(a, b);
        Run(() => a.Room?.manager is { game_playing: true } && b.Room?.manager is { game_playing: true }, "a ranked game under way", a, b);
        var (host, guest) = a.Room!.manager!.server.is_host ? (a, b) : (b, a);
        var (hm, gm) = (host.Room!.manager!, guest.Room!.manager!);
        // A result the guest's table cannot read.
        guest.Engine.MakeCurrent();
        guest.Room.online!.on_message(["27", "0", "1", "2"]);
        Run(() => gm.end != MATCH_END.NONE && hm.end != MATCH_END.NONE, "the match's end on both", a, b);
        // The guest's error ends the match as a time-out: it leaves in order and claims no walk-out; the host is told
        // it left and claims none either.
        Assert.Equal((MATCH_END.ERROR, true, null), (gm.end, gm.time_out, gm.claimed));
        Assert.Equal((MATCH_END.OTHER_LEFT, null), (hm.end, hm.claimed));
        // The host's opponent-left panel stays while the guest is back in the lobby with the error popup.
        Watch(() => guest.Scene == LobbyScene.PlayScene && ShowsText(guest, host.Player.id + "님께서\n인터넷 오류가 발생하여\n대전을 종료합니다")
            && Shows(host, "out_exit"), "the error popup in the guest's lobby and the opponent-left panel", a, b);
        Assert.Equal(MultiRoomScene.Name, host.Scene);
        Press(host, "out_exit");
        Run(() => host.Scene == LobbyScene.PlayScene, "the host in the lobby", a, b);
        // Both can search again at once: the guest's next press of the button warns once about the failed match.
        foreach (var app in new[] { guest, host })
        {
            Run(() => app.Matching.device!.id.GameSet == "", "the account page's after-match step", app);
            // The error popup lies over the account page's offer of another match.
            if (app == guest) Press(app, "close");
            Press(app, "no");
        }
        Press(guest, "random_multi");
        Run(() => guest.Matching.device!.random.pages.multi_warnning && Shows(guest, "확인"), "the warning", guest);
        Press(guest, "확인");
        Run(() => !Shows(guest, "확인"), "the warning closed", guest);
        foreach (var app in new[] { guest, host })
        {
            Press(app, "random_multi");
            Run(() => Shows(app, "대전 시작"), "the heart page", app);
            Press(app, "대전 시작");
            Run(() => app.Matching.device!.random is { search: true } or { match: true } || app.Matching.device!.moving, "a new search", a, b);
        }
        foreach (var app in new[] { a, b })
        {
            app.Engine.MakeCurrent();
            var read = app.Cloud.UserStore.Document("Users/" + app.Player.userId).GetSnapshotAsync();
            Run(() => read.IsCompleted, "the player record", a, b);
            Assert.Equal(0L, (await read).TryGetValue<long>("OutMultiGame", out long n) ? n : 0);
        }
    }

    [Fact]
    public async Task Two_app_contexts_find_each_other_at_random_play_a_game_and_book_it_once()
    {
        var (a, b) = await Pair(1, 2);

        FindAtRandom(a, b);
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

    // The match's table plays music, card sounds and voice lines as each player set them in the lobby, and its
    // music switch turns the player's own setting.
    [Fact]
    public async Task The_match_table_sounds_as_each_player_set_them()
    {
        var (a, b) = await Pair(21, 22);
        var set = new Dictionary<App, (bool music, bool effects)> { [a] = (false, true), [b] = (true, false) };
        foreach (var (app, (music, effects)) in set) (app.Player.background_sound, app.Player.effect_sound) = (music, effects);
        FindAtRandom(a, b);
        Watch(() => a.Room?.manager is { game_playing: true } && b.Room?.manager is { game_playing: true }, "a game under way", a, b);
        foreach (var (app, (music, effects)) in set)
        {
            app.Engine.MakeCurrent();
            var sound = SoundPlayer.instance!;
            Assert.Equal((!music, !effects), (sound.backgroundMusic1.Mute, sound.Source.Mute));
            EffectSound.instance.OnPlaySound("1GO");
            Assert.Equal(effects, EffectSound.instance.played.Contains("one_go"));
            sound.BackMusick();
            Assert.Equal((!music, music), (app.Player.background_sound, sound.backgroundMusic1.Mute));
        }
    }

    [Fact]
    public async Task A_lobby_presence_write_held_behind_other_saves_never_takes_a_search_away()
    {
        await using var service = await ServiceHost.StartAsync(new ServiceSettings { Database = "sqlite:" + Path.Combine(dir, "s.db"), Urls = "http://127.0.0.1:0" });
        var a = await Open(service.Address, "가나", 5);
        var b = await Open(service.Address, "다라", 6);
        Run(() => a.Matching.device is not null && b.Matching.device is not null, "the devices", a, b);
        // A save that the service has not answered yet holds every save behind it; the lobby then writes the presence
        // (a page closed, the app back from the background) and the player starts a search at once.
        a.Engine.MakeCurrent();
        var held = new TaskCompletionSource();
        SaveOutbox.Of(a.Engine).Add(() => held.Task, "a slow save");
        CloudService.instance.OnPresence();
        Press(a, "random_multi");
        Run(() => Shows(a, "대전 시작"), "the heart page", a, b);
        Press(a, "대전 시작");
        held.SetResult();
        Run(() => SaveOutbox.Of(a.Engine).Pending == 0, "the held saves", a, b);
        Run(() => Shows(b, "수락"), "the search offered to the other device", a, b);
        var presence = a.Cloud.MatchStore.Document("OnlineUser/" + a.Matching.device!.service_id).GetSnapshotAsync();
        Run(() => presence.IsCompleted, "the presence read", a);
        Assert.Equal(CloudValueKind.Null, (await presence).GetValue("score")?.Kind);
    }

    [Fact]
    public async Task The_saves_the_presence_and_the_search_of_a_quitting_app_reach_the_service_before_its_cloud_closes()
    {
        var (a, b) = await Pair(7, 8);
        a.Engine.MakeCurrent();
        var id = a.Matching.device!.service_id;
        CloudService.instance.OnPresence();
        Run(() => SaveOutbox.Of(a.Engine).Pending == 0 && a.Matching.device!.random.Written.IsCompleted, "the presence", a);
        // A save the service has not answered holds the player's record behind it; its answer comes through the
        // frame loop's dispatcher, which no frame drains once the app quits.
        var held = new TaskCompletionSource();
        SaveOutbox.Of(a.Engine).Add(() => held.Task, "a slow save");
        a.Player.heart = 7;
        DataBaseSave.instance.SetUserData();
        a.Engine.Dispatcher.Post(held.SetResult);
        a.Engine.App.NotifyQuit();
        Assert.True(Desktop.Commands.WindowSession.FinishWrites(a.Engine, TimeSpan.FromMinutes(2)));
        await a.Cloud.DisposeAsync();
        apps.Remove(a);

        b.Engine.MakeCurrent();
        var record = b.Cloud.UserStore.Document("Users/" + a.Player.userId).GetSnapshotAsync();
        var presence = b.Cloud.MatchStore.Document("OnlineUser/" + id).GetSnapshotAsync();
        Run(() => record.IsCompleted && presence.IsCompleted, "the reads", b);
        Assert.Equal(7L, (await record).GetValue("Heart")?.AsInteger);
        Assert.False((await presence).Exists);
    }

    [Fact]
    public async Task A_friend_invitation_from_the_friends_page_reaches_the_friends_device_and_costs_no_heart()
    {
        var (a, b) = await Pair(3, 4);
        Befriend(a, b);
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
        Assert.Contains("가나님이 친구 대전을 신청했습니다.", Kit.PopupText(b.Engine.FindObjectOfType<MatchingManager>()!.friend_invited).Value);
        Press(b, "수락");
        Run(() => a.Scene == MultiRoomScene.Name && b.Scene == MultiRoomScene.Name, "MultiRoom on both", a, b);
        // Each names the other's region once: province and district.
        foreach (var (me, other) in new[] { (a, b), (b, a) })
        {
            var id = me.Matching.device!.id;
            Assert.Equal(other.Player.my_do_name + " " + other.Player.my_map_name, id.other_top_map + " " + id.other_map);
        }
        PlayOneGame(a, b, "Friend");
        Assert.Equal((10, 10), (a.Player.heart, b.Player.heart));
        Assert.Equal((0, 0), (a.Player.multi_play_count, b.Player.multi_play_count));

        // The host uploads the match to the feed; the service shows its player from its player record, which here
        // holds what the app wrote into the entry: the entry is stored as the app sent it.
        a.Engine.MakeCurrent();
        Task<QuerySnapshot> Uploads() => a.Cloud.UserStore.Collection("Vistrel").WhereIn("user", [a.Player.kakao_Id, b.Player.kakao_Id]).GetSnapshotAsync();
        var feed = Uploads();
        Run(() =>
        {
            if (!feed.IsCompleted) return false;
            if (feed.IsCompletedSuccessfully && feed.Finished().Count > 0) return true;
            feed = Uploads();
            return false;
        }, "the host's upload", a, b);
        var entry = Assert.Single((await feed).Documents);
        var uploader = entry.GetText("user") == a.Player.kakao_Id ? a.Player : b.Player;
        var record = Tesmor.Game.Records.RecodeJson.Read(entry.GetText("recode")!);
        Assert.Equal((record.my_data, record.my_map_data, (long?)uploader.my_tier, (long?)uploader.my_map_code),
            (entry.GetText("user_name"), entry.GetText("user_map"), entry.GetValue("user_tier")?.AsInteger, entry.GetValue("map_code")?.AsInteger));
    }

    [Fact]
    public async Task A_refused_invitation_says_so_to_the_inviter()
    {
        var (a, b) = await Pair(5, 6);
        Befriend(a, b);
        // The friend reads its web friends page: the invitation closes it, so its popup is what shows.
        b.Engine.MakeCurrent();
        var friends = b.Engine.FindObjectOfType<Acount>()!;
        friends.MultiPageOn();
        Run(() => friends.friend_page_on, "the invitee's web friends page", a, b);
        a.Engine.MakeCurrent();
        Assert.True(a.Matching.device!.matching.CreateRoom(b.Player.userId, "다라", "서울종로구", "초보"));
        Run(() => Shows(b, "거절"), "the invitation", a, b);
        Assert.False(friends.friend_page_on);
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
    public async Task A_page_still_being_opened_when_an_invitation_comes_stays_shut()
    {
        var (a, b) = await Pair(13, 14);
        Befriend(a, b);
        // The invitee's friends page is still being probed when the invitation comes.
        b.Engine.MakeCurrent();
        var probe = new FixedProbe(200) { Hold = new TaskCompletionSource<int>() };
        Tesmor.Game.Lobby.Web.LobbyServices.Probe = probe;
        var friends = b.Engine.FindObjectOfType<Acount>()!;
        friends.MultiPageOn();
        a.Engine.MakeCurrent();
        Assert.True(a.Matching.device!.matching.CreateRoom(b.Player.userId, "다라", "서울종로구", "초보"));
        var invited = b.Engine.FindObjectOfType<MatchingManager>()!.friend_invited;
        ScreenTarget? Accept()
        {
            b.Engine.MakeCurrent();
            return b.Bot.Widgets().FirstOrDefault(t => t.Matches("수락") && t.Object.Parent?.Parent == invited);
        }
        Run(() => b.Matching.device!.matching.matchingPage && Accept() is not null, "the invitation", a, b);
        probe.Hold.SetResult(200);
        Run(() => !friends.FriendPage.Probing, "the friends page's probe", a, b);
        Assert.False(friends.friend_page_on);
        b.Bot.Press(Accept() ?? throw new ScreenBotException("the invitation is covered: " + b.Bot.Describe()));
        Run(() => a.Scene == MultiRoomScene.Name && b.Scene == MultiRoomScene.Name, "MultiRoom on both", a, b);
        Assert.False(b.Matching.device!.random.auto_reject);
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
