using Tesmor.Game.Foundation.Ports;
using Tesmor.Game.Lobby;

namespace Tesmor.Tests;

/// <summary>Keeps the matching flags and logs the calls.</summary>
public sealed class LoggedMatching : ILobbyMatching
{
    private bool reject;

    public string GameSet { get; set; } = "";

    /// <summary>Kept here and in the context's logged matchmakers, which the cloud connection reads.</summary>
    public bool auto_reject
    {
        get => reject;
        set
        {
            reject = value;
            if (Engine.Engine.Current is { } e && Neighbours.Of(e).matchmakers is LoggedNeighbours n) n.auto_reject = value;
        }
    }

    public bool auto_reject_ { get; set; }
    /// <summary>Every call, as text.</summary>
    public List<string> Calls { get; } = new();

    public void UseHeartAnswer() => Calls.Add("UseHeartAnswer");

    public void CreateRoom(string kakao, string userId, string name, string region, string tierName)
    {
        Calls.Add($"CreateRoom({kakao}, {userId}, {name}, {region}, {tierName})");
        if (Acount.instance is { } a) a.onClick = false;
    }
}

/// <summary>Logs the social calls; every heart gift goes out.</summary>
public sealed class LoggedSocial : ILobbySocial
{
    /// <summary>Every call, as text.</summary>
    public List<string> Calls { get; } = new();
    public void SendFriendHeart(string kakao, int count, Action<bool>? done = null)
    {
        Calls.Add($"SendFriendHeart({kakao}, {count})");
        done?.Invoke(true);
    }
    public void OnHeartSendPage(string mode, string target) => Calls.Add($"OnHeartSendPage({mode}, {target})");
    public void OnMyEventPage() => Calls.Add("OnMyEventPage");
    public bool OnHeartPage()
    {
        Calls.Add("OnHeartPage");
        return false;
    }
}

/// <summary>A table that pauses through the engine's time scale and counts the no-internet popups.</summary>
public sealed class LoggedTable : ILobbyTable
{
    /// <summary>Every call, as text.</summary>
    public List<string> Calls { get; } = new();
    public bool Exists => true;
    public bool Paused { get; private set; }

    public void Setting()
    {
        Calls.Add("Setting");
        Paused = true;
        if (Engine.Engine.Current is { } e) e.Clock.TimeScale = 0f;
    }

    public void Back()
    {
        Calls.Add("Back");
        Paused = false;
        if (Engine.Engine.Current is { } e) e.Clock.TimeScale = 1f;
    }

    public void ShowNetboard() => Calls.Add("Netboard");
}

/// <summary>The hub's popups as counts.</summary>
public sealed class LoggedHubPopups : IHubPopups
{
    /// <summary>How many times each popup was asked for.</summary>
    public int get_heart_count, max_friend_count, heart_lack_count, limit_word_count;
    /// <summary>The last walk-out count passed, or -1.</summary>
    public int out_multi = -1;
    /// <summary>The last limit shown.</summary>
    public DateTime? limit;

    public void GetHeart() => get_heart_count++;
    public void OnMaxFriend() => max_friend_count++;
    public void OnHeartLack() => heart_lack_count++;
    public void on_out_multi(int out_count) => out_multi = out_count;
    public void limit_on(DateTime until) => limit = until;
    public void OnUseLimitWordPage() => limit_word_count++;
}

/// <summary>The matchmakers and the reward inbox as a log of the calls made, oldest first.</summary>
public sealed class LoggedNeighbours : IMatchmakers, IRewardInbox
{
    public List<string> calls { get; } = new();
    public bool auto_reject { get; set; }
    public void RandomMatchingInitialize() => calls.Add("RandomMatching.Initialize");
    public void MatchingInitialize() => calls.Add("Matching.Initialize");
    public void StartGetMyEvent() => calls.Add("EventManager.StartGetMyEvent");
    public void send_day_event() => calls.Add("EventManager.send_day_event");

    /// <summary>Logs the matchmakers and the inbox of <paramref name="engine"/>.</summary>
    public static LoggedNeighbours On(Engine.Engine engine)
    {
        var logged = new LoggedNeighbours();
        var n = Neighbours.Of(engine);
        (n.matchmakers, n.inbox) = (logged, logged);
        return logged;
    }
}
