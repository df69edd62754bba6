using System.Globalization;
using System.Security.Cryptography;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Tiers;

namespace Tesmor.Game.Online;

/// <summary>
/// Friend matching of one device through the field "Multi" of "users_friend/{id}" in the user project: 1 invites,
/// 2 accepts, 3 refuses, 4 moves both, 99 withdraws, 0 clears. Every write names its sender ("from", which the
/// service checks) and its time; an invitation carries a nonce and the host's bonus-card count, and every answer
/// carries the nonce back. A code is acted on only when it fits the pending state: from the player this device
/// invited or was invited by, with that invitation's nonce. Signals older than <see cref="StaleSeconds"/> are
/// ignored, and every wait stops when its state ends, so no old wait withdraws or refuses a later invitation. A
/// signal's age is taken on the service's clock (its time now less its time of the document's last write), so a
/// device clock off by minutes, the sender's or this one's, neither drops fresh signals nor lets old ones through.
/// </summary>
public sealed class Matching
{
    /// <summary>The inviter's wait, the invitee's, the accepted invitee's wait for the move, the intro, in seconds.</summary>
    public const double InviterSeconds = 17.5, InviteeSeconds = 15, AcceptedSeconds = 20, IntroSeconds = 3.5;

    /// <summary>Signals older than this are from an earlier run and are ignored.</summary>
    public const double StaleSeconds = 60;

    /// <summary>The edition word and the store tag.</summary>
    public const string EDITION = "Wendro", STORE_TAG = "docstore";

    private readonly DeviceContext device;
    private ListenerRegistration? listener;
    private MatchWait? wait, intro_wait;
    private string nonce = "";
    // The service's clock minus the machine's, read before the listener starts; each start has its own number, so
    // an answer for an earlier one starts nothing.
    private TimeSpan service_ahead;
    private int starts;

    internal Matching(DeviceContext device) => this.device = device;

    /// <summary>The other player's id, name, region, tier and top region.</summary>
    public string Multi_user_id = "", Multi_user_name = "", Multi_user_map = "", Multi_user_tier = "", Multi_user_top_map = "";
    /// <summary>An invitation of this device is out; this device accepted one.</summary>
    public bool search, accepted;
    /// <summary>The last "Multi" text handled.</summary>
    public string received_data = "";
    /// <summary>The invitee's popup, the inviter's waiting page, the withdrawn notice, the failure notice.</summary>
    public bool matchingPage, matchingPage2, canclePage, start_failed;
    /// <summary>The last answer for the player to read (refused, no answer, accepted, the match failed), or "";
    /// the screen clears it once shown.</summary>
    public string message = "";
    /// <summary>An invitation was refused (either side) or withdrawn: the friends page is to open again.</summary>
    public bool friends_page;
    /// <summary>The answers' texts.</summary>
    public const string RefusedText = "님이 대전을 거절했습니다.", NoAnswerText = "님이 응답하지 않아 대전 신청이 취소되었습니다.",
        AcceptedText = "님이 대전을 수락했습니다.\n대전을 준비하는 중입니다.", FailedText = "대전을 시작하지 못했습니다.\n다시 시도해 주세요.";
    /// <summary>Called when an invitation arrives (a headless player answers here).</summary>
    public event Action? Invited;

    // The inviter took the acceptance and writes the match record: the moves are not out yet.
    private bool starting;

    private DocumentReference doc(string id) => device.user_store.Document($"users_friend/{id}");

