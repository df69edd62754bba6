using Tesmor.Engine;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Lobby;
using Tesmor.Game.Lobby.Map;
using Tesmor.Game.Social;

namespace Tesmor.Game.Start;

/// <summary>
/// The lobby over the table of "play" as the app composes it: the Escape key, the account page, the ranking board, the
/// region chooser, the lobby bar (<see cref="LobbyBar"/>), the social layer and the random-match button. The hub adds
/// it whenever "play" loads.
/// </summary>
public static class LobbyScene
{
    /// <summary>The scene the lobby lies over.</summary>
    public const string PlayScene = "play";

    /// <summary>
    /// Hooks the lobby into an engine's scenes: the hub is created with the first scene (and kept for the run), and
    /// every load of "play" gets the lobby over its table.
    /// </summary>
    public static void Register(Engine.Engine engine)
    {
        engine.Scenes.SceneLoaded += name =>
        {
            if (name == StartScript.SceneName) EnsureHub(engine);
            else if (name == PlayScene)
            {
                EnsureHub(engine);
                if (engine.FindObjectOfType<Acount>() is null) AddTo(engine);
            }
        };
    }

    /// <summary>The run's hub: the one alive, else a new one that takes over the player's popups.</summary>
    public static ManagerPage EnsureHub(Engine.Engine engine)
    {
        if (engine.FindObjectOfType<ManagerPage>() is { } hub) return hub;
        hub = engine.CreateObject(nameof(ManagerPage)).AddComponent<ManagerPage>();
        hub.Attach(new SavePlayer(save.instance), null);
        return hub;
    }

    /// <summary>Adds the lobby to the active scene; returns its root.</summary>
    public static GameObject AddTo(Engine.Engine engine)
    {
        var root = engine.CreateObject("Lobby");
        root.AddComponent<LobbyEscape>();
        new GameObject("Acount", root).AddComponent<Acount>();
        new GameObject("RankingManager", root).AddComponent<RankingManager>();
        var map = new GameObject(nameof(MapManager), root).AddComponent<MapManager>();
        map.region_text = LobbyBar.Build(root, () => RankingManager.instance?.SelectRank());
        Social.SocialLayer.AddTo(engine, root);
        Online.MatchingManager.AddTo(root);
        return root;
    }
}
