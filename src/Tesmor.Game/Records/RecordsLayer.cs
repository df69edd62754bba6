using Tesmor.Game.Lobby;


namespace Tesmor.Game.Records;

/// <summary>The lobby's port to the game records: the menu's "영상" opens the replay page over the lobby.</summary>
public sealed class RecordsLayer : ILobbyRecords
{
    /// <inheritdoc/>
    public void OnVistrel() => VistrelManager.instance?.OnVistrel();
}
