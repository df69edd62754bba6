using Tesmor.Desktop.Demo;
using Tesmor.Game.OnlineTable;
using Tesmor.Game.Records;
using Tesmor.Game.Start;
using Tesmor.Game.Table;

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
                [StartScript.SceneName] = new StartDriver(),
                [PlayScene.Name] = settings.Match == "friend" ? new FriendLobbyDriver(state) : new MatchLobbyDriver(state),
                [MultiRoomScene.Name] = new MultiRoomDriver(state),
            };
        }
        return new Dictionary<string, IAutoplayDriver>(StringComparer.Ordinal)
        {
            [FormScene.Name] = new FormDriver(),
            [FormScene.DoneName] = new FormDriver(),
            [StartScript.SceneName] = new StartDriver(),
            [PlayScene.Name] = new PlayDriver(),
            [ReplayScene.Name] = new ReplayDriver(),
        };
    }
}
