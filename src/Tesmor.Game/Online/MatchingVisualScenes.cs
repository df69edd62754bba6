/*
 * Registers sample scenes by name, each with a callback that builds its picture when it is given
 * an engine. Apart from the service-only scene, a callback lays out the lobby, opens an embedded
 * store, wraps it in a device context, hands that to the matching pages, and only then applies the
 * scene's own state. That state is mostly one page flag, with the opponent's or friend's details
 * filled in where a page shows them. The player data is the shared save instance, which Lobby
 * overwrites whenever a scene is built.
 */
using System.Numerics;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Online;

/// <summary>Sample scenes of the matching pages over the lobby: each page of random and friend matching as its
/// state shows it (no service is reached).</summary>
public static class MatchingVisualScenes
{
    /// <summary>Adds the matching pages' sample scenes to the registry.</summary>
    public static void Register(AddScene add)
    {
        Add(add, "matching-heart", "Random match: the heart page with the auto-refuse toggle", d => d.random.UseHeartAnswer());
        Add(add, "matching-search", "Random match: searching", d => d.random.pages.random_matchingPage = true);
        Add(add, "matching-research", "Random match: searching again", d => d.random.pages.re_matchingPage = true);
        Add(add, "matching-found", "Random match: an opponent was offered, waiting for the answer", d => d.random.pages.find_Page = true);
        Add(add, "matching-not-found", "Random match: nobody was found", d => d.random.pages.can_not_find_Page = true);
        Add(add, "matching-offer", "Random match: an offer with accept and refuse", d =>
        {
            var r = d.random;
            (r.name, r.map, r.tier, r.old, r.gender) = ("타짜", "부산 해운대구", "고수", "30대", "남");
            // Comes after the fields, so the offer's name, region, tier, age and gender are
            // already in place when the routine starts.
            r.OfferRoutine();
        });
        Add(add, "matching-withdrawn", "Random match: the searcher withdrew", d => d.random.pages.canclePage = true);
        Add(add, "matching-warning", "Random match: a match cannot start now", d => d.random.pages.multi_warnning = true);
        Add(add, "matching-not-yet", "Random match: the cool-down after a refusal", d => d.random.pages.not_yet = true);
        Add(add, "matching-failed", "A match could not start", d => d.random.pages.start_failed = true);
        // Takes the engine as well as the device, because the intro is played through the manager
        // component in the scene and not through a flag alone.
        Add(add, "matching-moving", "Both agreed: the versus intro over the lobby before the match loads", (e, d) =>
        {
            (d.id.other_name, d.id.other_top_map, d.id.other_map, d.id.other_tier) = ("타짜", "부산", "해운대구", "고수");
            d.moving = true;
            // The lookup relies on Lobby having added the manager, which the helper does before
            // this action runs; without it the next line would fail on null.
            var pages = e.FindObjectOfType<MatchingManager>()!;
            pages.PlayIntro(d);
            pages.multi_Effect.hold(0.6f);
        });
        Add(add, "matching-friend-sent", "Friend match: the invitation is out (withdraw)", d =>
        {
            d.matching.Multi_user_name = "타짜";
            // This flag is the inviter's side; the invited side in the next scene is matchingPage.
            d.matching.matchingPage2 = true;
        });
        Add(add, "matching-friend-invited", "Friend match: an invitation with accept and refuse", d =>
        {
            (d.matching.Multi_user_name, d.matching.Multi_user_tier, d.matching.Multi_user_top_map, d.matching.Multi_user_map) = ("타짜", "고수", "부산", "해운대구");
            d.matching.matchingPage = true;
        });
        Add(add, "matching-friend-accepted", "Friend match: accepted, waiting for the inviter", d => d.matching.accepted = true);
        // The scene joins the name and the shared suffix itself, so the page gets one finished
        // text.
        Add(add, "matching-friend-refused", "Friend match: the friend refused", d => d.matching.message = "타짜" + Matching.RefusedText);
        Add(add, "matching-friend-withdrawn", "Friend match: the inviter withdrew", d => d.matching.canclePage = true);
        // The longest and widest names and regions another device may send, where each page shows them.
        string w = new('뷁', Shown.MaxName);
        Add(add, "matching-offer-long", "Random match: an offer from a player of the longest and widest name and region", d =>
        {
            // Name and region both get w, one syllable repeated Shown.MaxName times; the tier, age
            // and gender keep their ordinary values.
            var r = d.random;
            (r.name, r.map, r.tier, r.old, r.gender) = (w, w, "고수", "30대", "남");
            r.OfferRoutine();
        });
        Add(add, "matching-moving-long", "The versus intro with an opponent of the longest and widest name and regions", (e, d) =>
        {
            (d.id.other_name, d.id.other_top_map, d.id.other_map, d.id.other_tier) = (w, w, w, "고수");
            d.moving = true;
            var pages = e.FindObjectOfType<MatchingManager>()!;
            pages.PlayIntro(d);
            pages.multi_Effect.hold(0.6f);
        });
        Add(add, "matching-friend-sent-long", "Friend match: the invitation out to a friend of the longest and widest name", d =>
        {
            d.matching.Multi_user_name = w;
            d.matching.matchingPage2 = true;
        });
        Add(add, "matching-friend-invited-long", "Friend match: an invitation from a friend of the longest and widest name and regions", d =>
        {
            (d.matching.Multi_user_name, d.matching.Multi_user_tier, d.matching.Multi_user_top_map, d.matching.Multi_user_map) = (w, "고수", w, w);
            d.matching.matchingPage = true;
        });
        Add(add, "matching-friend-refused-long", "Friend match: refused by a friend of the longest and widest name", d => d.matching.message = w + Matching.RefusedText);
        // Calls the delegate directly and not the helper, so no store is opened and no device is
        // handed over; it therefore has to build the lobby itself.
        add("matching-service-only", "The random-match button on the embedded store", e =>
        {
            Lobby(e);
            AppMatching.Ensure(e).notice = AppMatching.ServiceOnly;
        });
    }

