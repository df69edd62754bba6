/*
 * Follows one naming of a referrer from both sides: search, pick, save and a second visit by the
 * player, then the list page under the referrer's id. The steps build on each other, since the
 * second visit and the list read what the save stored.
 */
using Tesmor.Game.Foundation.Tiers;
using Tesmor.Game.Social;

namespace Tesmor.Lobby.Tests;

public sealed class ReferrerTests
{
    [Fact]
    public async Task A_referrer_is_named_once_and_shows_in_that_players_list()
    {
        await using var l = new Lobby(p => (p.my_map_name, p.my_tier) = ("역삼동", 5));
        var users = l.Cloud.UserStore;
        l.Wait(users.Document("Users/r1").SetAsync(Lobby.Fields(("Kakao", "777o"), ("Name", "추천왕"), ("Map_name", "삼성동"), ("Tier", 7))));
        l.Wait(users.Document("Users/me").SetAsync(Lobby.Fields(("Kakao", "123o"), ("Name", "나"), ("Tier", 5))));
        var r = ReferrerManager.instance!;
        r.ReddyShowReferrerPage();
        l.Until(() => r.mainObject.ActiveSelf, "the referrer page");
        Assert.True(r.search_referrer_panel.ActiveSelf);
        // Spaces alone are no name: the search just empties the field.
        r.referrer_input.Value = "   ";
        r.SearchOnReferrer();
        Assert.Equal("", r.referrer_input.Value);
        r.referrer_input.Value = "추천왕";
        r.SearchOnReferrer();
        l.Until(() => r.slots[0].GameObject.Parent!.ActiveSelf, "the results");
        // The row is built from r1's fields as name, neighbourhood and tier, with tier 7 put
        // through Tier.TierCheck.
        Assert.Equal("추천왕  삼성동  " + Tier.TierCheck(7), r.slots[0].Value);
        r.slots[0].GameObject.Parent!.GetComponent<Tesmor.Engine.Button>()!.OnClickEvent.Invoke();
        r.PlusReferrer();
        l.Until(() => r.successed_save_referrer.ActiveSelf, "the save");
        Assert.StartsWith("추천왕/삼성동/", l.Player.my_referrer);
        r.CloseSuccessPage();
        // Named already: the page shows it, and a second naming is refused.
        r.ReddyShowReferrerPage();
        l.Until(() => r.mainObject.ActiveSelf, "the page again");
        Assert.True(r.already_referrer_panel.ActiveSelf);
        Assert.Contains("삼성동 추천왕님을\n추천인으로 등록하셨습니다.", r.my_referrer_text.Value);
        // The link is kept under the referrer's id, 777o, with the player's own id, 123o, as the
        // document's name.
        Assert.True(l.Wait(users.Document("users_friend/777o/referred/123o").GetSnapshotAsync()).Exists);

        // The referrer's own list page.
        l.Player.kakao_Id = "777o";
        r.CancleShowReferrerPage();
        r.ReddyShowReferrerListPage();
        l.Until(() => r.mainlistObject.ActiveSelf, "the list page");
        Assert.Equal("총 1명이 당신을\n추천인으로 등록하였습니다.", r.my_referrer_count.Value);
        // 역삼동 was set on the player when the lobby was built; the Users/me document above carries
        // no Map_name.
        Assert.EndsWith(Tier.TierCheck(5) + "  역삼동  5  나", r.list_rows[0].Value);
    }
}
