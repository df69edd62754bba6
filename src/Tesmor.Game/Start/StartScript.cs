using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Ports;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Tiers;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Foundation.Words;
using Tesmor.Game.Lobby;
using Tesmor.Game.Lobby.Backup;
using Tesmor.Game.Lobby.Hub;
using Tesmor.Game.Lobby.Profile;

namespace Tesmor.Game.Start;

/// <summary>
/// The first scene's controller. It answers, in order: is the player signed in (messenger login or an id and
/// password account), is there a backup to restore (the latest day's, offered once after a sign-in), is the profile
/// complete (nickname, gender, age band, region, each asked while missing), and is play limited; then it loads "play".
/// </summary>
/// <remarks>
/// States: signed out → (messenger login | account sign-in) → backup lookup → restore offer → onboarding → loading.
/// Every cloud read that gates play is awaited: a failed sign-in query, backup lookup or play-limit read shows a
/// message with a retry and never counts as "nothing found". The loading routine runs once.
/// </remarks>
public sealed partial class StartScript : Component
{
    /// <summary>The first scene's name.</summary>
    public const string SceneName = "start";

    /// <summary>The controller of the first scene.</summary>
    public static StartScript? instance => SceneInstance<StartScript>.Get();

    // Boards and widgets (built by StartLayout).
    public GameObject? a, kakaoBtn, login_panel, create_id, login_info_panel, databoard, nameboard, not_inable_name,
        genderSelectBoard, oldSelectBoard, Netboard, retry_board;
    public InputField? id_input, pw_input, create_id_input, create_pw_input, inputfield;
    public UIText? login_info_text, data_text, retry_text;

    // State.
    public bool login;
    public string account = "", id = "", pw = "", nickname = "";
    public readonly Queue<string> method_queue = new();
    public bool o;
    private bool creating, looking_up, loading_started;
    // The id sign-in in flight; closing its panel abandons it.
    private int sign_in;

    /// <summary>Logged when an id sign-in's answer comes after its panel was closed: the answer is dropped.</summary>
    public const string SignInAbandoned = "An id sign-in answered after its panel was closed; the answer is dropped";
    private Action? retry;

    // The restore buffer.
    public SaveData? offered;

    /// <summary>Where the scene's flow stands, for tests and the screen bot.</summary>
    public string state { get; private set; } = "created";

    private save player => save.instance;

    private bool online => Engine.App.InternetReachability != InternetReachability.NotReachable;

    [GeneratedRegex("[^0-9a-zA-Z]")]
    private static partial Regex NotAlphanumeric();

    /// <summary>Records the instance.</summary>
    protected override void Awake() => SceneInstance<StartScript>.Set(this);

    /// <summary>Forgets the instance with the scene.</summary>
    protected override void OnDestroy()
    {
        SceneInstance<StartScript>.Clear(this);
    }

    /// <summary>Scene start: the account fields are limited and filtered, then sign-in or onboarding.</summary>
    protected override void Start()
    {
        Engine.Log.Log("Start StartScript");
        // The hub writes the version in the same corner above every scene; one copy is enough.
        if (Engine.FindObjectOfType<ManagerPage>() is not null) Engine.Find("StartCanvas/version_text")?.SetActive(false);
        foreach (var f in new[] { create_id_input, create_pw_input, id_input, pw_input })
        {
            if (f is null) continue;
            f.CharacterLimit = 12;
            var field = f;
            field.OnValueChanged.AddListener(text =>
            {
                var clean = NotAlphanumeric().Replace(text, "");
                if (clean != text) field.Value = clean;
            });
        }
        if (StartMap.instance is { } map)
        {
            map.chosen = MemoryCheck;
            map.left = SelectOld;
            map.skipped = () => o = true;
        }
        if (!string.IsNullOrEmpty(player.kakao_Id))
        {
            if (!Identity.IsValid(player.kakao_Id))
            {
                // An identity that cannot name a record (an edited file) is dropped: the player signs in again.
                Engine.Log.LogWarning("The stored identity is malformed; sign-in is asked again");
                player.kakaoData("");
                signed_out();
                return;
            }
            MemoryCheck();
        }
        else
        {
            Engine.Log.Log("account login plz!");
            signed_out();
        }
    }

