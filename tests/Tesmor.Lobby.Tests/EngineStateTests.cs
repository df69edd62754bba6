using Tesmor.Engine.Headless;
using Tesmor.Game.App.Lobby;

namespace Tesmor.Lobby.Tests;

public class EngineStateTests
{
    [Fact]
    public void Two_app_contexts_in_one_process_keep_their_own_lobby_choices()
    {
        var a = new HeadlessHost();
        var b = new HeadlessHost();
        a.Engine.MakeCurrent();
        ShowMyData.now = ShowMyData.ShowData.Day_Score;
        ManagerPage.out_lisk = true;

        b.Engine.MakeCurrent();
        Assert.Equal(ShowMyData.ShowData.Full_Score, ShowMyData.now);
        Assert.False(ManagerPage.out_lisk);
        ShowMyData.OnRight();

        a.Engine.MakeCurrent();
        Assert.Equal(ShowMyData.ShowData.Day_Score, ShowMyData.now);
        Assert.True(ManagerPage.out_lisk);
        b.Engine.MakeCurrent();
        Assert.Equal(ShowMyData.ShowData.Month_Score, ShowMyData.now);
    }
}
