using System.Collections;
using Tesmor.Engine;
using Tesmor.Game.Lobby.Hub;

namespace Tesmor.Game.Lobby.Profile;

/// <summary>
/// The "is this nickname free" question both nickname boards ask (the first scene's and the rename page's): which
/// typed names may be asked about, the query, and the routine that turns the queued answer into the board's call.
/// </summary>
internal static class NicknameAnswers
{
    /// <summary>What a player is told when a typed nickname does not fit.</summary>
    public const string DoesNotFit = "2~8자로 입력해 주세요";

    /// <summary>What a player is told when the question could not reach the service: the name is neither taken nor
    /// given.</summary>
    public const string Unreachable = "서버에 연결할 수 없습니다.";

    /// <summary>True when a typed nickname may be asked about: 2 to 8 characters as typed, not only blanks.</summary>
    public static bool Fits(string nickname) => nickname.Length is >= 2 and <= 8 && nickname.Trim().Length > 0;

    /// <summary>Asks about the trimmed nickname, which a free answer has already taken for the player (claimed and
    /// written to the player's record); a free name goes to <paramref name="free"/> before its answer is queued.</summary>
    public static void Ask(Engine.Engine engine, string nickname, Queue<string> answers, Action<string> free)
    {
        var trimmed = nickname.Trim();
        HubQueries.CheckUserID(engine, trimmed, answer =>
        {
            if (answer == HubQueries.Free) free(trimmed);
            answers.Enqueue(answer);
        });
    }

    /// <summary>Waits frame by frame for the first known answer and calls the board's handler once.</summary>
    public static IEnumerator Dispatch(Queue<string> answers, Action available, Action taken, Action unreachable)
    {
        while (true)
        {
            if (answers.Count > 0)
            {
                var answer = answers.Dequeue();
                if (answer == HubQueries.Free) { available(); yield break; }
                if (answer == HubQueries.Taken) { taken(); yield break; }
                if (answer == HubQueries.Unanswered) { unreachable(); yield break; }
                continue;
            }
            yield return Wait.NextFrame;
        }
    }
}
