/*
 * Drives the lobby's matching pages in a headless engine, with an embedded cloud database behind
 * the device. Most tests set the state of device.random or device.matching directly, let the bot
 * step frames until the pages have followed, and then check the texts on screen; pressing a button
 * must change that same state back. The versus test instead goes through the cloud, writing the
 * player's status document as a matchmaker would. Frames move only when the host or bot steps, and
 * the countdown is moved by advancing the device's manual clock.
 */
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby;
using Tesmor.Game.Online;

namespace Tesmor.Lobby.Tests.Online;

/// <summary>The lobby's matching pages over a device's states: each page shows while its state holds, and its
/// buttons reach the matchmaker's operations.</summary>
public sealed class MatchingPagesTests : IAsyncDisposable
{
    /// <summary>
    /// The engine under test. The bot reads and presses its screen, and the cloud's callbacks are
    /// posted to its dispatcher.
    /// </summary>
    private readonly HeadlessHost host;
    private readonly ScreenBot bot;
    private readonly CloudConnection cloud;
    /// <summary>
    /// Holds the state the pages show: random for the search and its offers, matching for friend
    /// invitations, and id for whether the player is taken up with either.
    /// </summary>
    private readonly DeviceContext device;

    /// <summary>
    /// The order matters: the engine is made current and the cloud attached before the lobby object
    /// is created, and the device is handed over before the first step.
    /// </summary>
    public MatchingPagesTests()
    {
        string dir = TestTemp.NewPath("matching-pages");
        Directory.CreateDirectory(dir);
        host = new HeadlessHost(new EngineOptions { DataDirectory = dir, RandomSeed = 1 }) { FailOnError = false };
        host.Engine.MakeCurrent();
        // Posting to the engine's dispatcher makes cloud callbacks run while the engine steps, on
        // the same thread as the pages.
        cloud = CloudConnection.OpenEmbedded(Path.Combine(dir, "cloud.db"), new CloudDispatcher(host.Engine.Dispatcher.Post));
        AppCloud.Attach(host.Engine, cloud);
        // The values set on this save come back in the expectations: 10 hearts in the heart page's
        // text, tier 4 as the badge of the search, and the name in the versus intro.
        var p = save.instance;
        (p.id, p.heart, p.my_tier) = ("나", 10, 4);
        MatchingManager.AddTo(host.Engine.CreateObject("Lobby"));
        // With a manual clock the offer's countdown can be checked at exact moments, without real
        // waiting.
        device = new DeviceContext(cloud, p.userId, new SaveMatchPlayer(p), MatchClock.Manual());
        LobbyPorts.Matching = AppMatching.Ports;
        AppMatching.Ensure(host.Engine).Use(device);
        bot = new ScreenBot(host);
        // Gives the new lobby object a first frame before a test changes any state.
        host.Step();
    }

    public async ValueTask DisposeAsync()
    {
        bot.Dispose();
        await cloud.DisposeAsync();
    }

