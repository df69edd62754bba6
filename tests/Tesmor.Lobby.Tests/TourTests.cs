/*
 * Sends a ScreenBot through eight lobby pages with LobbyTour.Visit and compares the JSON object
 * recorded for each page with data planted beforehand. The player's own numbers are set in the
 * Lobby callback, while the notice, the ranking row and the friend are written to the cloud store
 * before the bot exists. The result list is then read by index, in visiting order.
 */
using System.Text.Json.Nodes;
using Tesmor.Desktop.Autoplay;
using Tesmor.Engine.Headless;
using Tesmor.Game.Lobby;

namespace Tesmor.Lobby.Tests;

public sealed class TourTests
{
    [Fact]
    public async Task The_tour_opens_every_page_by_its_button_and_records_what_it_shows()
    {
        await using var l = new Lobby(p =>
        {
            (p.my_do_code, p.my_do_name, p.my_map_code, p.my_map_name, p.full_score, p.full_win_count, p.full_play_count) = ("11", "서울", 1234, "역삼동", 900, 5, 5);
            p.my_friends_id_list.Add("K");
        });
        var users = l.Cloud.UserStore;
        // Each write is waited for, so the documents are in the store before the tour opens a page
        // that reads them.
        l.Wait(users.Collection("game_manager/Tesmor/Notice").Document("n").SetAsync(Lobby.Fields(("title", "공지"), ("body", "본문"), ("time", 1))));
        l.Wait(users.Collection("UserRanking").Document("dev1o").SetAsync(Lobby.Fields(("Kakao", "123o"), ("Name", "나"), ("Top_Map_code", "11"), ("Map_code", 1234), ("Score", 900))));
        l.Wait(users.Collection("users_friend/123o/my_friend").Document("K").SetAsync(Lobby.Fields(("my_friend_id", "K"), ("my_friend_name", "친구"), ("my_friend_OnGame", "on"))));
        using var bot = new ScreenBot(l.Host);
        var lines = new List<JsonObject>();
        LobbyTour.Visit(bot, ["account", "statistics", "rename", "friend-list", "notice", "ranking", "friends", "chat"], "안녕하세요 ", (e, o) => lines.Add(o));

        // The callback adds one object per page, so the indexes below follow this list: lines[4]
        // is the notice page, lines[7] the chat.
        Assert.Equal(["account", "statistics", "rename", "friend-list", "notice", "ranking", "friends", "chat"], lines.Select(o => (string)o["page"]!));
        Assert.Equal("나", (string)lines[0]["name"]!);
        Assert.Equal("900", (string)lines[1]["single"]!["ScoreText"]!);
        Assert.Equal("invaild_change_name", (string)lines[2]["shown"]!);
        Assert.Equal("친구 ", (string)lines[3]["rows"]![0]!);
        Assert.Equal("공지", (string)lines[4]["notices"]![0]!["title"]!);
        Assert.True((bool)lines[5]["rows"]![0]!["mine"]!);
        Assert.Equal("친구 (on)", (string)lines[6]["friends"]![0]!);
        Assert.Equal("me: 안녕하세요 ", (string)lines[7]["lines"]![0]!);
        // The tour must leave the lobby as it found it: no page counted open and time running
        // again at scale 1.
        Assert.Equal(0, LobbyPages.Count(l.Engine));
        Assert.Equal(1f, l.Engine.Clock.TimeScale);
        Assert.Throws<ScreenBotException>(() => LobbyTour.Visit(bot, ["nowhere"], null, (_, _) => { }));
    }
}
