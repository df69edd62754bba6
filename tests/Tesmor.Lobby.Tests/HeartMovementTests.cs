/*
 * Plays two lobby apps against one shared cloud database and checks that hearts sent, begged for
 * or rewarded end up in the balances exactly once. Pair builds the apps, On and Settle make one
 * side's engine current before running code or frames on it, and TakeAll empties a side's inbox.
 * Failures come from Lossy, which breaks commits, from ScriptedTaker, which breaks or hooks into
 * takes, and from a directory placed on a file's ".tmp" name, which stops that file from being
 * replaced. An app stop is played by copying its files to a new folder and starting another Lobby
 * there. The theory at the top covers the plain movements, and the tests after it each cover a
 * stop or failure at one point of a gift's life.
 */
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Records;
using Tesmor.Game.Social;

namespace Tesmor.Lobby.Tests;

/// <summary>Every way hearts move between two devices on one store, with both balances before and after.</summary>
public sealed class HeartMovementTests
{
    /// <summary>
    /// Keeps each message in the given list and delivers nothing, so the test itself carries it to
    /// the other player and can alter it on the way.
    /// </summary>
    private sealed class Wire(List<string> sent) : IMatchChannel
    {
        public void Send(string message) => sent.Add(message);
    }

    /// <summary>
    /// Account ids, stored as kakao_Id. Gifts and friend lists name the receiver by these, while
    /// userId differs per device.
    /// </summary>
    private const string A = "111o", B = "222o";

    /// <summary>How a commit of <see cref="Lossy"/> goes.</summary>
    private enum Loss
    {
        /// <summary>Applied, its answer lost: a service that goes away once a commit landed.</summary>
        Answer,
        /// <summary>Not applied and not answered: a request lost on its way.</summary>
        Request,
        /// <summary>Refused by the service.</summary>
        Refused,
    }