    private void signed_out()
    {
        state = "signed out";
        show(a);
        show(kakaoBtn);
    }

    private static void show(GameObject? g) => Kit.Show(g);

    private static void hide(GameObject? g) => Kit.Hide(g);

    /// <summary>Tells the player why a step did not go on (the message popup with its 확인).</summary>
    public void Tell(string text) => message(text);

    private void message(string text)
    {
        if (login_info_text is not null) login_info_text.Value = text;
        show(login_info_panel);
    }

    private void net_error(string what, Exception? e)
    {
        Engine.Log.LogWarning("task Error: " + what + " " + (e?.GetBaseException().Message ?? ""));
        show(Netboard);
    }

    /// <summary>A failed read that gates play: a message with a retry.</summary>
    private void fail_closed(string text, Action again)
    {
        retry = again;
        if (retry_text is not null) retry_text.Value = text;
        show(retry_board);
    }

    /// <summary>The retry popup's button.</summary>
    public void Retry()
    {
        hide(retry_board);
        var r = retry;
        retry = null;
        r?.Invoke();
    }

    private CloudConnection? cloud => AppCloud.Of(Engine);

    // ---- panels ----

    public void on_login() => show(login_panel);

    /// <summary>Closes the sign-in panel; a sign-in in flight is abandoned with it, so another way of signing in
    /// is not overtaken by its answer.</summary>
    public void close_login()
    {
        hide(login_panel);
        if (!login || state != "signed out") return;
        sign_in++;
        login = false;
    }

    public void close_login_info() => hide(login_info_panel);
    public void a1() => hide(a);
    public void create_account() => show(create_id);
    public void close_create_account() => hide(create_id);
    public void CloseNetPage() => hide(Netboard);
    public void CloseInableName() => hide(not_inable_name);

    // ---- account sign-in ----

    /// <summary>Signs in with the typed id and password.</summary>
    public void AccountLogin()
    {
        if (login) return;
        login = true;
        var typed_id = id_input?.Value ?? "";
        var typed_pw = pw_input?.Value ?? "";
        if (typed_id == "" || typed_pw == "")
        {
            message("아이디와 패스워드를\n입력해주세요");
            login = false;
            return;
        }
        check_account_login(typed_id, typed_pw);
    }

