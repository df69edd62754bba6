using Tesmor.Engine;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Table;

namespace Tesmor.Game.Records;

/// <summary>The scene "replay": the single-player table's view in watch-only form under the replay screen.</summary>
public static class ReplayScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = RecodePlayManager.ReplayScene;

    /// <summary>Registers the scene, and the run's keeper with the first scene (<paramref name="firstScene"/>, the
    /// scene the app opens on).</summary>
    public static void Register(Engine.Engine engine, string firstScene)
    {
        engine.Scenes.Register(Name, e => Build(e));
        engine.Scenes.SceneLoaded += name =>
        {
            if (name != firstScene && name != PlayScene.Name) return;
            RecodePlayManager.Ensure(engine);
            // The replay page over the lobby; back from a replay it reopens the view the record was chosen from.
            if (name == PlayScene.Name && VistrelManager.instance is null) VistrelManager.AddTo(engine);
        };
    }

    /// <summary>Builds the scene; the record comes from <paramref name="record"/> or <paramref name="entry"/>, else from
    /// the keeper's pick.</summary>
    public static ShowReplay Build(Engine.Engine e, GameRecode? record = null, VistrelRecodeData? entry = null)
    {
        // The replay books nothing; it plays music, card sounds and voices as the player sets them.
        var p = save.instance;
        var book = new MemoryTableBook { background_sound = p.background_sound, effect_sound = p.effect_sound, heart = p.heart, my_tier = p.my_tier };
        var env = new TableEnvironment
        {
            player = book,
            sound_book = new PlayerTableBook(),
            watch_only = true,
            view = TableViewParams.Replay,
            start_server = false,
            as_booked = (s, r, puck) => ShowReplay.instance is { } screen ? screen.Booked(s, r, puck) : s,
            on_bad_message = reason => ShowReplay.instance?.OnBadMessage(reason),
            card_sound = () => ReplaySoundPlayer.instance?.PlayChack(),
        };
        var table = PlayScene.Build(e, env);
        // Closing the table's settings board goes back to the replay's speed (or its pause), not to x1.
        if (Score.instance is { } score) score.resume_scale = () => ShowReplay.instance?.running_scale ?? 1f;
        e.CreateObject(nameof(ReplaySoundPlayer)).AddComponent<ReplaySoundPlayer>().Attach(Score.instance?.sound_switches);
        var canvas = Kit.Canvas(e, "ReplayCanvas", order: 20);
        var go = e.CreateObject(nameof(ShowReplay));
        var r = go.AddComponent<ShowReplay>();
        r.table = table;
        r.replay_my_game = record;
        r.replay_vistrel_game = entry;
        ReplayView.Build(canvas, r);
        // The heart gift to an upload's uploader is the social layer's dialog, over the replay screen.
        var social = e.CreateObject("social");
        social.AddComponent<Canvas>().SortingOrder = 30;
        social.AddComponent<RectTransform>().Size = new System.Numerics.Vector2(Kit.W, Kit.H);
        new GameObject(nameof(Social.HeartSendPage), social).AddComponent<Social.HeartSendPage>();
        return r;
    }
}
