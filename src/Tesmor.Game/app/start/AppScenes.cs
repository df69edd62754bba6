using Tesmor.Engine;

namespace Tesmor.Game.App;

/// <summary>The app's scenes: the first scene, which the app opens with.</summary>
public static class AppScenes
{
    /// <summary>Registers the first scene (and, until the table's own is there, a stand-in "play").</summary>
    public static void Register(Engine.Engine engine, CloudSettings? cloud = null)
    {
        if (cloud is not null) CloudInstance.Configure(engine, cloud);
        engine.Scenes.Register(StartScript.SceneName, StartLayout.Build);
        StandInPlayScene.RegisterIfMissing(engine);
    }
}
