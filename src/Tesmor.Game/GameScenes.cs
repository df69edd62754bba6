namespace Tesmor.Game;

/// <summary>
/// The app's own scenes, as the program starts them: each subsystem registers its scenes from here, and
/// <see cref="FirstScene"/> is where the app starts. The program calls <see cref="Register"/> after setting
/// <see cref="Foundation.Cloud.GameContext.Current"/>, then loads <see cref="FirstScene"/> (a sample scene while it is null).
/// </summary>
public static class GameScenes
{
    /// <summary>The scene the app opens on; null while the app has none registered.</summary>
    public static string? FirstScene => Tesmor.Game.Start.StartScript.SceneName;

    /// <summary>Registers the app's scenes on an engine.</summary>
    public static void Register(Engine.Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Events raised before the engine's cloud is open wait for it.
        Core.Util.analytics.Instance.attach(Tesmor.Game.Foundation.Cloud.AppAnalytics.Shared);
        Tesmor.Game.Start.AppScenes.Register(engine);
        Tesmor.Game.Start.LobbyScene.Register(engine);
        // The ports between the subsystems: the online match serves the lobby and the first scene's matchmakers; the
        // social layer and the records serve the lobby.
        var lobby = Tesmor.Game.Lobby.LobbyPorts.Of(engine);
        lobby.Matching = Tesmor.Game.Online.AppMatching.Ports;
        lobby.Social = new Tesmor.Game.Social.SocialLayer();
        lobby.Records = new Tesmor.Game.Records.RecordsLayer();
        Tesmor.Game.Foundation.Ports.Neighbours.Of(engine).matchmakers = Tesmor.Game.Online.AppMatching.Ports;
        Tesmor.Game.Records.ReplayScene.Register(engine, Tesmor.Game.Start.StartScript.SceneName);
    }
}
