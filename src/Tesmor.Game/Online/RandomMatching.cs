using System.Globalization;
using System.Security.Cryptography;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Tiers;

namespace Tesmor.Game.Online;

/// <summary>The pages of random matching, as flags the screen shows (and tests read).</summary>
public sealed class RandomMatchingPages
{
    /// <summary>Heart page, warning, not-yet, heart lack, no internet, no messenger id.</summary>
    public bool use_heart_Page, multi_warnning, not_yet, heart_lack, netboard, no_messenger;
    /// <summary>Searching, searching again, an opponent offered, nobody found, the offer popup, offer withdrawn,
    /// the match failed to start.</summary>
    public bool random_matchingPage, re_matchingPage, find_Page, can_not_find_Page, matchingPage, canclePage, start_failed;
    /// <summary>The heart page's text.</summary>
    public string heart_count = "";
}

/// <summary>
/// Random matching of one device: its presence ("OnlineUser/{id}"), its searches ("MatchingRoom/{id}") and the
/// listener on its own status. The searcher is the host; the service's matchmaker offers the search to another
/// player (code 1) and tells the searcher whom (4), who accepts (2) or refuses (3) within 7 s; on an acceptance with
/// the current key the host writes the match record and then 6 into both statuses, and both move. Every wait is kept
/// and stopped when its state ends; a guest that accepted gives up when no 6 comes; a withdrawal carries the
/// acceptance's key; a status from another player must name its sender, which must be the player the state expects
/// (an answer: the one the matchmaker offered that search to). Writes into the own presence and search go out in the
/// order they were made.
/// </summary>
public sealed class RandomMatching
{
    /// <summary>The offer popup's life, the re-search wait, the refusal cool-down, the accepted guest's wait for the
    /// move and the intro before the move, in seconds.</summary>
    public const double OfferSeconds = 7, ReSearchSeconds = 10, CoolDownSeconds = 180, AcceptedSeconds = 15, IntroSeconds = 3;

    private readonly DeviceContext device;
    private ListenerRegistration? listener;
    private MatchWait? offer_wait, research_wait, accepted_wait, intro_wait, cool_wait;
    private readonly Lock own_gate = new();
    private Task own_tail = Task.CompletedTask;

    internal RandomMatching(DeviceContext device) => this.device = device;

    /// <summary>The pages.</summary>
    public RandomMatchingPages pages { get; } = new();
    /// <summary>This device searches; an offer was accepted (either side).</summary>
    public bool search, match;
    /// <summary>The key of the current search, or of the offer being answered.</summary>
    public string MatchingKey = "";
    /// <summary>Whom the matchmaker offered this device's searches to (its "4"), the current one last: only that
    /// player's answer counts.</summary>
    private readonly List<(string key, string guest)> offers = new();
    /// <summary>Offers are refused at once (a page is open, or the player's toggle); the toggle itself.</summary>
    public bool auto_reject, auto_reject_;
    /// <summary>The last status text handled.</summary>
    public string multi_listening_Data = "";
    /// <summary>The matching score: 150 at start, 300 searching, 200 after accepting, 100 after refusing by hand.</summary>
    public int matching_score = 150;
    /// <summary>The other player as last received (this game's words).</summary>
    public string account = "", name = "", map = "", tier = "", old = "", gender = "", rating = "";
    /// <summary>The other player's money.</summary>
    public long money;
    /// <summary>Reachability of the service (the no-internet popup when false).</summary>
    public bool reachable = true;
    /// <summary>The last match failed; the next search shows the warning first.</summary>
    public bool Multi_Error;
    /// <summary>The app version written in the presence.</summary>
    public string version = "1.0";
    /// <summary>Called when an offer arrives (a headless player answers here).</summary>
    public event Action? Offered;

    private DocumentReference presence => device.match_store.Document($"OnlineUser/{device.service_id}");

    /// <summary>Starts the presence and the listener on the own status.</summary>
    public void Initialize()
    {
        OnPresence();
        listener?.Stop();
        listener = presence.Listen(OnStatus, e => device.log("RandomMatching listener ended: " + e.Message));
    }

