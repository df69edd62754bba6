using Tesmor.Engine;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby;
using Tesmor.Game.Lobby.Profile;
using Tesmor.Game.OnlineTable;
using Tesmor.Game.Table;

namespace Tesmor.Game.Start;

/// <summary>The app's scenes: the first scene, which the app opens with, "play" on the player's own data, and
/// "MultiRoom", the online match of the run's matching device.</summary>
public static class AppScenes
{
    /// <summary>Registers the first scene and "play": the table booking into <see cref="save"/>, with the day
    /// clock <see cref="Count"/> beside it.</summary>
    public static void Register(Engine.Engine engine, CloudSettings? cloud = null)
    {
        if (cloud is not null) CloudInstance.Configure(engine, cloud);
        engine.Scenes.Register(StartScript.SceneName, StartLayout.Build);
        // The run's matching device lives beside the first scene and is pumped for the whole run.
        engine.Scenes.SceneLoaded += _ => Online.AppMatching.Ensure(engine);
        AppMatchRoom.Register(engine);
        TableAssets.Register(engine);
        engine.Scenes.Register(PlayScene.Name, e =>
        {
            e.CreateObject(nameof(Count)).AddComponent<Count>();
            var book = new PlayerTableBook();
            // Each deal waits for the account page's after-match step (it reopens a match's page after an online game).
            var name = save.instance.id;
            PlayScene.Build(e, new TableEnvironment
            {
                player = book, book = book, random = GameContext.Current?.Shuffle,
                before_deal = () => Acount.instance?.Check(),
                nickname = name.Length > 0 ? name : "나",
                records = Records.RecodePlayManager.Ensure(e),
            });
            if (Score.instance is { } score)
            {
                score.new_notice = () => e.FindObjectOfType<ManagerPage>()?.Low_notice_ver == true;
                score.on_heart_board = () => e.FindObjectOfType<ManagerPage>()?.CloseHeartLack();
            }
            // The forced rename of a nickname the word filter rejects, over the table.
            InputName.Build(Kit.Canvas(e, "RenameCanvas", order: 60));
        });
    }
}
