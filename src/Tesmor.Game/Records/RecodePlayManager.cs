using System.Collections;
using System.Globalization;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Core.Ports;
using Tesmor.Core.Util;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Tiers;

namespace Tesmor.Game.Records;

/// <summary>The opponent of an online match, as the match controller knows it when a game or the match closes.</summary>
public sealed record MatchOpponent(string other_name, string other_top_map, string other_map, string other_tier, bool host);

/// <summary>
/// The record keeper, one for the whole run (it survives every scene load). Every table hands it each message it
/// receives, stamped with the play clock (game time: it stands still at time scale 0); at a game's or match's end the
/// captured messages become a stored record, kept in "PlayRecodeData.data" (the last 50). It also picks a record for
/// the replay scene. The cloud half (cloud box, feed uploads) is <see cref="RecodeCloud"/>.
/// </summary>
/// <remarks>
/// Each deal keeps only its own messages: when a deal begins, whatever was captured before that deal's message
/// (a game left without a close, a draw) is dropped, so nothing of another game opens a record.
/// </remarks>
public sealed class RecodePlayManager : Component, IRecordKeeper
{
    /// <summary>The root object of the local file.</summary>
    public sealed class PlayRecodData
    {
        /// <summary>The records, oldest first.</summary>
        public List<GameRecode> play_recodes = new();
    }

    /// <summary>The scene the picks load.</summary>
    public const string ReplayScene = "replay";

    [ThreadStatic] private static RecodePlayManager? _instance;

    /// <summary>The run's keeper; null until <see cref="Ensure"/> made it.</summary>
    public static RecodePlayManager? instance => _instance is { IsDestroyed: false } k && k.Engine == global::Tesmor.Engine.Engine.Current ? k : null;

    /// <summary>The play clock in seconds.</summary>
    public float PlayGameTime;
    /// <summary>The feed entry chosen for replay.</summary>
    public VistrelRecodeData? replay_vistrel_game;
    /// <summary>The own record chosen for replay.</summary>
    public GameRecode? replay_my_game;
    /// <summary>The local records, oldest first (the same list as <see cref="recodeData"/>'s).</summary>
    public List<GameRecode> my_playRecode_List = new();
    /// <summary>Finished single-player games not yet in a record.</summary>
    public readonly List<AIGameRecode> ai_playRecode_List = new();
    /// <summary>Finished games of the running online match.</summary>
    public readonly List<MultiGameRecode> multi_playRecode_List = new();
    /// <summary>Messages of the single-player table since the deal.</summary>
    public readonly List<AIRecode> play_data = new();
    /// <summary>Messages of the online table since the deal.</summary>
    public readonly List<MultiRecode> multi_play_data = new();
    /// <summary>A feed entry was chosen for replay.</summary>
    public bool on_play_vistrel;
    /// <summary>An own record was chosen for replay.</summary>
    public bool on_play_my_recode;
    /// <summary>The file's root object.</summary>
    public PlayRecodData recodeData = new();
    /// <summary>The opponent of the running online match (set by the match controller).</summary>
    public MatchOpponent? opponent;
    /// <summary>The cloud half: cloud box, uploads and the feed (null while the app's cloud is not open).</summary>
    public RecodeCloud? cloud
    {
        get => _cloud ??= AppCloud.Of(Engine) is { } c ? new RecodeCloud(c.UserStore, c.Tree, () => save.instance, Engine.Log.Log,
            () => c.SignInAsync(new CloudCredentials("device", "", "")), Engine.Dispatcher.Post, Engine.Log.LogError) : null;
        set => _cloud = value;
    }

    private RecodeCloud? _cloud;

    private Coroutine? _clock;
    private RecodeStore? _store;

    /// <summary>Who the records are of: the player's id, nickname and region (the player's state by default).</summary>
    public Func<(string kakao_Id, string id, string region)> identity = () =>
    {
        var p = save.instance;
        return (p.kakao_Id, p.id, (p.my_do_name + " " + p.my_map_name).Trim());
    };

    /// <summary>The local clock (the player's wall clock by default).</summary>
    public Func<DateTime> local_now = () => WallClock.Current.LocalNow;