    /// <summary>True once the service answers the listener on the own document: a signal written from then on reaches it.</summary>
    public bool listening => listener?.IsLive == true;

    private bool search_waiting;

    /// <summary>Sends a search attempt that waited for the listener (the device's pump calls it); returns how much ran.</summary>
    public int Pump()
    {
        if (!search_waiting || !listening) return 0;
        search_waiting = false;
        if (searching) SearchingOn();
        return 1;
    }

    /// <summary>Stops listening.</summary>
    public void Stop()
    {
        listener?.Stop();
        listener = null;
        stop_waits();
    }

    /// <summary>The presence score: matching score + the whole win percent + 1000.</summary>
    public int presence_score => matching_score + (int)MathF.Floor(WinPercent(device.player.win, device.player.win + device.player.lose)) + 1000;

    /// <summary>True from a search attempt until it ends or an offer of it is accepted: the presence's score is
    /// null then.</summary>
    public bool searching => search && !match;

    /// <summary>Writes the whole presence, status "0"; while this device searches its score stays null, so no later
    /// lobby write takes the search away. Nothing while a match is under way (its presence is gone).</summary>
    public Task OnPresence()
    {
        if (device.match is not null || device.moving) return Task.CompletedTask;
        var fields = presence_fields();
        fields["status"] = "0";
        // The same idle presence again, with no other status seen since, would only wipe one not seen yet (an offer
        // the matchmaker wrote before the listener answered): it is kept.
        string written = string.Join('\n', fields.Select(f => f.Key + "=" + f.Value));
        if (idle_written == written) return own(() => Task.CompletedTask);
        idle_written = written;
        return own(() => presence.SetAsync(fields));
    }

    // The idle presence this device wrote last; null once anything else was written or another status seen.
    private string? idle_written;

    // Every field of the presence but its status (which the matchmaker and the other player write too).
    private Dictionary<string, object?> presence_fields()
    {
        var fields = new Dictionary<string, object?>
        {
            ["user"] = device.service_id, ["name"] = device.player.nickname, ["score"] = searching ? null : (long)presence_score,
            ["tier"] = (long)device.player.tier, ["time"] = 0L, ["version"] = version, ["game"] = "pelmar_game",
        };
        // The opponent's in-match friend request reads the messenger id.
        if (device.player.kakao.Length > 0) fields["kakao"] = device.player.kakao;
        return fields;
    }

    /// <summary>Deletes the presence.</summary>
    public Task OffPresence()
    {
        idle_written = null;
        return own(() => presence.DeleteAsync());
    }

    /// <summary>Quitting: the presence and the search go in one commit, after every write before them, so nobody is
    /// offered a device that is gone and its search is served to nobody.</summary>
    public Task Withdraw()
    {
        stop_waits();
        search = match = false;
        MatchingKey = "";
        idle_written = null;
        var store = device.match_store;
        return own(() => store.StartBatch().Delete(presence).Delete(store.Document($"MatchingRoom/{device.service_id}")).CommitAsync());
    }

    /// <summary>Done once every write of this device into its own presence and search made so far is answered.</summary>
    public Task Written
    {
        get { lock (own_gate) return own_tail; }
    }