    /// <summary>
    /// The lambda's parameter count picks the overload: "d =&gt;" lands here, "(e, d) =&gt;" in the
    /// one below. The two-parameter lambda passed on here selects that one, so this does not call
    /// itself.
    /// </summary>
    private static void Add(AddScene add, string name, string description, Action<DeviceContext> show) => Add(add, name, description, (_, d) => show(d));

    /// <summary>
    /// Registering only stores the callback; the lobby, store and device are made when it is
    /// invoked.
    /// </summary>
    private static void Add(AddScene add, string name, string description, Action<Engine.Engine, DeviceContext> show) => add(name, description, e =>
    {
        // Must run first: it fills the save that the player wrapper below is built on, and adds
        // the manager that the intro scenes look up.
        Lobby(e);
        var p = save.instance;
        var cloud = CloudConnection.OpenEmbedded(Path.Combine(e.App.PersistentDataPath, "matching-samples.db"));
        // The id equals the userId and kakao_Id written by Lobby; change them together, or device
        // and player stop naming the same identity.
        var device = new DeviceContext(cloud, "100o", new SaveMatchPlayer(p), MatchClock.Manual());
        AppMatching.Ensure(e).Use(device);
        // Runs last, so the state is set on the device the pages already use.
        show(e, device);
    });

    // The player and a felt where the table would be, and the lobby's matching pages.
    private static void Lobby(Engine.Engine e)
    {
        var p = save.instance;
        (p.id, p.kakao_Id, p.userId, p.heart, p.my_tier, p.my_do_name, p.my_map_name) = ("고스톱왕", "100o", "100o", 120, 6, "서울", "역삼동");
        var table = e.CreateObject("table");
        // The negative order draws the table behind canvases of a higher order.
        table.AddComponent<Canvas>().SortingOrder = -10;
        table.AddComponent<RectTransform>().Size = new Vector2(Kit.W, Kit.H);
        Kit.Panel(table, "felt", Vector2.Zero, new Vector2(Kit.W, Kit.H), AppSkin.Felt);
        MatchingManager.AddTo(e.CreateObject("Lobby"));
    }
}