    /// <summary>The run's keeper, made on first use on an object that survives scene loads, reading the local file
    /// of <paramref name="directory"/> (the engine's data directory by default).</summary>
    public static RecodePlayManager Ensure(Engine.Engine engine, string? directory = null)
    {
        if (instance is { } k && k.Engine == engine) return k;
        var go = engine.CreateObject(nameof(RecodePlayManager));
        engine.DontDestroyOnLoad(go);
        var keeper = go.AddComponent<RecodePlayManager>();
        keeper.Load(directory ?? engine.App.PersistentDataPath);
        _instance = keeper;
        return keeper;
    }

    /// <summary>Waits, at most <paramref name="most"/>, for the records' writes still on their way to the store (the
    /// app is quitting); true when none is left.</summary>
    public bool FinishWrites(TimeSpan most)
    {
        if (_cloud is not { } c) return true;
        var all = c.WhenWritten();
        var started = MachineClock.Now();
        // The store's answers come through the frame loop's dispatcher, which no frame drains any more.
        while (!all.IsCompleted && MachineClock.Since(started) < most)
        {
            Engine.Dispatcher.Drain();
            Engine.Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(10));
        }
        return all.IsCompleted;
    }

    /// <summary>Reads the local file of a directory into the keeper's list.</summary>
    public void Load(string directory)
    {
        _store = new RecodeStore(directory, Engine.Log);
        recodeData = new PlayRecodData { play_recodes = _store.Read() };
        my_playRecode_List = recodeData.play_recodes;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Starts the play clock from 0 (one clock at a time) and keeps only the current deal's messages.</summary>
    public void StartRecode()
    {
        StopClock();
        PlayGameTime = 0;
        KeepFromLastDeal(play_data);
        KeepFromLastDeal(multi_play_data);
        _clock = StartCoroutine(Tick());
    }

    private static void KeepFromLastDeal<M>(List<M> capture) where M : CapturedMessage
    {
        int deal = capture.FindLastIndex(m => m.packet.Count > 0 && m.packet[0] == "11");
        if (deal < 0) return;
        capture.RemoveRange(0, deal);
        capture[0].time = 0;
    }

    private IEnumerator Tick()
    {
        while (true)
        {
            yield return Wait.FixedStep;
            PlayGameTime += Clock.FixedDeltaTime;
        }
    }

    private void StopClock()
    {
        if (_clock is not null) StopCoroutine(_clock);
        _clock = null;
    }

    /// <summary>Empties both capture lists and sets the clock to 0.</summary>
    public void ClearRecode()
    {
        PlayGameTime = 0;
        play_data.Clear();
        multi_play_data.Clear();
    }

    /// <summary>Keeps a copy of a single-player table message with the clock value.</summary>
    public void SaveAIRecode(List<string> msg) => play_data.Add(new AIRecode { time = PlayGameTime, packet = new List<string>(msg) });

    /// <summary>Keeps a copy of an online table message with the clock value.</summary>
    public void SaveMultiRecode(List<string> msg) => multi_play_data.Add(new MultiRecode { time = PlayGameTime, packet = new List<string>(msg) });

    void IRecordKeeper.AddAIRecodeList(int winner, int score, int straight) => AddAIRecodeList(winner != 0, score, straight);

    /// <summary>Closes a one-game single-player record and writes the file.</summary>
    public void AddAIRecodeList(bool winner, int score, int straight)
    {
        Engine.Log.Log("AddAIRecodeList");
        var game = new AIGameRecode
        {
            play_time = PlayTime(), game_mode = "AI대전", winner = winner, player_index = true, final_score = score,
            tier_bonus = 0, straight_bonus = straight, ai_recode = CloneList(play_data),
        };
        ai_playRecode_List.Add(game);
        var (kakao, id, region) = identity();
        var record = new GameRecode
        {
            key = Key(kakao), mode = "ai",
            win_lose = RecodeCheck.SingleLine(winner, score),
            my_data = Clip(id), my_map_data = Clip(region), other_data = "AI", other_map_data = "",
            ai_recode = CloneList(ai_playRecode_List),
        };
        ai_playRecode_List.Clear();
        Append(record);
        ClearRecode();
        StopClock();
    }

    /// <summary>An online match begins against <paramref name="o"/>: games and messages left by a match that never
    /// closed are dropped, so they never join this match's record.</summary>
    public void StartMatch(MatchOpponent o)
    {
        if (multi_playRecode_List.Count > 0) Engine.Log.Log($"dropped {multi_playRecode_List.Count} games of a match that was not closed");
        multi_playRecode_List.Clear();
        multi_play_data.Clear();
        opponent = o;
    }

    /// <summary>Adds a ranked game to the running match.</summary>
    public void AddMultiRecodeList(bool winner, int score, int straight)
    {
        Engine.Log.Log("AddMultiRecodeList");
        try
        {
            var o = opponent ?? throw new InvalidOperationException("no match opponent");
            multi_playRecode_List.Add(OnlineGame("사용자 대전 ", o, winner, score, Tier.StringTierCheck(o.other_tier), straight));
            ClearRecode();
            StopClock();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            analytics.Instance.EventLog("Error ", "AddMultiRecodeList", e.Message);
        }
    }

    /// <summary>Adds a friend game to the running match.</summary>
    public void AddFriendRecodeList(bool winner, int score)
    {
        Engine.Log.Log("AddMultiRecodeList");
        var o = opponent ?? new MatchOpponent("", "", "", "", false);
        multi_playRecode_List.Add(OnlineGame("친구 대전 ", o, winner, score, 0, 0));
        ClearRecode();
        StopClock();
    }

    private MultiGameRecode OnlineGame(string mode, MatchOpponent o, bool winner, int score, int tier, int straight) => new()
    {
        play_time = PlayTime(), game_mode = Clip(mode + o.other_map + " " + o.other_name), winner = winner,
        player_index = o.host, final_score = score, tier_bonus = tier, straight_bonus = straight,
        multi_recode = CloneList(multi_play_data),
    };

    /// <summary>Closes a ranked match record; the host uploads it to the feed.</summary>
    public GameRecode? SaveMultiRecode(bool host, int win, int lose) => CloseMatch("multi", host, win, lose);

    /// <summary>Closes a friend match record; the host uploads it to the feed.</summary>
    public GameRecode? SaveFriendRecode(bool host, int win, int lose) => CloseMatch("friend", host, win, lose);

    private GameRecode? CloseMatch(string mode, bool host, int win, int lose)
    {
        var o = opponent ?? new MatchOpponent("", "", "", "", host);
        var (kakao, id, region) = identity();
        GameRecode? record = null;
        // A match with no finished game leaves no record.
        if (multi_playRecode_List.Count > 0)
        {
            record = new GameRecode
            {
                key = Key(kakao), mode = mode,
                win_lose = RecodeJson.Dec(win + lose) + "전 " + RecodeJson.Dec(win) + "승 " + RecodeJson.Dec(lose) + "패",
                my_data = Clip(id), my_map_data = Clip(region), other_data = Clip(o.other_name),
                other_map_data = Clip(Online.MultiID.Region(o.other_top_map, o.other_map)),
                multi_recode = CloneList(multi_playRecode_List),
            };
            multi_playRecode_List.Clear();
            if (host) cloud?.MultiRecodeUploadVistrel(record, "");
            Append(record);
        }
        ClearRecode();
        StopClock();
        return record;
    }

    private void Append(GameRecode record)
    {
        my_playRecode_List.Add(record);
        SavePlayRecode();
    }

    /// <summary>Drops the oldest records beyond 50 and writes the file; false when it could not be written (the list
    /// keeps the record either way).</summary>
    public bool SavePlayRecode()
    {
        while (my_playRecode_List.Count > RecodeLimits.LocalRecords) my_playRecode_List.RemoveAt(0);
        recodeData.play_recodes = my_playRecode_List;
        return _store?.Write(my_playRecode_List) ?? false;
    }

    // A text of the record within the file's bound: the opponent's name and region come from its device, and one
    // text too long would leave this record and every later one unwritten.
    private static string Clip(string s) => Cloud.TextCut.Start(s, RecodeLimits.Text);

    private string PlayTime() => local_now().ToString("yyyy-MM-dd H:mm", CultureInfo.InvariantCulture);

    private string Key(string kakao) =>
        kakao + Count.LocalSeconds(local_now()).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>Picks the local record at <paramref name="play_index"/> for replay and loads the replay scene; an index
    /// outside the list, a record that cannot be played or a second pick in one visit changes nothing.</summary>
    public bool SelectRecodeList(int play_index)
    {
        if (on_play_my_recode) return false;
        if (play_index < 0 || play_index >= my_playRecode_List.Count) return false;
        var record = my_playRecode_List[play_index];
        if (RecodeCheck.Problem(record) is { } problem)
        {
            Engine.Log.LogWarning("record " + record.key + " cannot be replayed: " + problem);
            return false;
        }
        on_play_my_recode = true;
        replay_my_game = record;
        LeaveForReplay();
        return true;
    }

    /// <summary>Picks a feed entry for replay and loads the replay scene (a second pick in one visit does nothing).</summary>
    public bool SelectVistrelRecode(VistrelRecodeData gameRecode)
    {
        if (on_play_vistrel) return false;
        if (RecodeCheck.Problem(gameRecode.gameRecode) is { } problem)
        {
            Engine.Log.LogWarning("feed record " + gameRecode.key + " cannot be replayed: " + problem);
            return false;
        }
        on_play_vistrel = true;
        replay_vistrel_game = gameRecode;
        LeaveForReplay();
        return true;
    }

    /// <summary>Picks a record directly (the cloud box rows and the run's own checks).</summary>
    public bool SelectRecode(GameRecode record)
    {
        if (on_play_my_recode || RecodeCheck.Problem(record) is not null) return false;
        on_play_my_recode = true;
        replay_my_game = record;
        LeaveForReplay();
        return true;
    }

    private void LeaveForReplay()
    {
        ClearRecode();
        StopClock();
        Engine.FindObjectOfType<CloudService>()?.OffPresence();
        Engine.Scenes.LoadScene(ReplayScene);
    }

    /// <summary>A deep copy of a list of records or messages: nothing is shared with the source.</summary>
    public static List<T> CloneList<T>(List<T> list) where T : class
    {
        var copy = new List<T>(list.Count);
        foreach (var item in list) copy.Add(Clone(item));
        return copy;
    }

    private static T Clone<T>(T item) where T : class => item switch
    {
        AIRecode m => (T)(object)new AIRecode { time = m.time, packet = new List<string>(m.packet) },
        MultiRecode m => (T)(object)new MultiRecode { time = m.time, packet = new List<string>(m.packet) },
        AIGameRecode g => (T)(object)CopyGame(g, new AIGameRecode { ai_recode = CloneList(g.ai_recode) }),
        MultiGameRecode g => (T)(object)CopyGame(g, new MultiGameRecode { multi_recode = CloneList(g.multi_recode) }),
        GameRecode r => (T)(object)new GameRecode
        {
            key = r.key, mode = r.mode, win_lose = r.win_lose, my_data = r.my_data, my_map_data = r.my_map_data,
            other_data = r.other_data, other_map_data = r.other_map_data,
            ai_recode = r.ai_recode is null ? null : CloneList(r.ai_recode),
            multi_recode = r.multi_recode is null ? null : CloneList(r.multi_recode),
        },
        _ => throw new ArgumentException($"not a record type: {typeof(T).Name}"),
    };

    private static G CopyGame<G>(PlayedGame from, G to) where G : PlayedGame
    {
        to.play_time = from.play_time; to.game_mode = from.game_mode; to.winner = from.winner;
        to.player_index = from.player_index; to.final_score = from.final_score; to.tier_bonus = from.tier_bonus;
        to.straight_bonus = from.straight_bonus;
        return to;
    }

    /// <summary>Reads a record from its JSON text.</summary>
    public static GameRecode ConvertGameRecodeData(string json) => RecodeJson.Read(json);
}
