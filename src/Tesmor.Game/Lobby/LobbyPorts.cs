using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Game.Lobby;

/// <summary>
/// What the lobby needs of the online match and matchmaking (the online layer's, set where the app is composed).
/// </summary>
public interface ILobbyMatching
{
    /// <summary><see cref="Online.MultiID.GameSet"/>: "", "Random" or "Friend", the kind of the run's last online
    /// match.</summary>
    string GameSet { get; set; }

    /// <summary><see cref="Online.RandomMatching.auto_reject"/>: incoming random-match offers are refused while set.</summary>
    bool auto_reject { get; set; }

    /// <summary><see cref="Online.RandomMatching.auto_reject_"/>: the player's own choice to refuse every offer.</summary>
    bool auto_reject_ { get; set; }

    /// <summary><see cref="Online.RandomMatching.UseHeartAnswer"/>: the heart-use confirmation of another random match (or the
    /// match-error warning after a failed match).</summary>
    void UseHeartAnswer();

    /// <summary><see cref="Online.Matching.CreateRoom"/>: a friend-match invitation as host to the friend's matching
    /// identity <paramref name="userId"/> (clears <see cref="Acount.onClick"/>).</summary>
    void CreateRoom(string kakao, string userId, string name, string region, string tierName);
}

/// <summary>What the lobby needs of rankings, friends, hearts and rewards.</summary>
public interface ILobbySocial
{
    /// <summary>Sends hearts to a friend (<see cref="Social.HeartGifts.SendAsync"/>). The lobby checks the target and
    /// the count (1 to min(99, balance)) before it calls; the implementation takes the hearts in one transaction that
    /// cannot go below 0.</summary>
    void SendFriendHeart(string kakao, int count, Action<bool>? done = null);

    /// <summary><see cref="Social.HeartSendPage.OnHeartSendPage"/>: the heart-count dialog in a mode for a target.</summary>
    void OnHeartSendPage(string mode, string target);

    /// <summary><see cref="Social.EventManager.OnMyEventPage"/>: the reward inbox.</summary>
    void OnMyEventPage();

    /// <summary><see cref="Social.HeartPage.OnPage"/>: the daily attendance popup; false when the scene has none.</summary>
    bool OnHeartPage();
}

/// <summary>What the lobby needs of the game records: the menu's replay page.</summary>
public interface ILobbyRecords
{
    /// <summary><c>Records.VistrelManager.OnVistrel</c>: opens the replay page of the running lobby.</summary>
    void OnVistrel();
}

/// <summary>What the lobby needs of the play scene object <see cref="Table.Score"/> (the table's pause and its
/// no-internet popup).</summary>
public interface ILobbyTable
{
    /// <summary>True while a play scene object exists.</summary>
    bool Exists { get; }

    /// <summary>True while the settings board holds the table paused.</summary>
    bool Paused { get; }

    /// <summary><see cref="Table.Score.Setting"/>: opens the settings board and pauses the table.</summary>
    void Setting();

    /// <summary><see cref="Table.Score.Back"/>: closes the settings board and resumes the table.</summary>
    void Back();

    /// <summary>Shows <see cref="Table.Score.Netboard"/>, the no-internet popup.</summary>
    void ShowNetboard();
}

/// <summary>
/// The lobby's ports, one per outside owner, set where the app is composed (<see cref="GameScenes"/>). Each engine (app
/// context) has its own set: the properties read and write the current engine's, <see cref="Of"/> a given engine's.
/// </summary>
public static class LobbyPorts
{
    private static LobbyPortSet current => EngineState<LobbyPortSet>.Current;

    /// <summary>The ports of <paramref name="engine"/>.</summary>
    public static LobbyPortSet Of(Engine.Engine engine) => EngineState<LobbyPortSet>.Of(engine);

    /// <summary>The online match and matchmaking.</summary>
    public static ILobbyMatching Matching { get => current.Matching; set => current.Matching = value; }

