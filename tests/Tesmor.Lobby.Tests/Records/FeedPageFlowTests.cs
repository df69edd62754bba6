using Tesmor.Engine;
using Tesmor.Game.Records;

namespace Tesmor.Lobby.Tests.Records;

/// <summary>The replay page over the lobby, on an embedded store: its way between the feed, the player's own records
/// and the cloud box.</summary>
public sealed class FeedPageFlowTests
{
    private static GameRecode Record(string key) => new()
    {
        key = key, mode = "ai", win_lose = "승리 획득 점수 7", my_data = "나", my_map_data = "서울 강남구", other_data = "AI",
        ai_recode = [new AIGameRecode { play_time = "2026-03-05 12:0" + key[^1], game_mode = "AI대전", winner = true, final_score = 7, ai_recode = [new AIRecode { packet = ["11", "0", "8", "x"] }] }],
    };

    private static (RecodePlayManager keeper, VistrelManager page) Page(Lobby l)
    {
        var keeper = RecodePlayManager.Ensure(l.Engine, l.DataDir);
        keeper.my_playRecode_List.AddRange([Record("k1"), Record("k2")]);
        var page = VistrelManager.AddTo(l.Engine);
        l.Host.Step();
        return (keeper, page);
    }

    [Fact]
    public async Task Without_a_messenger_id_the_feed_shows_the_account_pages_link_popup()
    {
        await using var l = new Lobby(p => p.kakao_Id = "");
        var (_, page) = Page(l);
        page.OnVistrel();
        Assert.True(l.Account.view.NotSetKakao.ActiveSelf);
        Assert.False(page.feed_view!.ActiveSelf);
    }

    [Fact]
    public async Task Closing_the_my_play_view_opens_the_feed_and_a_cloud_box_delete_returns_to_the_local_records()
    {
        await using var l = new Lobby();
        var (keeper, page) = Page(l);
        var saved = new TaskCompletionSource<CloudResult>();
        keeper.cloud!.SaveMySelectRecode(Record("k1"), saved.SetResult);
        Assert.Equal(CloudResult.Done, l.Wait(saved.Task));

        page.OnMyPlayPage();
        page.SwitchMode();
        l.Until(() => page.my_title!.Value == "내 영구 보관함" && page.my_rows[0].GameObject.ActiveSelf, "the cloud box");
        page.DeleteMode();
        page.my_rows[0].GameObject.GetComponent<Button>()!.OnClickEvent.Invoke();
        Assert.True(page.check_panel!.ActiveSelf);
        page.CheckDelete();
        // Back on the local records, newest first.
        Assert.False(page.my_save_mode);
        Assert.Equal(("내 플레이 보관함", "내 보관함"), (page.my_title!.Value, page.switch_text!.Value));
        Assert.Equal(["2026-03-05 12:02", "2026-03-05 12:01"], page.my_rows.Where(r => r.GameObject.ActiveSelf).Select(r => r.time!.Value));
        l.Until(() => !keeper.cloud.IsSaved("k1"), "the delete");

        page.CloseMyPlayPage();
        Assert.False(page.my_view!.ActiveSelf);
        Assert.True(page.feed_view!.ActiveSelf);
        l.Until(() => page.ready, "the feed's time tab");
        Assert.Equal(FeedTab.Time, page.tab);
    }
}