    /// <summary>Reads the service's clock, then starts the listener on the own document (on the device's own clock
    /// when the service's cannot be read).</summary>
    public void Initialize()
    {
        listener?.Stop();
        listener = null;
        int start = ++starts;
        device.cloud.Backend.GetTimeAsync().ContinueWith(t => device.cloud.Dispatcher.Post(() =>
        {
            if (start != starts) return;
            if (t.IsCompletedSuccessfully) service_ahead = t.Finished().ToDateTime() - MachineClock.UtcNow;
            else device.log("Matching: the service's clock was not read: " + (t.Exception?.InnerException?.Message ?? "cancelled"));
            listener = doc(device.service_id).Listen(OnSignal, e => device.log("Matching listener ended: " + e.Message));
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>True once the service answers the listener on the own document: a signal written from then on reaches it.</summary>
    public bool listening => listener?.IsLive == true;

    /// <summary>Stops listening and every wait.</summary>
    public void Stop()
    {
        starts++;
        listener?.Stop();
        listener = null;
        wait?.Stop();
        intro_wait?.Stop();
    }

    /// <summary>Invites <paramref name="other"/>; refused while this device is busy. False when refused.</summary>
    public bool CreateRoom(string other, string name, string map, string tier)
    {
        if (device.id.on || other.Length == 0 || other == device.service_id) return false;
        device.Event("FriendGame_Serch");
        device.log("Matching CreateRoom " + other);
        nonce = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var p = device.player;
        var id = device.id;
        id.Clear();
        id.bonus_card_count = 3;
        (Multi_user_id, Multi_user_name, Multi_user_map, Multi_user_tier) = (other, name, map, tier);
        id.GameRoomID = device.service_id;
        id.other_id = other;
        id.other_name = name;
        id.other_map = map;
        id.other_tier = tier;
        id.host = true;
        id.on = true;
        id.Multi_user_id = other;
        write(other, string.Join('/', "1", SignalFields.Field(device.service_id), SignalFields.Field(p.nickname), SignalFields.Field(p.map_name),
            p.tier.ToString(CultureInfo.InvariantCulture), SignalFields.Field(p.do_name), STORE_TAG, nonce,
            id.bonus_card_count.ToString(CultureInfo.InvariantCulture)));
        search = true;
        matchingPage2 = true;
        friends_page = false;
        wait?.Stop();
        message = "";
        wait = device.clock.After(InviterSeconds, () =>
        {
            if (search) message = Multi_user_name + NoAnswerText;
            CancleMultiGame();
        });
        return true;
    }

    /// <summary>Withdraws the pending invitation; an accepted one too while its match record is being written (once
    /// both moves are out the invitee is on its way and the inviter goes too).</summary>
    public void CancleMultiGame()
    {
        if (starting)
        {
            starting = false;
            message = "";
        }
        else if (!search) return;
        wait?.Stop();
        search = false;
        device.id.on = false;
        device.id.host = false;
        matchingPage2 = false;
        friends_page = true;
        write(Multi_user_id, "99/" + nonce);
    }

    /// <summary>The invitation popup's accept.</summary>
    public void AcceptUser()
    {
        if (!matchingPage) return;
        matchingPage = false;
        wait?.Stop();
        accepted = true;
        write(Multi_user_id, string.Join('/', "2", SignalFields.Field(device.player.do_name), STORE_TAG, nonce));
        // An invitee that accepted gives up when the move never comes.
        wait = device.clock.After(AcceptedSeconds, () =>
        {
            if (accepted) clear_invitee();
        });
    }

    /// <summary>The withdrawn notice's close button.</summary>
    public void OnCanle() => canclePage = start_failed = false;

    /// <summary>The invitation popup's refuse (also when it times out).</summary>
    public void RejectUser()
    {
        if (!matchingPage && !accepted) return;
        write(Multi_user_id, "3/" + nonce);
        clear_invitee();
        friends_page = true;
    }

    private void clear_invitee()
    {
        wait?.Stop();
        matchingPage = false;
        accepted = false;
        device.id.on = false;
    }

    private void OnSignal(DocumentSnapshot s)
    {
        if (s.IsFromCache || !s.Exists || s.GetText("Multi") is not { } text) return;
        if (text == received_data) return;
        received_data = text;
        device.log("MultiHandleValueChanged packet: " + text);
        string from = s.GetText("from") ?? "";
        if ((MachineClock.UtcNow + service_ahead - s.UpdateTime.ToDateTime()).TotalSeconds > StaleSeconds) return;
        var f = text.Split('/');
        string their_nonce = f.Length > 1 ? f[^1] : "";
        switch (f[0])
        {
            case "0":
                if (from == device.service_id) matchingPage = false;
                break;
            case "1" when f.Length >= 5:
                on_invitation(f, from);
                break;
            case "2":
                if (from != Multi_user_id || !device.id.host) break;
                if (!search || their_nonce != nonce)
                {
                    // Too late, or for an invitation withdrawn since: tell that invitee.
                    write(from, "99/" + their_nonce);
                    break;
                }
                wait?.Stop();
                search = false;
                starting = true;
                message = Multi_user_name + AcceptedText;
                if (f.Length >= 3) Multi_user_top_map = device.id.other_top_map = SignalFields.Unfield(f[1]);
                string accepted_nonce = nonce;
                MatchRecord.Reset(device, Multi_user_id, "Friend").ContinueWith(t =>
                {
                    // Withdrawn meanwhile: the invitee was told.
                    if (!starting || nonce != accepted_nonce) return;
                    starting = false;
                    if (t.IsFaulted)
                    {
                        device.log("ResetMultiGameRoom failed: " + t.Exception!.InnerException!.Message);
                        start_failed = true;
                        message = FailedText;
                        write(Multi_user_id, "99/" + nonce);
                        device.id.on = false;
                        matchingPage2 = false;
                        return;
                    }
                    write(Multi_user_id, "4/" + nonce);
                    write(device.service_id, "4/" + nonce);
                }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                break;
            case "3":
                if (!search || from != Multi_user_id || their_nonce != nonce) break;
                wait?.Stop();
                search = false;
                device.id.host = false;
                device.id.on = false;
                matchingPage2 = false;
                friends_page = true;
                message = Multi_user_name + RefusedText;
                break;
            case "4":
                bool mine = device.id.host ? from == device.service_id : from == Multi_user_id && accepted;
                if (!mine || their_nonce != nonce) break;
                move();
                break;
            case "99":
                if (device.id.host || from != Multi_user_id || their_nonce != nonce || !(matchingPage || accepted)) break;
                clear_invitee();
                canclePage = true;
                break;
        }
    }

    private void on_invitation(string[] f, string from)
    {
        string inviter = SignalFields.Unfield(f[1]);
        if (inviter != from || inviter == device.service_id) return;
        if (device.id.on)
        {
            write(inviter, "3/" + (f.Length >= 8 ? f[7] : ""));
            return;
        }
        var id = device.id;
        id.Clear();
        id.on = true;
        Multi_user_id = inviter;
        Multi_user_name = SignalFields.Unfield(f[2]);
        Multi_user_map = SignalFields.Unfield(f[3]);
        Multi_user_tier = Tier.TierCheck(int.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out int t) ? t : 0);
        if (f.Length > 5) Multi_user_top_map = SignalFields.Unfield(f[5]);
        id.use_document_store = f.Length > 6 && f[6] == STORE_TAG;
        nonce = f.Length > 7 ? f[7] : "";
        id.bonus_card_count = f.Length > 8 ? MatchRecord.ClampBonus(f[8]) : 3;
        id.GameRoomID = inviter;
        id.other_id = inviter;
        id.Multi_user_id = inviter;
        id.other_name = Multi_user_name;
        id.other_map = Multi_user_map;
        id.other_top_map = Multi_user_top_map;
        id.other_tier = Multi_user_tier;
        id.host = false;
        matchingPage = true;
        wait?.Stop();
        wait = device.clock.After(InviteeSeconds, RejectUser);
        Invited?.Invoke();
    }

    private void move()
    {
        wait?.Stop();
        matchingPage = matchingPage2 = canclePage = false;
        accepted = false;
        message = "";
        device.moving = true;
        device.Event("FriendGame_Start");
        write(device.service_id, "0");
        device.random.OffPresence();
        device.id.GameSet = "Friend";
        if (device.id.host)
        {
            intro_wait = device.clock.After(IntroSeconds, () => device.Move("Friend"));
            return;
        }
        MatchRecord.Join(device, Multi_user_id).ContinueWith(t =>
        {
            string? why = t.IsFaulted ? t.Exception!.InnerException!.Message : t.Finished();
            if (why is not null)
            {
                device.log("the match cannot start: " + why);
                start_failed = true;
                message = FailedText;
                device.moving = false;
                device.id.on = false;
                return;
            }
            intro_wait = device.clock.After(IntroSeconds, () => device.Move("Friend"));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    // Only the signal's fields: the record's other fields are its owner's.
    private void write(string who, string value) =>
        doc(who).SetAsync(new Dictionary<string, object?>
        {
            ["Multi"] = value, ["from"] = device.service_id, ["time"] = new DateTimeOffset(MachineClock.UtcNow).ToUnixTimeMilliseconds(),
        }, merge: true);
}