    /// <summary>
    /// Each name must match a case of the switch below; one without a case ends in its
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Cases => new(
        "heart page, cancel", "heart page, auto-refuse toggle", "heart page, confirm then cancel the search", "offer, refuse starts the cool-down", "offer, counts down to its refusal",
        "nobody found, close", "withdrawn, close", "friend invitation, refuse", "friend invitation out, withdraw", "friend answer, close");

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_page_shows_with_its_state_and_its_button_acts(string name)
    {
        var r = device.random;
        var f = device.matching;
        switch (name)
        {
            case "heart page, cancel":
                // Asks for the heart page the way the lobby does, instead of setting the page's
                // flag.
                r.UseHeartAnswer();
                Shows("현재 보유중인 하트: 10개");
                Press("취소");
                Assert.False(r.pages.use_heart_Page);
                break;
            case "heart page, auto-refuse toggle":
                r.UseHeartAnswer();
                // This button is found by its object name, as Press takes either a name or a text.
                Press("auto_reject");
                Assert.True(r.auto_reject_ && r.auto_reject);
                Shows(MatchingManager.AutoRejectOn);
                break;
            case "heart page, confirm then cancel the search":
                r.UseHeartAnswer();
                Press("대전 시작");
                // Confirming starts a search with this player as host; cancelling must clear both
                // the search and the taken mark, or the player would stay engaged with nothing.
                Assert.True(r.search && device.id.on && device.id.host);
                Shows(MatchingManager.SearchText);
                Press("취소");
                Assert.False(r.search || device.id.on);
                Gone(MatchingManager.SearchText);
                break;
            case "offer, refuse starts the cool-down":
                (r.name, r.map, r.tier) = ("타짜", "부산 해운대구", "고수");
                (r.pages.matchingPage, device.id.on) = (true, true);
                // The offer was put together by hand above, so no asking player exists in the
                // cloud and the refusal is judged by local state alone.
                Shows("타짜" + MatchingManager.OfferText);
                Shows("부산 해운대구");
                Shows("고수");
                Press("거절");
                Assert.False(r.pages.matchingPage);
                // Offers are refused at once for a while; the player's own search may start and ends that.
                Assert.True(r.cooling && device.id.on);
                r.UseHeartAnswer();
                Press("대전 시작");
                // The player's own search lifts the cool-down at once; the clock is not advanced
                // here.
                Assert.True(r.search && !r.cooling);
                Shows(MatchingManager.SearchText);
                break;
            case "offer, counts down to its refusal":
                r.name = "타짜";
                // Starts the seven-second countdown as well as opening the page, which setting the
                // flag alone would not show.
                r.OfferRoutine();
                Shows("7" + MatchingManager.OfferCountText);
                // The number is rounded up: 2.5 s gone leaves 4.5, shown as 5. A further 4.4 s
                // makes 6.9 gone and 0.1 left, shown as 1 with the page still open. The last 0.2 s
                // passes seven and closes it.
                device.clock.Advance(2.5);
                Shows("5" + MatchingManager.OfferCountText);
                device.clock.Advance(4.4);
                Shows("1" + MatchingManager.OfferCountText);
                Assert.True(r.pages.matchingPage);
                device.clock.Advance(0.2);
                Gone("타짜" + MatchingManager.OfferText);
                Assert.False(r.pages.matchingPage);
                break;
            case "nobody found, close":
                r.pages.can_not_find_Page = true;
                Shows("대전 상대를 찾지 못했습니다.");
                Press("확인");
                Assert.False(r.pages.can_not_find_Page);
                break;
            case "withdrawn, close":
                r.pages.canclePage = true;
                Shows(MatchingManager.WithdrawnText);
                Press("확인");
                Assert.False(r.pages.canclePage);
                break;
            case "friend invitation, refuse":
                (f.Multi_user_name, f.Multi_user_id) = ("타짜", "friend1o");
                f.matchingPage = true;
                // Set by hand so that the refusal can be seen to clear it along with the page.
                device.id.on = true;
                Shows("타짜" + MatchingManager.InvitedText);
                Press("거절");
                Assert.False(f.matchingPage || device.id.on);
                break;
            case "friend invitation out, withdraw":
                // A true result means the invitation went out; the page then follows from the
                // state CreateRoom left.
                Assert.True(f.CreateRoom("friend1o", "타짜", "부산해운대구", "고수"));
                // The text runs over several lines, so only the part before its first line break
                // is looked for.
                Shows("타짜" + MatchingManager.InviteText.Split('\n')[0]);
                Press("신청 취소");
                Assert.False(f.search || device.id.on);
                break;
            case "friend answer, close":
                // This page has no flag of its own: it shows while the message has text, and
                // closing it empties the message.
                f.message = "타짜" + Matching.RefusedText;
                Shows("타짜님이 대전을 거절했습니다.");
                Press("확인");
                Assert.Equal("", f.message);
                break;
            default:
                throw new ArgumentException(name);
        }
    }

    [Fact]
    public void The_offer_and_the_invitation_show_the_asking_players_card_and_the_search_the_players_badge_with_cards_circling_it()
    {
        var r = device.random;
        var pages = host.Engine.FindObjectOfType<MatchingManager>()!;
        (r.name, r.map, r.tier, r.old, r.gender, r.pages.matchingPage) = ("타짜", "부산 해운대구", "고수", "30대", "남", true);
        Shows("타짜" + MatchingManager.OfferText);
        var card = pages.offer_card;
        // The card's line joins the age group and gender with a dot between them.
        Assert.Equal(("타짜", "부산 해운대구", "30대 · 남", "고수"), (card.name.Value, card.region.Value, card.line.Value, card.tier.Value));
        // The tier arrives as a word and is turned into a badge: "고수" gives badge 5, one above the
        // player's own 4.
        Assert.Equal(Icons.Badge(5), card.badge.Sprite!.Name);
        // The offer is taken down before the invitation is set, so that each card is read with
        // only its own page asked for.
        r.pages.matchingPage = false;

        var f = device.matching;
        (f.Multi_user_name, f.Multi_user_top_map, f.Multi_user_map, f.Multi_user_tier, f.matchingPage) = ("꽃놀이", "서울", "종로구", "장인", true);
        Shows("꽃놀이" + MatchingManager.InvitedText);
        card = pages.invite_card;
        // An invitation brings its region in two parts, joined here with a space, whereas the
        // offer above has it as one text.
        Assert.Equal(("꽃놀이", "서울 종로구", "장인"), (card.name.Value, card.region.Value, card.tier.Value));
        f.matchingPage = false;

        // Only the page's flag is set; no search is running behind it.
        r.pages.random_matchingPage = true;
        Shows(MatchingManager.SearchText);
        var stage = pages.search_stages[0];
        Assert.True(stage.GameObject.ActiveInHierarchy);
        Assert.Equal(Icons.Badge(4), stage.badge.Sprite!.Name);
        var first = stage.cards[0].LocalPosition;
        // Any change of place counts as circling. Steps are repeated until it happens, so the test
        // depends on no particular speed.
        Until(() => stage.cards[0].LocalPosition != first);
    }