    /// <summary>The lookup behind the sign-in: the edition refusal on the records, then the password on the account book.</summary>
    public void check_account_login(string typed_id, string typed_pw)
    {
        account = typed_id;
        // An id shaped like a messenger identity (or not an id at all) would sign in as someone else's records.
        if (Identity.LooksLikeMessengerIdentity(typed_id) || !Identity.IsValid(typed_id))
        {
            message("로그인 할 수 없는\n아이디입니다");
            login = false;
            return;
        }
        if (cloud is not { } c || CloudInstance.instance.accounts is not { } book)
        {
            net_error("sign-in", null);
            login = false;
            return;
        }
        var attempt = ++sign_in;
        c.UserStore.Collection("Users").WhereEqualTo("Kakao", typed_id).GetSnapshotAsync().ContinueWith(t =>
        {
            if (abandoned(attempt)) return;
            if (!t.IsCompletedSuccessfully)
            {
                net_error("sign-in", t.Exception);
                login = false;
                return;
            }
            if (t.Finished().Documents.Any(d => d.GetText("game") == "Wendro"))
            {
                message("로그인 할 수 없는\n아이디입니다");
                login = false;
                return;
            }
            var records = t.Finished().Count;
            book.CheckAccountAsync(typed_id, typed_pw).ContinueWith(check => Engine.Dispatcher.Post(() =>
            {
                if (abandoned(attempt)) return;
                if (!check.IsCompletedSuccessfully)
                {
                    net_error("sign-in", check.Exception);
                    login = false;
                    return;
                }
                switch (check.Finished())
                {
                    case AccountCheck.Ok:
                        signed_in_as(account);
                        break;
                    case AccountCheck.Unknown:
                        message("존재하지 않는\n아이디입니다");
                        login = false;
                        break;
                    case AccountCheck.WrongPassword:
                        message("잘못된 패스워드를\n입력하였습니다");
                        login = false;
                        break;
                    default:
                        message(records == 0 ? "존재하지 않는\n아이디입니다" : "잘못된 패스워드를\n입력하였습니다");
                        login = false;
                        break;
                }
            }), TaskScheduler.Default);
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    // An answer of a sign-in whose panel was closed since.
    private bool abandoned(int attempt)
    {
        if (attempt == sign_in) return false;
        Engine.Log.Log(SignInAbandoned);
        return true;
    }

    // An id account was proved or made: the sign-in panels close and the backup lookup follows.
    private void signed_in_as(string account_id)
    {
        account = account_id;
        login = true;
        hide(login_panel);
        hide(a);
        player.kakaoData(account_id);
        CheckKakaoData();
    }

    // ---- account creation ----

    /// <summary>Creates an account from the typed id and password; the player then signs in with it (its id is put
    /// in the sign-in field).</summary>
    public void create_id_on_store()
    {
        if (creating) return;
        id = create_id_input?.Value ?? "";
        pw = create_pw_input?.Value ?? "";
        if (id.Length is < 4 or > 12 || pw.Length is < 4 or > 12)
        {
            message("아이디와 비밀번호는 최소 4글자부터 12자까지만 입력해주세요");
            return;
        }
        if (Identity.LooksLikeMessengerIdentity(id) || !Identity.IsValid(id))
        {
            message("사용할 수 없는\n아이디입니다");
            return;
        }
        if (cloud is not { } c || CloudInstance.instance.accounts is not { } book)
        {
            net_error("create", null);
            return;
        }
        creating = true;
        var new_id = id;
        var new_pw = pw;
        c.UserStore.Collection("Users").WhereEqualTo("Kakao", new_id).Limit(1).GetSnapshotAsync().ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                creating = false;
                net_error("create", t.Exception);
                return;
            }
            if (t.Finished().Count > 0)
            {
                creating = false;
                message("사용할 수 없는\n아이디입니다");
                return;
            }
            book.CreateAccountAsync(new_id, new_pw).ContinueWith(w => Engine.Dispatcher.Post(() =>
            {
                creating = false;
                if (w.IsCompletedSuccessfully)
                {
                    hide(create_id);
                    if (id_input is not null) id_input.Value = new_id;
                    message("계정이 생성되었습니다.");
                }
                else if (w.Exception?.GetBaseException() is CloudException { Code: CloudErrorCode.AlreadyExists or CloudErrorCode.InvalidArgument })
                    message("사용할 수 없는\n아이디입니다");
                else net_error("create", w.Exception);
            }), TaskScheduler.Default);
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    // ---- backup lookup and restore offer ----

    /// <summary>Looks up the latest backup of the signed-in identity and offers it; a failed lookup is retried, never
    /// taken for "no backup".</summary>
    public void CheckKakaoData()
    {
        if (looking_up) return;
        Engine.Log.Log("CheckKakaoData");
        state = "backup lookup";
        hide(a);
        if (!Identity.IsValid(player.kakao_Id))
        {
            player.kakaoData("");
            login = false;
            message("로그인 할 수 없는\n아이디입니다");
            signed_out();
            return;
        }
        if (cloud is not { } c)
        {
            fail_closed("저장된 정보를 확인할 수 없습니다.\n다시 시도해 주세요.", CheckKakaoData);
            return;
        }
        looking_up = true;
        c.UserStore.Collection("user_Data").Document(player.kakao_Id).Collection("data_History")
            .OrderByDescending(DataBaseSave.NewestFirst).Limit(1).GetSnapshotAsync().ContinueWith(t =>
            {
                looking_up = false;
                Engine.Log.Log("In Task");
                if (!t.IsCompletedSuccessfully)
                {
                    Engine.Log.LogWarning("Task IsFailed");
                    fail_closed("저장된 정보를 확인할 수 없습니다.\n다시 시도해 주세요.", CheckKakaoData);
                    return;
                }
                if (t.Finished().Count == 0)
                {
                    Engine.Log.Log("Task NonData");
                    NonData();
                    return;
                }
                if (!SaveData.TryRead(t.Finished().Documents[0], out var data, out var problem))
                {
                    Engine.Log.LogWarning("The latest backup is malformed: " + problem);
                    message("저장된 정보를 읽을 수 없어\n새로 시작합니다");
                    NonData();
                    return;
                }
                data.day = "";
                DataOn(data);
            }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>Shows the restore offer.</summary>
    public void DataOn(SaveData data)
    {
        Engine.Log.Log("DataOn");
        state = "restore offer";
        offered = data;
        if (data_text is not null)
            data_text.Value = string.Join("\n", data.id, Tier.TierCheck(data.tier), data.map_name, data.score.ToString(CultureInfo.InvariantCulture));
        show(databoard);
    }

    /// <summary>Takes the offer.</summary>
    public void KakaoDataChange()
    {
        if (offered is not { } b) return;
        offered = null;
        hide(databoard);
        var p = player;
        b.CopyStatsTo(p);
        p.my_map_code = b.map_code;
        p.my_map_name = b.map_name;
        p.my_old = b.old;
        p.my_gender = b.gender;
        p.heart = b.heart == 0 ? 50 : b.heart;
        p.AllDataSave();
        if (p.my_map_code != 0) p.GetMyMapData();
        MemoryCheck();
    }

    /// <summary>Declines the offer, or there was no backup: a fresh start with 50 hearts.</summary>
    public void NonData()
    {
        Engine.Log.Log("NonData");
        offered = null;
        hide(databoard);
        var p = player;
        p.heart += 50;
        p.SaveHeart();
        p.first_login = true;
        MemoryCheck();
    }

    // ---- onboarding ----

    /// <summary>The next missing onboarding step, or the load request.</summary>
    public void MemoryCheck()
    {
        Engine.Log.Log("MemoryCheck");
        var p = player;
        state = "onboarding";
        if (string.IsNullOrEmpty(p.id))
        {
            Engine.Log.Log("MemoryCheck Set Name");
            show(nameboard);
            inputfield?.ActivateInputField();
            return;
        }
        if (string.IsNullOrEmpty(p.my_gender))
        {
            Engine.Log.Log("MemoryCheck Set Gender");
            SelectGender();
            return;
        }
        if (string.IsNullOrEmpty(p.my_old))
        {
            Engine.Log.Log("MemoryCheck Set Old");
            SelectOld();
            return;
        }
        if (string.IsNullOrEmpty(p.my_map_name))
        {
            Engine.Log.Log("MemoryCheck MapSet");
            MapSet();
            return;
        }
        if ((string.IsNullOrEmpty(p.my_do_name) || string.IsNullOrEmpty(p.my_gu_name)) && online) p.GetMyMapData();
        HubQueries.LoadMyFriendData(p);
        o = true;
    }

    /// <summary>The nickname board's button.</summary>
    public void SaveUser()
    {
        if (!online)
        {
            show(Netboard);
            return;
        }
        nickname = inputfield?.Value ?? "";
        if (WordCheck.CheckLimitUseWord(nickname))
        {
            player.hub?.OnUseLimitWordPage();
            return;
        }
        if (!NicknameAnswers.Fits(nickname))
        {
            // Kept as typed, so the player can lengthen or shorten it.
            nickname = "";
            message(NicknameAnswers.DoesNotFit);
            return;
        }
        StartCoroutine(NicknameAnswers.Dispatch(method_queue, AvailableName, InableName, UnreachableName));
        NicknameAnswers.Ask(Engine, nickname, method_queue, free => nickname = free);
        nickname = "";
        if (inputfield is not null) inputfield.Value = "";
    }

    /// <summary>The nickname is free: stored, next step.</summary>
    public void AvailableName()
    {
        hide(nameboard);
        player.id = nickname;
        player.SaveName();
        MemoryCheck();
    }

    /// <summary>The nickname is taken.</summary>
    public void InableName() => show(not_inable_name);

    /// <summary>The nickname question could not reach the service: the board stays, the name neither given nor taken.</summary>
    public void UnreachableName() => message(NicknameAnswers.Unreachable);

    /// <summary>Shows the gender board.</summary>
    public void SelectGender() => show(genderSelectBoard);

    /// <summary>Shows the age-band board.</summary>
    public void SelectOld() => show(oldSelectBoard);

    /// <summary>Takes the picked gender.</summary>
    public void SaveGender(string gender)
    {
        hide(genderSelectBoard);
        player.SaveGender(gender);
        MemoryCheck();
    }

    /// <summary>Takes the picked age band.</summary>
    public void SaveOld(string old)
    {
        hide(oldSelectBoard);
        player.SaveOld(old);
        MemoryCheck();
    }

    /// <summary>The region step: the chooser online, else on without a region.</summary>
    public void MapSet()
    {
        Engine.Log.Log("MapSet");
        if (online && StartMap.instance is { } map) map.OnMultiMap();
        else o = true;
    }

    /// <summary>Uploads the player's data: today's backup and the user record's statistics.</summary>
    public void UpdateCloudData()
    {
        DataBaseSave.instance.SaveUserData();
        DataBaseSave.instance.SetUserData();
    }

    // ---- loading ----

    /// <summary>The load request starts the loading routine, once.</summary>
    protected override void Update()
    {
        if (!o) return;
        o = false;
        if (loading_started) return;
        loading_started = true;
        state = "loading";
        LoadPlay();
    }

    /// <summary>Reads the play limit, starts the matchmakers unless limited, and loads "play". A failed read is
    /// offered again; it never counts as "no limit".</summary>
    public void LoadPlay()
    {
        var p = player;
        if (cloud is not { } c || !Identity.IsValid(p.kakao_Id))
        {
            fail_closed("서버에 연결할 수 없습니다.\n다시 시도해 주세요.", LoadPlay);
            return;
        }
        // The limit is decided on the cloud's clock (the service's), to the second, on the limit's own +9 hours scale.
        var read = c.UserStore.Collection("Users").Document(p.kakao_Id).GetSnapshotAsync();
        var clock = c.Backend.GetTimeAsync();
        // The device's clock is read as the service's answers (on a worker thread), so the offset between them does
        // not take in the wait for the record; the decision is taken on the main thread with the record.
        var wall = WallClock.Of(Engine);
        var answered = clock.ContinueWith(_ => wall.UtcNow, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        read.ContinueWith(_ => answered.ContinueWith(_ => Engine.Dispatcher.Post(() => Decide(read, clock, answered.Finished())), TaskScheduler.Default), TaskScheduler.Default);
    }

    private void Decide(Task<DocumentSnapshot> read, Task<CloudTimestamp> clock, DateTime deviceUtc)
    {
        var p = player;
        if (!read.IsCompletedSuccessfully || !clock.IsCompletedSuccessfully)
        {
            fail_closed("서버에 연결할 수 없습니다.\n다시 시도해 주세요.", LoadPlay);
            return;
        }
        // A service's clock decides the record's day, in the device's zone, whatever the device's own clock says.
        if (cloud is { Backend.HasServiceClock: true }) p.DecideDayOn(clock.Finished().ToDateTime(), deviceUtc);
        var at = clock.Finished().ToDateTime().AddHours(9);
        var now = new DateTime(at.Ticks - at.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Unspecified);
        var doc = read.Finished();
        if (doc.Exists && doc.TryGetValue<CloudTimestamp>("LimitDate", out var limit))
        {
            var until = limit.ToDateTime().AddHours(9);
            if (now <= DateTime.SpecifyKind(until, DateTimeKind.Unspecified))
            {
                p.limit_play = true;
                p.hub?.limit_on(until);
            }
        }
        if (!p.limit_play)
        {
            var m = Neighbours.Of(Engine).matchmakers;
            m?.RandomMatchingInitialize();
            m?.MatchingInitialize();
        }
        Engine.Log.Log("play scene loading");
        state = "play";
        Engine.Scenes.LoadScene(CloudService.PlayScene);
    }
}
