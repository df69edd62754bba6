using Tesmor.Engine;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Online;

namespace Tesmor.Game.OnlineTable;

public sealed partial class MultiPages
{
    /// <summary>The chat panel with its bubbles.</summary>
    public MultiEmoticon? chat;

    /// <summary>The heart dialog, the friend request and the notices of the match.</summary>
    public MultiPeerPages? peers;

    /// <summary>True while this seat has reserved to leave after the game: the result page ends the match.</summary>
    public Func<bool>? leave_reserved;

    private void build_chat(GameObject ui)
    {
        chat = MultiEmoticon.Build(ui);
        peers = MultiPeerPages.Build(GameObject, ui);
    }

    /// <summary>The match runs: the chat, begging and the friend request talk through <paramref name="match"/>;
    /// the favourites are <paramref name="player"/>'s (none without a player file).</summary>
    public void StartOn(MultiManager match, save? player = null)
    {
        leave_reserved = () => match.out_ready || match.other_out_ready;
        if (chat is not null)
        {
            chat.StartOn(match.chat);
            chat.player = () => player;
        }
        peers?.StartOn(match, chat);
    }
}