    /// <summary>
    /// An empty gender must hide the icon, not leave one of the two marks showing.
    /// </summary>
    [Theory]
    [InlineData("남", "male")]
    [InlineData("여", "female")]
    [InlineData("", null)]
    public void The_offer_popup_marks_the_offerers_gender(string gender, string? mark)
    {
        var r = device.random;
        (r.name, r.gender, r.pages.matchingPage) = ("타짜", gender, true);
        Shows("타짜" + MatchingManager.OfferText);
        var icon = host.Engine.FindObjectOfType<MatchingManager>()!.multi_gender_i;
        // Whether the icon is active is checked first, since its sprite means nothing while it is
        // hidden.
        Assert.Equal(mark is not null, icon.GameObject.ActiveInHierarchy);
        if (mark is not null) Assert.Equal(mark, icon.Sprite!.Name);
    }

    [Fact]
    public void The_versus_intro_plays_over_the_lobby_while_the_move_waits()
    {
        var r = device.random;
        (save.instance.multi_win_count, save.instance.multi_lose_count) = (12, 3);
        r.Initialize();
        // From here the real search runs through the cloud, unlike the other tests, which set its
        // outcome by hand.
        r.MatchingStart();
        // The search goes out once the listener on the own status is answered.
        Until(() => r.MatchingKey.Length > 0);
        // The key is made by the search itself, and the answers below must carry it to be taken as
        // meant for this search.
        string key = r.MatchingKey;
        // The matchmaker offers the search to g1, which accepts: the match record is written and both move.
        Status($"4/{key}/g1", "");
        // The fields are separated by slashes and the space inside the region is written as %20.
        // The fourth, "상대", is the name the intro must show for the opponent.
        Status($"2/{key}/g1/상대/NOMAL/부산%20해운대구/CHO1/TWENTY/MALE/2000000", "g1");
        Until(() => device.moving);
        bot.Step(2);
        var intro = host.Engine.FindObjectOfType<MatchingManager>()!.multi_Effect;
        Assert.True(intro.running);
        Assert.Equal(("나", "상대"), (intro.my_name!.Value, intro.other_name!.Value));
        // The player's own record comes from the save, 12 wins and 3 losses. The opponent's stays
        // empty.
        Assert.Equal(("전적 12승 3패", ""), (intro.my_record!.Value, intro.other_record!.Value));
    }

    /// <summary>
    /// Plays the other side by writing to this player's own status document. The merge leaves the
    /// document's other fields as they were.
    /// </summary>
    private void Status(string status, string from)
    {
        var t = cloud.MatchStore.Document("OnlineUser/" + device.service_id).SetAsync(new Dictionary<string, object?> { ["status"] = status, ["from"] = from }, merge: true);
        Until(() => t.IsCompleted);
    }

    /// <summary>
    /// Steps whole frames, so both cloud callbacks and the pages move on between two looks at the
    /// condition.
    /// </summary>
    private void Until(Func<bool> done)
    {
        var deadline = Waiting.Start("the condition");
        while (!done())
        {
            bot.Step();
            deadline.Check();
        }
    }

    /// <summary>
    /// Steps twice before looking, to give a state just set time to reach the screen. On failure
    /// the message describes what is shown instead.
    /// </summary>
    private void Shows(string part)
    {
        host.Engine.MakeCurrent();
        bot.Step(2);
        Assert.True(bot.ShowsPart(part), $"\"{part}\" is not on the screen: {bot.Describe()}");
    }

    /// <summary>
    /// Steps first for the same reason: a page just closed may still be drawn until the next frame.
    /// </summary>
    private void Gone(string part)
    {
        bot.Step(2);
        Assert.False(bot.ShowsPart(part), $"\"{part}\" is still on the screen");
    }

    /// <summary>
    /// The step before lets the button of a page just opened appear; the two after it let the press
    /// be handled and the pages follow, so the caller can check state at once.
    /// </summary>
    private void Press(string nameOrText)
    {
        bot.Step();
        bot.Press(nameOrText);
        bot.Step(2);
    }
}