    /// <summary>Rankings, friends, hearts and rewards.</summary>
    public static ILobbySocial Social { get => current.Social; set => current.Social = value; }

    /// <summary>The game records.</summary>
    public static ILobbyRecords Records { get => current.Records; set => current.Records = value; }

    /// <summary>The play scene object.</summary>
    public static ILobbyTable Table { get => current.Table; set => current.Table = value; }

    /// <summary>The messenger link bridge.</summary>
    public static ILobbyMessenger Messenger { get => current.Messenger; set => current.Messenger = value; }

    /// <summary>Another restore panel in place of the one the account page hosts (none: the page's own).</summary>
    public static ILobbyRestore? Restore { get => current.Restore; set => current.Restore = value; }

    /// <summary>True when <paramref name="engine"/>'s internet is not reachable, once the table's no-internet popup
    /// is shown (<see cref="ILobbyTable.ShowNetboard"/>).</summary>
    public static bool ShowsOffline(Engine.Engine engine)
    {
        if (engine.App.InternetReachability != Engine.InternetReachability.NotReachable) return false;
        Table.ShowNetboard();
        return true;
    }
}

/// <summary>One engine's lobby ports (see <see cref="LobbyPorts"/>).</summary>
public sealed class LobbyPortSet
{
    public ILobbyMatching Matching { get; set; } = new OfflineLobby();
    public ILobbySocial Social { get; set; } = new OfflineLobby();
    public ILobbyRecords Records { get; set; } = new OfflineLobby();
    public ILobbyTable Table { get; set; } = new ScoreTable();
    public ILobbyMessenger Messenger { get; set; } = new PluginMessenger();
    public ILobbyRestore? Restore { get; set; }
}

/// <summary>
/// The matching, social and records ports of a context the app has not composed (<see cref="GameScenes"/> sets the
/// app's own): the flags are kept, every call does nothing and a heart gift does not go out.
/// </summary>
public sealed class OfflineLobby : ILobbyMatching, ILobbySocial, ILobbyRecords
{
    public string GameSet { get; set; } = "";
    public bool auto_reject { get; set; }
    public bool auto_reject_ { get; set; }
    public void UseHeartAnswer() { }
    public void CreateRoom(string kakao, string userId, string name, string region, string tierName) { }
    public void SendFriendHeart(string kakao, int count, Action<bool>? done = null) => done?.Invoke(false);
    public void OnHeartSendPage(string mode, string target) { }
    public void OnMyEventPage() { }
    public bool OnHeartPage() => false;
    public void OnVistrel() { }
}

/// <summary>The play scene object of the running table.</summary>
public sealed class ScoreTable : ILobbyTable
{
    private static Table.Score? Score => Table.Score.instance is { IsDestroyed: false } s ? s : null;
    public bool Exists => Score is not null;
    public bool Paused => Score?.set ?? false;
    public void Setting() => Score?.Setting();
    public void Back() => Score?.Back();
    public void ShowNetboard() => Score?.Netboard?.SetActive(true);
}

/// <summary>The messenger link bridge: links the player's messenger identity (sets <see cref="save.kakao_Id"/>) and
/// answers.</summary>
public interface ILobbyMessenger
{
    /// <summary>Starts a link; the answer says whether an id is now linked.</summary>
    void Link(Action<bool> done);
}

/// <summary>Answers with the present state of <see cref="save.kakao_Id"/> (until the bridge is attached).</summary>
public sealed class SavedMessenger : ILobbyMessenger
{
    public void Link(Action<bool> done) => done(!string.IsNullOrEmpty(save.instance.kakao_Id));
}

/// <summary>The restore panel of the account page (<see cref="Backup.DataChange.ReadyLoadUserData"/>).</summary>
public interface ILobbyRestore
{
    /// <summary>Opens the restore panel.</summary>
    void ReadyLoadUserData();
}
