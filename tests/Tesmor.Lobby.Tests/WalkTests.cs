using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Lobby;
using Tesmor.Game.Records;

namespace Tesmor.Lobby.Tests;

/// <summary>The lobby's pages and popups walked as a player walks them: pressed through what the screen shows.</summary>
public sealed class WalkTests
{
    private static Lobby Walk() => new(p => (p.my_do_code, p.my_do_name, p.my_map_code, p.my_map_name) = ("11", "서울", 1234, "역삼동"));

    private static void Escape(Lobby l)
    {
        l.Host.HeadlessInput.Key(Key.Escape);
        l.Host.Step();
    }

    [Fact]
    public async Task A_popup_that_Escape_leaves_open_keeps_the_page_under_it_open()
    {
        await using var l = Walk();
        using var bot = new ScreenBot(l.Host);
        bot.Press("내 정보");
        Assert.True(l.Account.on_page);
        // The version check's answer comes while the page is open.
        l.Wait(l.Cloud.UserStore.Collection("game_manager").Document("Tesmor").SetAsync(Lobby.Fields(("version", "99.0"), ("notice_version", 0))));
        l.Hub.VersionCheck();
        l.Until(() => l.Hub.canvas.versionUp_Page.ActiveSelf, "the version-up page");
        Escape(l);
        Assert.True(l.Hub.canvas.versionUp_Page.ActiveSelf);
        Assert.True(l.Account.on_page && l.Account.view.AcountImage.ActiveSelf);
        Assert.Equal(0f, l.Engine.Clock.TimeScale);
    }
}
