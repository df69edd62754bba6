/*
 * Builds the multi room scene on a headless engine for a given intro and reads the record lines
 * off its two player cards. Intro returns the effect held by the scene's MultiPages, and the test
 * calls it with only the player's record and then with only the opponent's.
 */
using Tesmor.Engine.Headless;
using Tesmor.Game.Online;
using Tesmor.Game.OnlineTable;
using Xunit;

namespace Tesmor.Table.Tests.OnlineTable;

/// <summary>The versus intro's player cards: each player's online record where the match knows it.</summary>
public sealed class VersusIntroTests
{
    private static Multi_Effect Intro(MultiIntro who)
    {
        var host = new HeadlessHost { FailOnError = false };
        host.Engine.MakeCurrent();
        var online = new MultiGameUI(new MultiTableSetup { host = true, ranked = true, intro = who }, _ => { });
        host.Engine.Scenes.Register(MultiRoomScene.Name, e => MultiRoomScene.Build(e, online));
        host.Engine.Scenes.LoadSceneNow(MultiRoomScene.Name);
        return online.table!.GameObject.GetComponent<MultiPages>()!.intro!;
    }

    [Fact]
    public void Each_card_shows_the_record_the_match_knows_and_no_line_where_it_knows_none()
    {
        // The last argument is left out, so the second card has no record; 1204 wins must read
        // back grouped as 1,204.
        var fx = Intro(new MultiIntro("서울", "종로구", "나", "4", "부산", "해운대구", "상대", "고수", Multi_Effect.Record(1_204, 0)));
        Assert.Equal(("전적 1,204승 0패", ""), (fx.my_record!.Value, fx.other_record!.Value));
        fx = Intro(new MultiIntro("서울", "종로구", "나", "4", "부산", "해운대구", "상대", "고수", null, Multi_Effect.Record(3, 7)));
        Assert.Equal(("", "전적 3승 7패"), (fx.my_record!.Value, fx.other_record!.Value));
    }
}
