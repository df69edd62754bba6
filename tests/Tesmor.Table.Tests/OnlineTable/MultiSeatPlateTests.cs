/*
 * Checks the two seat plates of the online room: names and hearts read from a built scene, and the
 * tier number a plate derives from its text.
 */
using Tesmor.Engine.Headless;
using Tesmor.Game.OnlineTable;
using Tesmor.Game.Table;
using Xunit;

namespace Tesmor.Table.Tests.OnlineTable;

public sealed class MultiSeatPlateTests
{
    [Fact]
    public void The_plates_show_both_players_and_the_hearts_the_ledger_keeps()
    {
        var ledger = new OnlineTablePair.Ledger { heart = 37 };
        var setup = new MultiTableSetup
        {
            host = true, ledger = ledger, opponent_tier = "하수",
            intro = new MultiIntro("서울", "종로구", "하나", "4", "부산", "해운대구", "Bobby", "하수"),
        };
        var online = new MultiGameUI(setup, _ => { });
        var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        host.Engine.Scenes.Register(MultiRoomScene.Name, e => MultiRoomScene.Build(e, online, start: false));
        host.Engine.Scenes.LoadSceneNow(MultiRoomScene.Name);
        host.Step();
        var me = online.table!.info_slot(0)!.GetComponent<SeatPlate>()!;
        var other = online.table.info_slot(1)!.GetComponent<SeatPlate>()!;
        Assert.Equal("하나", me.nickname!.Text);
        Assert.Equal("Bobby", other.nickname!.Text);
        Assert.Equal("37", me.heart_text!.Text);
        // The ledger is changed directly, with no call to the plate. The new number appears after
        // one more frame, so the plate has to read the ledger again as it runs.
        ledger.heart = 36;
        host.Step();
        Assert.Equal("36", me.heart_text.Text);
    }

    /// <summary>
    /// A tier may come as a number or as a name, such as 하수 for 3 or 신 for 9. Empty, null and
    /// negative input give the fallback.
    /// </summary>
    [Theory]
    [InlineData("4", 2, 4)]
    [InlineData("하수", 2, 3)]
    [InlineData("신", 2, 9)]
    [InlineData("", 5, 5)]
    [InlineData(null, 5, 5)]
    [InlineData("-1", 5, 5)]
    public void A_plate_reads_a_tier_given_by_number_or_by_name(string? tier, int fallback, int shown) =>
        Assert.Equal(shown, MultiRoomScene.plate_tier(tier, fallback));
}
