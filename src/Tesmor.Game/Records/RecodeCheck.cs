using System.Globalization;
using Tesmor.Core.Net;
using Tesmor.Core.Online;
using Tesmor.Game.Online;

namespace Tesmor.Game.Records;

/// <summary>
/// The checks a record passes before a page lists it or the replay screen plays it, wherever it came from: a known
/// mode with its own game list, at least one game, streaks a table reaches, message times within a game's clock, message ids of the record's
/// layout with at least the elements that id carries, a single-player record's result line its game's. Each
/// message's fields and cards are checked again, one by one, by the table that shows it (a bad one ends that replay
/// with a message, never the app).
/// </summary>
public static class RecodeCheck
{
    // Least elements (id included) of each message the replay reads, by layout.
    private static readonly Dictionary<int, int> LocalLeast = new()
    {
        [(int)AI_PROTOCOL.LOCAL_SERVER_STARTED] = 1, [(int)AI_PROTOCOL.BEGIN_CARD_INFO] = 4,
        [(int)AI_PROTOCOL.SELECT_CARD_ACK] = 6, [(int)AI_PROTOCOL.FLIP_DECK_CARD_ACK] = 5,
        [(int)AI_PROTOCOL.TURN_RESULT] = 2, [(int)AI_PROTOCOL.ASK_GO_OR_STOP] = 1,
        [(int)AI_PROTOCOL.UPDATE_PLAYER_STATISTICS] = 11, [(int)AI_PROTOCOL.ASK_KOOKJIN_TO_PEE] = 1,
        [(int)AI_PROTOCOL.MOVE_KOOKJIN_TO_PEE] = 2, [(int)AI_PROTOCOL.GAME_RESULT] = 14,
        [(int)AI_PROTOCOL.PUCK_GAME_RESULT] = 5, [(int)AI_PROTOCOL.NAGARI_GAME] = 1,
        [(int)AI_PROTOCOL.STARTBONUSPEE] = 4, [(int)AI_PROTOCOL.SELECT_BONUS_CARD_ACK] = 6,
        [(int)AI_PROTOCOL.FLIP_DECK_BONUS_CARD_ACK] = 5, [(int)AI_PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK] = 2,
        [(int)AI_PROTOCOL.FLIP_BOMB_BONUS_CARD_ACK] = 5, [(int)AI_PROTOCOL.START_TURN] = 1, [101] = 2,
    };

    private static readonly Dictionary<int, int> OnlineLeast = new()
    {
        [(int)PROTOCOL.LOCAL_SERVER_STARTED] = 2, [(int)PROTOCOL.BEGIN_CARD_INFO] = 3,
        [(int)PROTOCOL.SELECT_CARD_ACK] = 7, [(int)PROTOCOL.FLIP_DECK_CARD_ACK] = 6,
        [(int)PROTOCOL.TURN_RESULT] = 3, [(int)PROTOCOL.ASK_GO_OR_STOP] = 1,
        [(int)PROTOCOL.UPDATE_PLAYER_STATISTICS] = 9, [(int)PROTOCOL.ASK_KOOKJIN_TO_PEE] = 1,
        [(int)PROTOCOL.MOVE_KOOKJIN_TO_PEE] = 2, [(int)PROTOCOL.GAME_RESULT] = 18,
        [(int)PROTOCOL.START_BONUSPEE] = 3, [(int)PROTOCOL.SELECT_BONUS_CARD_ACK] = 6,
        [(int)PROTOCOL.FLIP_DECK_BONUS_CARD_ACK] = 5, [(int)PROTOCOL.FLIP_PLUS_BONUS_CARD_ACK] = 9,
        [(int)PROTOCOL.FLIP_BOMB_BONUS_CARD_ACK] = 6, [(int)PROTOCOL.START_TURN] = 1,
    };

    /// <summary>The modes a record may have.</summary>
    public static readonly string[] Modes = ["ai", "multi", "friend"];

    /// <summary>Why the record cannot be shown, or null when it passes.</summary>
    public static string? Problem(GameRecode r)
    {
        if (Array.IndexOf(Modes, r.mode) < 0) return $"unknown mode '{Clip(r.mode)}'";
        bool ai = r.mode == "ai";
        if (ai ? r.multi_recode is { Count: > 0 } : r.ai_recode is { Count: > 0 }) return $"a {r.mode} record with games of the other layout";
        var games = r.games;
        if (games.Count == 0) return "a record with no games";
        if (games.Count > RecodeLimits.Games) return $"{games.Count} games";
        if (ai && games.Count != 1) return $"a single-player record of {games.Count} games";
        var least = ai ? LocalLeast : OnlineLeast;
        // The streak a game's bonus rested on: the single-player win streak stops at 6, the ranked play streak at 10.
        int streaks = ai ? RecodeLimits.SingleStreak : MultiScoring.MaxStreak;
        for (int g = 0; g < games.Count; g++)
        {
            if (games[g].straight_bonus < 0 || games[g].straight_bonus > streaks)
                return $"game {g + 1}: a streak of {games[g].straight_bonus.ToString(CultureInfo.InvariantCulture)}";
            var messages = games[g].messages;
            if (messages.Count > RecodeLimits.Messages) return $"game {g + 1}: {messages.Count} messages";
            bool dealt = false;
            for (int i = 0; i < messages.Count; i++)
            {
                var p = messages[i].packet;
                if (p.Count == 0) return $"game {g + 1}, message {i + 1}: empty";
                if (p.Count > RecodeLimits.Elements) return $"game {g + 1}, message {i + 1}: {p.Count} elements";
                if (!(messages[i].time <= RecodeLimits.Seconds))
                    return $"game {g + 1}, message {i + 1}: at {messages[i].time.ToString(CultureInfo.InvariantCulture)} s";
                if (!int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int id))
                    return $"game {g + 1}, message {i + 1}: id '{Clip(p[0])}' is not a number";
                // Unknown ids are skipped by the replay, as the table skips them.
                if (least.TryGetValue(id, out int n) && p.Count < n)
                    return $"game {g + 1}, message {i + 1}: id {id} with {p.Count} elements, at least {n} expected";
                if (id == (int)AI_PROTOCOL.BEGIN_CARD_INFO) dealt = true;
            }
            if (!dealt) return $"game {g + 1} has no deal";
        }
        // The lists show a single-player record by this line: it is its game's, never another.
        if (ai && r.win_lose != SingleLine(games[0].winner, games[0].final_score))
            return $"the result line '{Clip(r.win_lose)}' is not its game's";
        return null;
    }

    /// <summary>The result line of a single-player record: won or lost, and the points booked.</summary>
    public static string SingleLine(bool winner, int score) =>
        (winner ? "승리 획득 점수 " : "패배 잃은 점수 ") + score.ToString(CultureInfo.InvariantCulture);

    private static string Clip(string s) => s.Length > 16 ? s[..16] + "…" : s;
}