    /// <summary>
    /// Every write of this device into its own presence and its own search goes out once the one before it has been
    /// answered, so they apply in the order they were made: two calls in flight at once may reach the service either
    /// way round, and a lobby write landing after a search would take the search away.
    /// </summary>
    private Task own(Func<Task> write)
    {
        Task previous;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (own_gate) (previous, own_tail) = (own_tail, done.Task);
        var task = previous.ContinueWith(_ => write(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
        task.ContinueWith(_ => done.SetResult(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>Wins of plays × 100 in single precision, rounded half to even; 0 with no play.</summary>
    public static float WinPercent(int wins, int plays) => plays == 0 ? 0f : MathF.Round((float)wins / plays * 100f);

    /// <summary>The lobby's random-match button.</summary>
    public void UseHeartAnswer()
    {
        if (Multi_Error)
        {
            device.Event("Multi_Error_User_MatchingStart", "UserName", device.player.nickname);
            Multi_Error = false;
            pages.multi_warnning = true;
            return;
        }
        pages.heart_count = "현재 보유중인 하트: " + device.player.heart.ToString(CultureInfo.InvariantCulture) + "개";
        pages.use_heart_Page = true;
    }

    /// <summary>The heart page's confirm: the checks in order, then the search.</summary>
    public void MatchingStart()
    {
        if (device.utc_now() <= device.player.research_time)
        {
            pages.not_yet = true;
            return;
        }
        pages.use_heart_Page = false;
        if (!reachable) pages.netboard = true;
        else if (string.IsNullOrEmpty(device.service_id)) pages.no_messenger = true;
        else if (device.player.heart <= 0) pages.heart_lack = true;
        // Busy elsewhere (an invitation, a match) the player cannot search; its own refusal's cool-down ends here.
        else if (device.id.on && !cooling) pages.multi_warnning = true;
        else
        {
            cool_wait?.Stop();
            device.Event("RandomGame_Serch");
            var id = device.id;
            id.Clear();
            id.on = true;
            id.host = true;
            id.use_document_store = true;
            id.GameRoomID = device.service_id;
            id.bonus_card_count = 3;
            search = true;
            match = false;
            pages.random_matchingPage = true;
            SearchingOn();
        }
    }

    /// <summary>A search attempt: a new key, the search document and the searching presence in one commit. It goes
    /// out once the listener on the own status is live, so the matchmaker's word of an offer ("4") reaches this device
    /// before the acceptance it is checked against. The presence is merged whole but for its status (one written
    /// meanwhile stays), so a presence removed since (by a match, a page, the app going to the background) comes back
    /// as a searcher the matchmaker serves.</summary>
    private void SearchingOn()
    {
        if (listener is not null && !listening)
        {
            search_waiting = true;
            return;
        }
        search_waiting = false;
        idle_written = null;
        matching_score = 300;
        MatchingKey = NewKey();
        var p = device.player;
        long m = ConvertStavlin.money(p.full_score, p.day_score);
        var t = ConvertStavlin.tier_check(m);
        var store = device.match_store;
        var search_fields = new Dictionary<string, object?>
        {
            ["key"] = MatchingKey, ["roomID"] = device.service_id, ["accountID"] = device.service_id, ["name"] = p.nickname,
            ["rating"] = ConvertStavlin.to_stavlin_rating("일반"), ["map"] = p.do_name + " " + p.map_name, ["tier"] = t.ToString(),
            ["old"] = ConvertStavlin.to_stavlin_old(p.age), ["gender"] = ConvertStavlin.to_stavlin_gender(p.gender), ["money"] = m,
            ["bonus_card"] = 3L, ["per_point_money"] = 1000L, ["target"] = (long)t,
        };
        own(() => store.StartBatch()
            .Set(store.Document($"MatchingRoom/{device.service_id}"), search_fields)
            .Set(presence, presence_fields(), merge: true)
            .CommitAsync());
        device.log("Create Matching Key " + MatchingKey);
    }

    /// <summary>A search key: the local wall clock's milliseconds and a random part, so searches of any two devices
    /// (or two of one device) in one millisecond still differ.</summary>
    public static string NewKey()
    {
        var now = MachineClock.LocalOffsetNow;
        return (now.ToUnixTimeMilliseconds() + (long)now.Offset.TotalMilliseconds).ToString(CultureInfo.InvariantCulture)
            + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
    }

    private void ReSerching()
    {
        pages.random_matchingPage = false;
        pages.re_matchingPage = true;
        if (search && !match) SearchingOn();
    }

    /// <summary>Ends the search (the cancel button; also when nobody is found). A host that took an acceptance tells
    /// that guest the search is withdrawn while its match record is still being written; once both moves are out the
    /// guest is on its way and the host goes too.</summary>
    public void MatchingEnd()
    {
        if (device.id.host && match)
        {
            if (moves_sent) return;
            write_status(device.id.other_id, "99/" + MatchingKey);
        }
        research_wait?.Stop();
        search = match = false;
        MatchingKey = "";
        device.id.host = false;
        pages.random_matchingPage = pages.re_matchingPage = pages.find_Page = false;
        Reset_Status();
    }

    /// <summary>Back to idle: every wait stopped, the identity free, the whole presence written again.</summary>
    public void Reset_Status()
    {
        stop_waits();
        offers.Clear();
        search = match = false;
        MatchingKey = "";
        device.id.on = false;
        OnPresence();
    }

    private void stop_waits()
    {
        cool_wait?.Stop();
        offer_wait?.Stop();
        research_wait?.Stop();
        accepted_wait?.Stop();
        intro_wait?.Stop();
    }

    private void OnStatus(DocumentSnapshot s)
    {
        if (s.IsFromCache || !s.Exists || s.GetText("status") is not { } text) return;
        if (text == multi_listening_Data) return;
        multi_listening_Data = text;
        if (text != "0") idle_written = null;
        device.log("MultiHandleValueChanged packet: " + text);
        string from = s.GetText("from") ?? "";
        var f = text.Split('/');
        switch (f[0])
        {
            case "0":
                pages.matchingPage = false;
                break;
            case "1" when f.Length >= 14:
                on_offer(f);
                break;
            case "2" when f.Length >= 10:
                on_accepted(f, from);
                break;
            case "3" when f.Length >= 2:
                // Only the player a search was offered to refuses it.
                if (!offers.Contains((SignalFields.Unfield(f[1]), from))) break;
                pages.find_Page = false;
                if (f[1] != MatchingKey)
                {
                    device.Event("Matching", "RejectMessage", "동일하지 않은 ID " + MatchingKey + " != " + f[1]);
                    break;
                }
                if (!search || match) break;
                research_wait?.Stop();
                ReSerching();
                break;
            case "4":
                if (!search || from.Length > 0 || f.Length < 3 || SignalFields.Unfield(f[1]) != MatchingKey) break;
                offers.Add((MatchingKey, SignalFields.Unfield(f[2])));
                if (offers.Count > 8) offers.RemoveAt(0);
                pages.matchingPage = pages.re_matchingPage = false;
                pages.find_Page = true;
                research_wait?.Stop();
                research_wait = device.clock.After(ReSearchSeconds, () =>
                {
                    if (search && !match) ReSerching();
                });
                break;
            case "5":
                if (!search || from.Length > 0) break;
                MatchingEnd();
                pages.find_Page = false;
                pages.can_not_find_Page = true;
                break;
            case "6" when f.Length >= 2:
                if (!match || f[1] != MatchingKey || from != (device.id.host ? device.service_id : device.id.other_id)) break;
                move();
                break;
            case "99" when f.Length >= 2:
                if (f[1] != MatchingKey || from != device.id.other_id || device.id.host) break;
                pages.canclePage = true;
                pages.matchingPage = false;
                Reset_Status();
                break;
        }
    }

    private void on_offer(string[] f)
    {
        string key = MatchingRecordField(f[1]), room = MatchingRecordField(f[3]), host = MatchingRecordField(f[6]);
        if (auto_reject)
        {
            refuse(host, key);
            device.Event("Matching Auto Reject");
            return;
        }
        if (host.Length == 0 || host == device.service_id)
        {
            Reset_Status();
            return;
        }
        // The same offer again (keys are milliseconds: another player's search may share this device's own key).
        if (key == MatchingKey && host == device.id.other_id) return;
        // A searcher that is offered another's search takes it: its own search ends first.
        if (search && !match)
        {
            research_wait?.Stop();
            search = false;
            pages.random_matchingPage = pages.re_matchingPage = pages.find_Page = false;
        }
        else if (device.id.on || room != host)
        {
            refuse(host, key);
            return;
        }
        var id = device.id;
        id.Clear();
        id.on = true;
        id.use_document_store = true;
        MatchingKey = key;
        id.GameRoomID = room;
        account = id.other_id = host;
        name = id.other_name = MatchingRecordField(f[7]);
        rating = ConvertStavlin.to_rating(MatchingRecordField(f[8]));
        map = id.other_map = MatchingRecordField(f[9]);
        tier = id.other_tier = Tier.TierCheck(ConvertStavlin.to_tier(MatchingRecordField(f[10])));
        old = ConvertStavlin.to_old(MatchingRecordField(f[11]));
        gender = ConvertStavlin.to_gender(MatchingRecordField(f[12]));
        long.TryParse(MatchingRecordField(f[13]), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out money);
        id.host = false;
        id.bonus_card_count = MatchRecord.ClampBonus(MatchingRecordField(f[4]));
        long.TryParse(MatchingRecordField(f[5]), NumberStyles.None, CultureInfo.InvariantCulture, out id.per_point_money);
        OfferRoutine();
        Offered?.Invoke();
    }

    /// <summary>Shows the offer popup for <see cref="OfferSeconds"/>: unanswered by then, it closes and the offer is
    /// refused.</summary>
    public void OfferRoutine()
    {
        pages.matchingPage = true;
        offer_wait?.Stop();
        offer_wait = device.clock.After(OfferSeconds, () =>
        {
            if (match) return;
            pages.matchingPage = false;
            refuse(account, MatchingKey);
            Reset_Status();
        });
    }

    /// <summary>Seconds the offer popup has left before it refuses by itself (0 with no offer waiting).</summary>
    public double offer_left => offer_wait is { running: true } w ? Math.Max(0, w.due - device.clock.now) : 0;

    private static string MatchingRecordField(string f) => SignalFields.Unfield(f);

    /// <summary>The offer popup's accept.</summary>
    public void AcceptMatchUser()
    {
        if (!pages.matchingPage || match) return;
        pages.matchingPage = false;
        offer_wait?.Stop();
        device.log("Accept MatchingKey " + MatchingKey);
        device.Event("Matching Accept");
        var p = device.player;
        long m = ConvertStavlin.money(p.full_score, p.day_score);
        matching_score = 200;
        match = true;
        auto_reject = false;
        string status = string.Join('/', "2", SignalFields.Field(MatchingKey), SignalFields.Field(device.service_id),
            SignalFields.Field(p.nickname), ConvertStavlin.to_stavlin_rating("일반"), SignalFields.Field(p.do_name + " " + p.map_name),
            ConvertStavlin.tier_check(m).ToString(), ConvertStavlin.to_stavlin_old(p.age), ConvertStavlin.to_stavlin_gender(p.gender),
            m.ToString(CultureInfo.InvariantCulture));
        write_status(account, status);
        // The guest that accepted gives up when the host never moves.
        accepted_wait = device.clock.After(AcceptedSeconds, () =>
        {
            if (match && device.match is null) Reset_Status();
        });
    }

    /// <summary>The offer popup's refuse. A refusal by hand starts the cool-down: for <see cref="CoolDownSeconds"/>
    /// the match identity stays busy, so every offer and invitation is refused at once, and then the status is reset;
    /// the player's own search ends it.</summary>
    public void RejectMatchUser()
    {
        if (!pages.matchingPage) return;
        device.log("Reject MatchingKey " + MatchingKey);
        device.Event("Matching Reject");
        matching_score = 100;
        offer_wait?.Stop();
        pages.matchingPage = false;
        refuse(account, MatchingKey);
        if (auto_reject)
        {
            device.Event("Matching Auto Reject");
            Reset_Status();
            return;
        }
        MatchingKey = "";
        cool_wait?.Stop();
        cool_wait = device.clock.After(CoolDownSeconds, Reset_Status);
    }

    /// <summary>True during the cool-down after a refusal by hand.</summary>
    public bool cooling => cool_wait is { running: true };

    /// <summary>The pages' close buttons: each hides its page.</summary>
    public void CloseUseHeartPage() => pages.use_heart_Page = false;
    /// <inheritdoc cref="CloseUseHeartPage"/>
    public void CloseMultiWarnning() => pages.multi_warnning = false;
    /// <inheritdoc cref="CloseUseHeartPage"/>
    public void close_not_yet() => pages.not_yet = false;
    /// <inheritdoc cref="CloseUseHeartPage"/>
    public void CanNotFind() => pages.can_not_find_Page = false;
    /// <inheritdoc cref="CloseUseHeartPage"/>
    public void CanclePage() => pages.canclePage = pages.start_failed = false;

    /// <summary>The auto-refuse toggle.</summary>
    public void Click_Auto_Reject() => auto_reject = auto_reject_ = !auto_reject;

    private void on_accepted(string[] f, string from)
    {
        pages.find_Page = false;
        string key = SignalFields.Unfield(f[1]), guest = SignalFields.Unfield(f[2]);
        // An acceptance counts only from the player the matchmaker offered that search to.
        if (guest.Length == 0 || from != guest || !offers.Contains((key, guest))) return;
        if (key != MatchingKey)
        {
            device.Event("Matching", "AcceptMessage", "동일하지 않은 ID " + MatchingKey + " != " + key);
            write_status(guest, "99/" + key);
            return;
        }
        if (!search || match)
        {
            write_status(guest, "99/" + key);
            return;
        }
        research_wait?.Stop();
        match = true;
        moves_sent = false;
        var id = device.id;
        account = id.other_id = guest;
        name = id.other_name = SignalFields.Unfield(f[3]);
        map = id.other_map = SignalFields.Unfield(f[5]);
        tier = id.other_tier = Tier.TierCheck(ConvertStavlin.to_tier(f[6]));
        // The channel is reset first; a failed reset is an error and nobody moves.
        MatchRecord.Reset(device, guest, "Random").ContinueWith(t =>
        {
            // Cancelled meanwhile: the guest was told.
            if (!match || MatchingKey != key) return;
            if (t.IsFaulted)
            {
                device.log("ResetMultiGameRoom failed: " + t.Exception!.InnerException!.Message);
                pages.start_failed = true;
                MatchingEnd();
                return;
            }
            moves_sent = true;
            write_status(guest, "6/" + key);
            write_status(device.service_id, "6/" + key);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    // The host sent both moves ("6") for the acceptance it took.
    private bool moves_sent;

    private void move()
    {
        accepted_wait?.Stop();
        pages.matchingPage = pages.random_matchingPage = pages.re_matchingPage = pages.can_not_find_Page = pages.canclePage = pages.use_heart_Page = false;
        device.Event("RandomGame_Play");
        device.moving = true;
        bool host = device.id.host;
        offers.Clear();
        search = false;
        match = false;
        MatchingKey = "";
        OffPresence();
        device.id.GameSet = "Random";
        int hearts = device.player.heart;
        device.player.heart += host ? -1 : 1;
        device.id.heart_moved = device.player.heart - hearts;
        if (host)
        {
            intro_wait = device.clock.After(IntroSeconds, () => device.Move("Random"));
            return;
        }
        MatchRecord.Join(device, device.id.other_id).ContinueWith(t =>
        {
            string? why = t.IsFaulted ? t.Exception!.InnerException!.Message : t.Finished();
            if (why is not null)
            {
                device.log("the match cannot start: " + why);
                // No match, no heart: the move's gift goes back.
                device.player.heart -= device.id.heart_moved;
                device.id.heart_moved = 0;
                pages.start_failed = true;
                device.moving = false;
                Reset_Status();
                return;
            }
            intro_wait = device.clock.After(IntroSeconds, () => device.Move("Random"));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void refuse(string host, string key)
    {
        if (host.Length > 0) write_status(host, "3/" + key);
    }

    private void write_status(string who, string status)
    {
        var doc = device.match_store.Document($"OnlineUser/{who}");
        var fields = new Dictionary<string, object?> { ["status"] = status, ["from"] = device.service_id };
        if (who == device.service_id)
        {
            idle_written = null;
            own(() => doc.SetAsync(fields, merge: true));
        }
        else doc.SetAsync(fields, merge: true);
    }
}