    // Every commit goes the one way; reads go through.
    private sealed class Lossy(ICloudBackend inner, Loss loss) : ForwardingBackend(inner, ownsInner: false)
    {
        /// <summary>
        /// Only commits are changed. The wrapper does not own the inner backend, so disposing it
        /// leaves the app's own connection open.
        /// </summary>
        public override async Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken ct = default)
        {
            if (loss == Loss.Refused) throw new CloudException(CloudErrorCode.PermissionDenied, "refused");
            // Answer and Request end in the same exception, so the sender cannot tell them apart;
            // the difference lies only in whether the store already holds the gift.
            if (loss == Loss.Answer) await Inner.CommitAsync(request, ct);
            throw new CloudException(CloudErrorCode.Unavailable, "no answer; the commit may have been applied");
        }
    }

    /// <summary>Two players on one store, friends of each other, with their balances.</summary>
    private sealed class Pair : IAsyncDisposable
    {
        /// <summary>
        /// Not readonly, because a test replaces an app with its next run. The replaced one has to
        /// go into the stopped list, or nothing disposes it.
        /// </summary>
        public Lobby a = null!, b = null!;

        /// <summary>Apps stopped in the test (the first one's folder holds the shared store): disposed last.</summary>
        public readonly List<Lobby> stopped = new();

        /// <summary>
        /// Starts both apps, with A first because B opens the database inside A's data folder.
        /// Passing dataDirA lets A start on files the test has prepared, such as a kept gift from
        /// an earlier run.
        /// </summary>
        public static Pair Of(int heartsA, int heartsB, bool friends = true, string? dataDirA = null)
        {
            var p = new Pair();
            p.a = new Lobby(s => (s.userId, s.kakao_Id, s.id, s.heart) = ("devao", A, "에이", heartsA), dataDir: dataDirA);
            p.b = new Lobby(s => (s.userId, s.kakao_Id, s.id, s.heart) = ("devbo", B, "비", heartsB), cloudFile: Path.Combine(p.a.DataDir, "cloud.db"));
            if (friends)
            {
                p.On(p.a, () => p.a.Player.my_friends_id_list.Add(B));
                p.On(p.b, () => p.b.Player.my_friends_id_list.Add(A));
            }
            return p;
        }

        /// <summary>
        /// Both apps live in one process, so the engine must be made current before the action
        /// reads statics such as EventManager.instance. It stays current afterwards; nothing
        /// switches it back.
        /// </summary>
        public void On(Lobby l, Action act)
        {
            l.Engine.MakeCurrent();
            act();
        }

        /// <summary>Frames on one side until it is idle (its reads, gifts and claims ended).</summary>
        public void Settle(Lobby l)
        {
            l.Engine.MakeCurrent();
            var inbox = EventManager.instance!;
            // Waits for four things at once: no inbox read, no claim being sent, no replay page
            // work and no gift in flight. A side without a heart page counts as having none
            // pending.
            l.Until(() => !inbox.reading && inbox.sending == 0 && (GetHeartPage.instance?.pending ?? 0) == 0 && HeartGifts.InFlight == 0, "the side's work");
        }

        /// <summary>The receiver opens its inbox and takes every heart row.</summary>
        public void TakeAll(Lobby l)
        {
            // The list is read by the first Settle, and rows are shown only after it. Hearts are
            // not yet certain to be credited on return, because the claims started in the last
            // step are not waited for; callers settle the side before they compare balances.
            On(l, () => EventManager.instance!.OnMyEventPage());
            Settle(l);
            On(l, () =>
            {
                var inbox = EventManager.instance!;
                inbox.ShowRows();
                // ToList takes a copy first, so that taking a row may change the inbox's rows
                // without breaking the loop.
                foreach (var r in inbox.rows.Where(r => r.Event_type == SERVER_EVENT.GET_HEART).ToList()) inbox.GetEventBonus(r.key);
            });
        }

        public async ValueTask DisposeAsync()
        {
            await b.DisposeAsync();
            await a.DisposeAsync();
            // Reversed, so the app stopped first goes last. Where that is the original A, its
            // folder holds the database that the later runs opened.
            foreach (var l in Enumerable.Reverse(stopped)) await l.DisposeAsync();
        }
    }

    /// <summary>
    /// The name picks the case in the test's switch, and also the friend setting and the expected
    /// number of pending gifts. A name without a case would run no movement at all, so a new row
    /// needs both. Except for the reward row, the two balances add up to the same total before and
    /// after: 50 + 100 becomes 35 + 115, for example.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Movements => new()
    {
        // movement, A before, B before, A after, B after
        { "friend gift of 30", 50, 100, 20, 130 },
        { "friend gift of 99", 99, 0, 0, 99 },
        { "friend gift above the balance", 20, 100, 20, 100 },
        { "friend gift of 0", 20, 100, 20, 100 },
        { "friend gift of 100", 500, 100, 500, 100 },
        { "gift to someone not a friend", 50, 100, 50, 100 },
        { "gift that cannot be written", 50, 100, 50, 100 },
        { "gift whose answer is lost", 50, 100, 40, 110 },
        { "gift whose answer is lost, then another gift", 50, 100, 35, 115 },
        { "gift whose request is lost, sent again at the heart dialog", 50, 100, 40, 110 },
        { "gift whose request is lost, refused when sent again", 50, 100, 50, 100 },
        { "gift whose request is lost, app stopped before sending again", 50, 100, 40, 110 },
        { "gift the receiver opens twice", 50, 100, 40, 110 },
        { "replay gift of 10", 50, 100, 40, 110 },
        { "beg of 10 given", 50, 100, 40, 110 },
        { "beg of 10 with 5 hearts", 5, 100, 5, 100 },
        { "beg refused", 50, 100, 50, 100 },
        { "beg answered twice", 50, 100, 40, 110 },
        { "beg answered for more than asked", 50, 100, 40, 110 },
        { "reward of 30 at 9990", 9990, 0, 9999, 0 },
    };

    /// <summary>
    /// Runs one movement, then the same ending for each row: A settles, B takes its whole inbox and
    /// settles, and both balances are compared. A gift that was wrongly written to the store
    /// therefore shows up in B's balance even when the sender reported failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(Movements))]
    public async Task Hearts_move_by_exactly_their_count_and_only_once(string movement, int aBefore, int bBefore, int aAfter, int bAfter)
    {
        await using var p = Pair.Of(aBefore, bBefore, friends: movement != "gift to someone not a friend");
        var users = p.a.Cloud.UserStore;
        Task<bool> Gift(int n) => HeartGifts.SendAsync(p.a.Player, users, HeartGifts.Friend, B, n);
        // Sends through a second connection laid over A's own backend. Its commits fail in the
        // chosen way while its reads still see the shared store.
        Task<bool> Lost(Loss loss, int n) =>
            HeartGifts.SendAsync(p.a.Player, new CloudConnection(new Lossy(p.a.Cloud.Backend, loss), ownsBackend: false).UserStore, HeartGifts.Friend, B, n);
        switch (movement)
        {
            case "friend gift of 30": p.On(p.a, () => p.a.Wait(Gift(30))); break;
            case "friend gift of 99": p.On(p.a, () => p.a.Wait(Gift(99))); break;
            case "friend gift above the balance": p.On(p.a, () => Assert.False(p.a.Wait(Gift(30)))); break;
            case "friend gift of 0": p.On(p.a, () => Assert.False(p.a.Wait(Gift(0)))); break;
            // A has 500 hearts, so the balance is not what stops this. A gift of 99 goes through
            // in the row above and 100 does not, which puts the limit per gift at 99.
            case "friend gift of 100": p.On(p.a, () => Assert.False(p.a.Wait(Gift(100)))); break;
            case "gift to someone not a friend": p.On(p.a, () => Assert.False(p.a.Wait(Gift(10)))); break;
            case "gift that cannot be written":
                p.On(p.a, () =>
                {
                    // No server is expected at this address, so here reads fail as well as
                    // commits. The row wants A back at 50 with nothing left pending, whereas a
                    // commit that merely lost its answer leaves its gift waiting.
                    var down = new CloudConnection(RemoteBackend.WithDeviceCredential(new Uri("http://127.0.0.1:1"), "d1.x"));
                    Assert.False(p.a.Wait(HeartGifts.SendAsync(p.a.Player, down.UserStore, HeartGifts.Friend, B, 10)));
                });
                break;
            case "gift whose answer is lost":
                // The send reports false although the gift is in the store, so A stays at 40 and B
                // still receives 10. Giving the hearts back here would create ten out of nothing.
                p.On(p.a, () => Assert.False(p.a.Wait(Lost(Loss.Answer, 10))));
                break;
            case "gift whose answer is lost, then another gift":
                p.On(p.a, () => Assert.False(p.a.Wait(Lost(Loss.Answer, 10))));
                // This send also sends the kept gift of 10 again, and the store already has that
                // one. A pays 10 + 5 and ends at 35; B ends at 115, where 125 would mean the
                // repeat was counted as a new gift.
                p.On(p.a, () => Assert.True(p.a.Wait(Gift(5))));
                break;
            case "gift whose request is lost, sent again at the heart dialog":
                p.On(p.a, () => Assert.False(p.a.Wait(Lost(Loss.Request, 10))));
                // Opening the dialog is enough to send the kept gift again, now over the working
                // connection. No count is chosen, so only the first 10 hearts move.
                p.On(p.a, () => HeartSendPage.instance!.OnHeartSendPage("Friend", B));
                break;
            case "gift whose request is lost, refused when sent again":
                p.On(p.a, () => Assert.False(p.a.Wait(Lost(Loss.Request, 10))));
                // Each next gift is refused, and sends the kept one again, which is refused too: given back once.
                for (var i = 0; i < 2; i++)
                {
                    // The first round brings A from 40 back to 50, and the refused 5 must not stay
                    // deducted either. The second round is there to catch a second refund, which
                    // would leave 60.
                    p.On(p.a, () => Assert.False(p.a.Wait(Lost(Loss.Refused, 5))));
                    // The kept gift's repeat has to end before the next round starts, or the two
                    // rounds would overlap.
                    p.Settle(p.a);
                }
                break;
            case "gift whose request is lost, app stopped before sending again":
            {
                p.On(p.a, () => Assert.False(p.a.Wait(Lost(Loss.Request, 10))));
                // The app stops; the next start runs on a copy of its files beside the same store.
                var dir = TestTemp.NewPath("lobby");
                Directory.CreateDirectory(dir);
                // The database and its side files are left out because the next run opens them at
                // their old place; a copy would split the shared store in two.
                foreach (var f in Directory.GetFiles(p.a.DataDir).Where(f => !Path.GetFileName(f).StartsWith("cloud.db", StringComparison.Ordinal)))
                    File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
                // The setup callback sets the balance of the new run, so the saved one is read and
                // passed on. A fixed number here would hide a payment that never reached the save
                // file.
                var hearts = new SaveStore(dir).Read()!.heart;
                p.stopped.Add(p.a);
                // stopped[0] is the old A, whose folder still holds the database. Nothing here
                // asks for a resend, so the start itself has to send the kept gift.
                p.a = new Lobby(s => (s.userId, s.kakao_Id, s.id, s.heart) = ("devao", A, "에이", hearts), cloudFile: Path.Combine(p.stopped[0].DataDir, "cloud.db"), dataDir: dir);
                break;
            }
            case "gift the receiver opens twice":
                p.On(p.a, () => p.a.Wait(Gift(10)));
                // First opening; the common ending opens the inbox again. B must end at 110, not
                // 120.
                p.TakeAll(p.b);
                break;
            case "replay gift of 10":
                p.On(p.a, () => p.a.Wait(HeartGifts.SendAsync(p.a.Player, users, HeartGifts.Vistrel, B, 10, "한 판", "e1")));
                // Collected through the replay page's control, as the player does.
                p.On(p.b, () => (VistrelManager.instance ?? VistrelManager.AddTo(p.b.Engine)).GetHeart());
                p.On(p.b, () => p.b.Until(() => GetHeartPage.instance!.vistrelGiftListPage.ActiveSelf, "the replay gifts"));
                // The replay page credits these hearts, so the inbox opened at the end must add
                // nothing more: B stays at 110.
                p.On(p.b, () => Assert.Equal("총 10개의\n하트를 받으셨습니다.", GetHeartPage.instance!.getHeartText.Value));
                break;
            // B begs and A answers, with both messages carried by hand. A's dialog is opened from
            // B's message, A gives or declines, and B's beg then judges the answer. These rows
            // differ only in A's choice, A's balance, a changed count or one more opening of the
            // inbox.
            case "beg of 10 given" or "beg of 10 with 5 hearts" or "beg refused" or "beg answered twice" or "beg answered for more than asked":
            {
                var toA = new List<string>();
                var toB = new List<string>();
                p.On(p.b, () =>
                {
                    var page = HeartSendPage.instance!;
                    page.channel = new Wire(toA);
                    page.OnMultiHeartSendPage(A);
                    page.OnUpTen();
                    page.OnClickSendHeart();
                });
                p.Settle(p.b);
                // Exactly one request may leave, because the text of this message is what A's
                // dialog is opened with.
                Assert.Single(toA);
                p.On(p.a, () =>
                {
                    var page = HeartSendPage.instance!;
                    page.channel = new Wire(toB);
                    page.OnMultiHeartPlzSendPage(toA[0], B);
                    if (movement == "beg refused") page.NotSendClickMultiHeartPlz();
                    else page.SendClickMultiHeartPlz();
                });
                p.Settle(p.a);
                // The answer goes out over the channel, which Settle does not watch, so it is
                // waited for separately.
                p.On(p.a, () => p.a.Until(() => toB.Count == 1, "the answer"));
                var answer = toB[0];
                // Raises the count in the message from 10 to 50. Were the count not written
                // between slashes, nothing would be replaced and the check for null below would
                // fail.
                if (movement == "beg answered for more than asked") answer = answer.Replace("/10/", "/50/", StringComparison.Ordinal);
                p.On(p.b, () =>
                {
                    var beg = HeartSendPage.instance!.beg;
                    var now = WallClock.Of(p.b.Engine).UtcNow;
                    var credited = beg.OnAnswer(answer, now);
                    // An accepted answer returns 10, a declined beg or one that A's 5 hearts
                    // cannot cover returns 0, and the answer raised to 50 returns null. In that
                    // last row B still reaches 110, since A's real gift of 10 arrives through the
                    // inbox.
                    Assert.Equal(movement switch { "beg of 10 given" or "beg answered twice" => 10, "beg answered for more than asked" => (int?)null, _ => 0 }, credited);
                    // An answer counts once, so the same text given again returns null in each of
                    // the beg rows.
                    Assert.Null(beg.OnAnswer(answer, now));
                });
                // The repeated answer is tried for each beg above; what sets this row apart is one
                // more opening of the inbox before the common ending.
                if (movement == "beg answered twice") p.TakeAll(p.b);
                break;
            }
            case "reward of 30 at 9990":
                p.On(p.a, () =>
                {
                    // Puts a reward straight into A's inbox, with a deadline far enough ahead not
                    // to have passed. 9990 + 30 would be 10020, but the balance is expected to
                    // stop at 9999.
                    p.a.Wait(users.Document("Users/devao/Event/r").SetAsync(Lobby.Fields(("EventType", "GET_HEART"), ("EventReward", 30),
                        ("EventDeadline", DateTimeOffset.UtcNow.AddYears(50).ToUnixTimeSeconds()))));
                });
                p.TakeAll(p.a);
                break;
        }
        // A goes first, so that a gift it is still sending is in the store before B reads its
        // inbox.
        p.Settle(p.a);
        p.TakeAll(p.b);
        p.Settle(p.b);
        p.On(p.a, () => Assert.Equal(aAfter, p.a.Player.heart));
        p.On(p.b, () => Assert.Equal(bAfter, p.b.Player.heart));
        // Only a gift that was not sent again is still waiting for its outcome.
        p.On(p.a, () => Assert.Equal(movement == "gift whose answer is lost" ? 1 : 0, HeartGifts.Pending.Count));
    }

    /// <summary>
    /// Starts A on a hand-made gift file in which the paid mark is missing, so the start must work
    /// out from the balance whether the hearts had left. A saved 40 equals HeartAfter, so the gift
    /// was paid and is sent: B gets 110. A saved 50 means it was not paid: it is dropped, A keeps
    /// 50 and B stays at 100. In the last two rows the start adds 200 for the new day, giving 240
    /// or 250, and the verdict must still follow the 40 or 50 stored before.
    /// </summary>
    [Theory]
    [InlineData("its hearts were paid", 40, 40, 110, null)]
    [InlineData("its hearts were not paid", 50, 50, 100, null)]
    [InlineData("its hearts were paid, the next start on a new day", 240, 240, 110, 40)]
    [InlineData("its hearts were not paid, the next start on a new day", 250, 250, 100, 50)]
    public async Task A_gift_kept_as_the_app_stopped_before_it_was_marked_paid_is_sent_only_when_it_was_paid(string stop, int aAtStart, int aAfter, int bAfter,
        int? stored)
    {
        // The file holds the gift as not paid yet; the save file holds the balance before or after it. With a stored
        // record of the day before, the start adds the day's hearts to it before any gift is looked at.
        var dir = TestTemp.NewPath("lobby");
        var kept = new PendingGifts();
        // A gift of 10 from a balance of 50. HeartAfter is what the balance is once the gift has
        // been paid for, and is the only clue while Paid is false.
        kept.gifts.Add(new PendingGift("c0123456789abcdef", HeartGifts.Friend, B, "g1", "에이", 10, A, "", "", HeartAfter: 40, Paid: false));
        Assert.True(new PendingGiftStore(dir).Write(kept), stop);
        if (stored is { } hearts)
            Assert.True(new SaveStore(dir).Write(new save.Data { kakao = A, name = "에이", heart = hearts, time = "2026-03-04", month_day = "2026-03", event_day = "2026-03-04" }));
        await using var p = Pair.Of(aAtStart, 100, dataDirA: dir);
        p.Settle(p.a);
        p.TakeAll(p.b);
        p.Settle(p.b);
        // The count is 0 in each row: a paid gift has been sent and an unpaid one dropped, and
        // neither may wait on.
        p.On(p.a, () => Assert.Equal((aAfter, 0), (p.a.Player.heart, HeartGifts.Pending.Count)));
        p.On(p.b, () => Assert.Equal(bAfter, p.b.Player.heart));
    }

    /// <summary>
    /// Needs three runs of A. The first stops between saving the balance of 40 and marking the gift
    /// paid, the second adds the day's hearts but ends before the lobby, and the third must still
    /// send the gift although the balance now reads 240.
    /// </summary>
    [Fact]
    public async Task A_gift_paid_as_the_app_stopped_is_sent_after_a_start_on_a_new_day_that_stopped_before_the_lobby()
    {
        await using var p = Pair.Of(50, 100);
        // Puts 50 into the save file first, so the later write of 40 is the one that shows the
        // payment.
        p.On(p.a, () => p.a.Player.StoreHeart(50));
        var dir = TestTemp.NewPath("lobby");
        Directory.CreateDirectory(dir);
        p.On(p.a, () =>
        {
            // The app stops once the hearts left the save file, before the kept gifts' file says so.
            p.a.Player.Store.Written += () =>
            {
                // Takes the snapshot at the first write that leaves 40 hearts, and only once:
                // later writes of this run must not replace it, because the simulated stop lies
                // between the two files.
                if (p.a.Player.heart != 40 || File.Exists(Path.Combine(dir, SaveFile.FileName))) return;
                foreach (var f in new[] { SaveFile.FileName, PendingGifts.FileName }.Select(n => Path.Combine(p.a.DataDir, n)).Where(File.Exists))
                    File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            };
            var lost = new CloudConnection(new Lossy(p.a.Cloud.Backend, Loss.Request), ownsBackend: false).UserStore;
            Assert.False(p.a.Wait(HeartGifts.SendAsync(p.a.Player, lost, HeartGifts.Friend, B, 10)));
        });
        // That was the day before: the next start adds the day's hearts, and stops before the lobby.
        var stored = new SaveStore(dir).Read()!;
        (stored.time, stored.event_day) = ("2026-03-04", "2026-03-04");
        Assert.True(new SaveStore(dir).Write(stored));
        p.stopped.Add(p.a);
        // With play set to false this run ends before the lobby. The callback leaves heart alone,
        // so the balance comes from the save file.
        p.stopped.Add(new Lobby(s => (s.userId, s.kakao_Id, s.id) = ("devao", A, "에이"), play: false, cloudFile: Path.Combine(p.stopped[0].DataDir, "cloud.db"), dataDir: dir));
        // 40 saved the day before plus 200 for the new day.
        Assert.Equal(240, new SaveStore(dir).Read()!.heart);
        // The question is still open after this start. The balance that could answer it directly
        // has moved from 40 to 240, so the next run cannot rely on comparing that alone.
        Assert.False(new PendingGiftStore(dir).Read().gifts.Single().Paid);
        // The start after that reaches the lobby.
        var next = TestTemp.NewPath("lobby");
        // A third folder, because the second app still exists on its own until the test ends.
        Directory.CreateDirectory(next);
        foreach (var f in new[] { SaveFile.FileName, PendingGifts.FileName }.Select(n => Path.Combine(dir, n)).Where(File.Exists))
            File.Copy(f, Path.Combine(next, Path.GetFileName(f)));
        p.a = new Lobby(s => (s.userId, s.kakao_Id, s.id, s.heart) = ("devao", A, "에이", 240), cloudFile: Path.Combine(p.stopped[0].DataDir, "cloud.db"), dataDir: next);
        p.On(p.a, () => p.a.Player.my_friends_id_list.Add(B));
        p.On(p.a, () => HeartGifts.Resend(p.a.Player, p.a.Cloud.UserStore));
        p.Settle(p.a);
        p.TakeAll(p.b);
        p.Settle(p.b);
        // No refund and no second payment: A keeps 240. Had the 240 been held against HeartAfter,
        // the gift would look unpaid and B would stay at 100.
        p.On(p.a, () => Assert.Equal((240, 0), (p.a.Player.heart, HeartGifts.Pending.Count)));
        p.On(p.b, () => Assert.Equal(110, p.b.Player.heart));
    }

    /// <summary>
    /// Here the paid mark fails to reach the file, and the balance then moves on to a value that
    /// matches neither side of the payment. The gift must still go out in the next run.
    /// </summary>
    [Fact]
    public async Task A_gift_whose_paid_mark_could_not_be_written_is_sent_in_the_next_run_though_the_balance_moved_since()
    {
        await using var p = Pair.Of(50, 100);
        // A directory at the temporary name makes the write that should replace the real file
        // fail, leaving the old content in place.
        var kept = Path.Combine(p.a.DataDir, PendingGifts.FileName + ".tmp");
        p.On(p.a, () =>
        {
            // Comes before the handler below is attached, so this write does not block the gift
            // file too early.
            p.a.Player.StoreHeart(50);
            // Once the hearts left the save file the kept gifts' file can no longer be replaced (the disk is full);
            // the send gets no answer, and the player earns 5 hearts before the app stops.
            p.a.Player.Store.Written += () => Directory.CreateDirectory(kept);
            // The failing write is expected here, so errors must not end the test.
            p.a.Host.FailOnError = false;
            var lost = new CloudConnection(new Lossy(p.a.Cloud.Backend, Loss.Request), ownsBackend: false).UserStore;
            Assert.False(p.a.Wait(HeartGifts.SendAsync(p.a.Player, lost, HeartGifts.Friend, B, 10)));
            // 50 - 10 + 5 = 45, which is neither the balance before the gift nor the 40 after it.
            p.a.Player.StoreHeart(p.a.Player.heart + 5);
        });
        var dir = TestTemp.NewPath("lobby");
        Directory.CreateDirectory(dir);
        // Copies only the two files, not the blocking directory, so the next run can write again.
        foreach (var f in new[] { SaveFile.FileName, PendingGifts.FileName }.Select(n => Path.Combine(p.a.DataDir, n)).Where(File.Exists))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        var hearts = new SaveStore(dir).Read()!.heart;
        p.stopped.Add(p.a);
        p.a = new Lobby(s => (s.userId, s.kakao_Id, s.id, s.heart) = ("devao", A, "에이", hearts), cloudFile: Path.Combine(p.stopped[0].DataDir, "cloud.db"), dataDir: dir);
        p.On(p.a, () => p.a.Player.my_friends_id_list.Add(B));
        p.On(p.a, () => HeartGifts.Resend(p.a.Player, p.a.Cloud.UserStore));
        p.Settle(p.a);
        p.TakeAll(p.b);
        p.Settle(p.b);
        p.On(p.a, () => Assert.Equal((45, 0), (p.a.Player.heart, HeartGifts.Pending.Count)));
        p.On(p.b, () => Assert.Equal(110, p.b.Player.heart));
    }

    /// <summary>
    /// The service refuses, but the refund cannot be saved before the stop. The next run may give
    /// the hearts back or deliver the gift; a total of 140 would mean they were lost and 160 that
    /// they were counted twice.
    /// </summary>
    [Fact]
    public async Task A_refused_gift_whose_hearts_could_not_go_back_as_the_app_stopped_is_neither_lost_nor_doubled()
    {
        await using var p = Pair.Of(50, 100);
        p.On(p.a, () => p.a.Player.StoreHeart(50));
        var dir = TestTemp.NewPath("lobby");
        Directory.CreateDirectory(dir);
        p.On(p.a, () =>
        {
            // The service refuses the gift; its outcome is settled after the save file can no longer be replaced.
            var refused = new CloudConnection(new Lossy(p.a.Cloud.Backend, Loss.Refused), ownsBackend: false).UserStore;
            // Started but not yet waited for: the hearts leave the save file first, and only then
            // is that file blocked, so that just the refund is hit.
            var send = HeartGifts.SendAsync(p.a.Player, refused, HeartGifts.Friend, B, 10);
            var blocked = Path.Combine(p.a.DataDir, SaveFile.FileName + ".tmp");
            Directory.CreateDirectory(blocked);
            p.a.Host.FailOnError = false;
            Assert.False(p.a.Wait(send));
            // Copied while the save file is still blocked, so the copy shows what a stop at this
            // moment leaves behind.
            foreach (var f in new[] { SaveFile.FileName, PendingGifts.FileName }.Select(n => Path.Combine(p.a.DataDir, n)).Where(File.Exists))
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            // Lifts the block so the old app can go on and be disposed without expected errors
            // being needed.
            Directory.Delete(blocked);
            p.a.Host.FailOnError = true;
        });
        var hearts = new SaveStore(dir).Read()!.heart;
        p.stopped.Add(p.a);
        p.a = new Lobby(s => (s.userId, s.kakao_Id, s.id, s.heart) = ("devao", A, "에이", hearts), cloudFile: Path.Combine(p.stopped[0].DataDir, "cloud.db"), dataDir: dir);
        p.On(p.a, () => HeartGifts.Resend(p.a.Player, p.a.Cloud.UserStore));
        p.Settle(p.a);
        p.TakeAll(p.b);
        p.Settle(p.b);
        // Given back, or (sent again to a service that takes it now) received: 150 hearts between them either way.
        p.On(p.a, () => Assert.Equal((150, 0), (p.a.Player.heart + p.b.Player.heart, HeartGifts.Pending.Count)));
    }

    [Fact]
    public async Task A_gift_the_accounts_other_device_took_after_a_failed_take_here_is_paid_once()
    {
        await using var p = Pair.Of(50, 100);
        // Same account id as B but another userId, so it is a second device with its own balance
        // of 100. Declared after the pair, it is disposed before it, while the database in A's
        // folder still exists.
        await using var other = new Lobby(s => (s.userId, s.kakao_Id, s.id, s.heart) = ("devco", B, "비", 100), cloudFile: Path.Combine(p.a.DataDir, "cloud.db"));
        p.On(p.a, () => p.a.Wait(HeartGifts.SendAsync(p.a.Player, p.a.Cloud.UserStore, HeartGifts.Friend, B, 10)));
        // This device's take reaches nothing (no connection): the claim waits in its file.
        p.On(p.b, () => EventManager.instance!.taker = new ScriptedTaker(p.b.Cloud.UserStore) { Next = ScriptedTaker.Mode.Fail });
        p.TakeAll(p.b);
        p.Settle(p.b);
        // The failed take must leave its claim behind, or this device would have nothing to send
        // again later.
        p.On(p.b, () => Assert.Single(EventManager.instance!.eventData.claims));
        // The account's other device takes the gift; then this one, connected again, sends its claim again.
        p.TakeAll(other);
        p.Settle(other);
        p.On(p.b, () => EventManager.instance!.taker = null);
        p.TakeAll(p.b);
        p.Settle(p.b);
        // The late claim is answered and removed even though the other device had the gift.
        p.On(p.b, () => Assert.Empty(EventManager.instance!.eventData.claims));
        // 100 + 100 + 10. Only the sum is checked, so it does not matter which device was
        // credited; 220 would mean that both were.
        Assert.Equal(210, p.b.Player.heart + other.Player.heart);
    }

    /// <summary>
    /// The take succeeds and the page credits it, but the inbox file cannot record that. A new
    /// inbox then finds the old claim in the file and sends it again, which must not pay a second
    /// time.
    /// </summary>
    [Fact]
    public async Task A_replay_gift_taken_as_the_app_stops_before_its_inbox_file_is_written_is_paid_once()
    {
        await using var p = Pair.Of(50, 100);
        p.On(p.a, () => p.a.Wait(HeartGifts.SendAsync(p.a.Player, p.a.Cloud.UserStore, HeartGifts.Vistrel, B, 10, "한 판", "e1")));
        var blocked = Path.Combine(p.b.DataDir, EventData.FileName + ".tmp");
        p.On(p.b, () =>
        {
            // The take is answered, then the inbox file can no longer be replaced (the app is stopping).
            EventManager.instance!.taker = new ScriptedTaker(p.b.Cloud.UserStore) { Answered = () => Directory.CreateDirectory(blocked) };
            p.b.Host.FailOnError = false;
            GetHeartPage.instance!.GetVistrelHeart();
            p.b.Until(() => GetHeartPage.instance!.vistrelGiftListPage.ActiveSelf, "the replay gifts");
            GetHeartPage.instance!.CloseVistrelGiftPage();
        });
        p.On(p.b, () =>
        {
            // Cleared before the new inbox is made, so that it can write its file again.
            Directory.Delete(blocked);
            p.b.Host.FailOnError = true;
            // The next run: the claim in the file is sent again by the same device.
            p.b.Engine.DestroyImmediate(EventManager.instance!.GameObject);
            // Only the inbox is rebuilt, so the player keeps the balance already credited. The
            // taker was set on the destroyed object and has to be given again.
            EventManager.Ensure(p.b.Engine).taker = new ScriptedTaker(p.b.Cloud.UserStore);
        });
        p.TakeAll(p.b);
        p.Settle(p.b);
        // 100 + 10; a claim paid again would give 120.
        p.On(p.b, () => Assert.Equal(110, p.b.Player.heart));
    }

    /// <summary>
    /// The reverse of the test before: the inbox file can be written but the save file cannot, so
    /// the hearts are lost with the stop and the claim left behind has to bring them back.
    /// </summary>
    [Fact]
    public async Task A_replay_gift_collected_as_the_app_stops_before_its_hearts_reach_the_save_file_is_paid_in_the_next_run()
    {
        await using var p = Pair.Of(50, 100);
        // The save file must exist with 100 in it before it is blocked, because the next run reads
        // its balance from there.
        p.On(p.b, () => p.b.Player.StoreHeart(100));
        p.On(p.a, () => p.a.Wait(HeartGifts.SendAsync(p.a.Player, p.a.Cloud.UserStore, HeartGifts.Vistrel, B, 10, "한 판", "e1")));
        var blocked = Path.Combine(p.b.DataDir, SaveFile.FileName + ".tmp");
        var dir = TestTemp.NewPath("lobby");
        Directory.CreateDirectory(dir);
        p.On(p.b, () =>
        {
            // The save file can no longer be replaced (the app is stopping); the next start runs on the files as left.
            EventManager.instance!.taker = new ScriptedTaker(p.b.Cloud.UserStore);
            Directory.CreateDirectory(blocked);
            p.b.Host.FailOnError = false;
            GetHeartPage.instance!.GetVistrelHeart();
            p.b.Until(() => GetHeartPage.instance!.vistrelGiftListPage.ActiveSelf, "the replay gifts");
            // Copied before the block is lifted; a write after that could put the credited balance
            // into the copy.
            foreach (var f in new[] { SaveFile.FileName, EventData.FileName }.Select(n => Path.Combine(p.b.DataDir, n)).Where(File.Exists))
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            Directory.Delete(blocked);
            p.b.Host.FailOnError = true;
        });
        var hearts = new SaveStore(dir).Read()!.heart;
        p.stopped.Add(p.b);
        // The same userId as before, so the repeated take comes from the same device. The database
        // stays in the folder of A, which was not stopped.
        p.b = new Lobby(s => (s.userId, s.kakao_Id, s.id, s.heart) = ("devbo", B, "비", hearts), cloudFile: Path.Combine(p.a.DataDir, "cloud.db"), dataDir: dir);
        p.On(p.b, () =>
        {
            // The same device: its take sent again is answered as the first.
            EventManager.instance!.taker = new ScriptedTaker(p.b.Cloud.UserStore);
            GetHeartPage.instance!.GetVistrelHeart();
            p.b.Until(() => GetHeartPage.instance!.vistrelGiftListPage.ActiveSelf, "the replay gifts");
        });
        // The inbox is opened as well, so hearts paid both there and on the replay page would show
        // as more than 110.
        p.TakeAll(p.b);
        p.Settle(p.b);
        p.On(p.b, () => Assert.Equal(110, p.b.Player.heart));
    }

    /// <summary>
    /// Two replay gifts from one sender must stay two rows with their own titles, while the page
    /// shows and credits their sum.
    /// </summary>
    [Fact]
    public async Task Replay_gifts_are_collected_as_one_page_with_a_row_per_gift()
    {
        await using var p = Pair.Of(50, 0);
        var users = p.a.Cloud.UserStore;
        p.On(p.a, () => p.a.Wait(HeartGifts.SendAsync(p.a.Player, users, HeartGifts.Vistrel, B, 10, "한 판", "e1")));
        p.On(p.a, () => p.a.Wait(HeartGifts.SendAsync(p.a.Player, users, HeartGifts.Vistrel, B, 5, "두 판", "e2")));
        p.On(p.b, () => GetHeartPage.instance!.GetVistrelHeart());
        p.On(p.b, () => p.b.Until(() => GetHeartPage.instance!.vistrelGiftListPage.ActiveSelf, "the replay gifts"));
        p.On(p.b, () =>
        {
            var page = GetHeartPage.instance!;
            // Sorted before comparing, so the order of rows on the page is left open.
            Assert.Equal(["두 판에 에이께서 5개의 하트를 선물하셨습니다.", "한 판에 에이께서 10개의 하트를 선물하셨습니다."],
                page.vistrel_gifts.Select(g => g.VistrelTitleGiftText!.Value).Order(StringComparer.Ordinal));
            Assert.Equal("총 15개의\n하트를 받으셨습니다.", page.getHeartText.Value);
            // The 15 hearts are in the balance while the page is still open; closing it only
            // clears the rows.
            Assert.Equal(15, p.b.Player.heart);
            page.CloseVistrelGiftPage();
            Assert.Empty(page.vistrel_gifts);
            Assert.False(page.vistrelGiftListPage.ActiveSelf);
        });
    }
}
