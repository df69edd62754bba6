namespace Tesmor.Game.Records;

/// <summary>
/// The delivery of a recorded game's messages, one step per fixed step of game time: each step adds the step to the
/// replay clock and hands over the head message once the clock has reached its time, at most one a step; a recorded
/// pause longer than <see cref="MaxPause"/> plays as that long (the wait for the first message too). The online form first drops every message before the
/// deal and starts the clock at the deal's time. A pure function of the messages and the steps.
/// </summary>
public sealed class ReplayPacer
{
    /// <summary>Longest pause between two messages, in seconds of game time.</summary>
    public const float MaxPause = 2f;

    private readonly IReadOnlyList<CapturedMessage> _messages;
    private int _head;

    /// <summary>A pacer over a game's messages (not consumed); <paramref name="online"/> for the online form.</summary>
    public ReplayPacer(IReadOnlyList<CapturedMessage> messages, bool online, Action<string>? log = null)
    {
        _messages = messages;
        if (online)
        {
            while (_head < _messages.Count && !(_messages[_head].packet.Count > 0 && _messages[_head].packet[0] == "11"))
            {
                log?.Invoke("문제가 있는 영상! 빠르게 처리!");
                _head++;
            }
            if (_head < _messages.Count) clock = _messages[_head].time;
        }
        // The wait for the first message is a pause like any other.
        if (_head < _messages.Count && _messages[_head].time - clock > MaxPause) clock = _messages[_head].time - MaxPause;
    }

    /// <summary>The replay clock in seconds.</summary>
    public float clock { get; private set; }

    /// <summary>True once a step found no message left.</summary>
    public bool done { get; private set; }

    /// <summary>Messages not yet handed over.</summary>
    public int left => _messages.Count - _head;

    /// <summary>One step of <paramref name="dt"/> seconds: the message handed over, or null.</summary>
    public CapturedMessage? Step(float dt)
    {
        if (done) return null;
        clock += dt;
        if (_head >= _messages.Count)
        {
            done = true;
            return null;
        }
        var head = _messages[_head];
        if (clock < head.time) return null;
        _head++;
        if (_head < _messages.Count && _messages[_head].time - clock > MaxPause) clock = _messages[_head].time - MaxPause;
        return head;
    }
}

/// <summary>
/// Which game of a record plays: the cursor names the next game. Starting a game plays the one at the cursor and
/// moves the cursor on (staying on the last); Previous moves it back so that the game before the current one plays,
/// from any game (the second-to-last included).
/// The cursor never leaves the record.
/// </summary>
public sealed class ReplayCursor(int count)
{
    /// <summary>Games in the record.</summary>
    public int max_play_count { get; } = Math.Max(count, 1);

    /// <summary>The next game to play.</summary>
    public int cursor { get; private set; }

    /// <summary>The game playing now.</summary>
    public int playing { get; private set; }

    /// <summary>"{n}/{max}판 플레이" of the game playing.</summary>
    public string count_text => $"{playing + 1}/{max_play_count}판 플레이";

    /// <summary>Takes the game at the cursor for playing and moves the cursor on; returns its index.</summary>
    public int Start()
    {
        playing = Math.Clamp(cursor, 0, max_play_count - 1);
        cursor = Math.Min(playing + 1, max_play_count - 1);
        return playing;
    }

    /// <summary>Moves the cursor back for Previous: to the game before the one playing (the first stays first).</summary>
    public void Prev() => cursor = Math.Max(playing - 1, 0);
}
