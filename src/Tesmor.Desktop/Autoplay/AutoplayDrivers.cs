using Tesmor.Desktop.Demo;

namespace Tesmor.Desktop.Autoplay;

/// <summary>
/// The drivers of <c>tesmor autoplay</c> by the name of the scene each plays. Each subsystem adds its own in
/// <see cref="Create"/>; a run makes a fresh set.
/// </summary>
public static class AutoplayDrivers
{
    /// <summary>A fresh driver for every scene that has one.</summary>
    public static Dictionary<string, IAutoplayDriver> Create(AutoplaySettings? settings = null)
    {
        if (settings?.Match is not null)
        {
            // An online match through the app: the start flow, the lobby's matching pages, the match table.
            var state = new MatchRunState();
            return new Dictionary<string, IAutoplayDriver>(StringComparer.Ordinal)
            {
                [Tesmor.Game.Start.StartScript.SceneName] = new StartDriver(),
                [Tesmor.Game.Table.PlayScene.Name] = settings.Match == "friend" ? new FriendLobbyDriver(state) : new MatchLobbyDriver(state),
                [Tesmor.Game.OnlineTable.MultiRoomScene.Name] = new MultiRoomDriver(state),
            };
        }
        return new Dictionary<string, IAutoplayDriver>(StringComparer.Ordinal)
        {
            [FormScene.Name] = new FormDriver(),
            [FormScene.DoneName] = new FormDriver(),
            [Tesmor.Game.Start.StartScript.SceneName] = new StartDriver(),
            [Tesmor.Game.Table.PlayScene.Name] = new PlayDriver(),
            [Tesmor.Game.Records.ReplayScene.Name] = new ReplayDriver(),
        };
    }
}
