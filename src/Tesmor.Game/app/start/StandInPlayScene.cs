/*
 * Fills the "play" slot with a plain page so that the scene can be opened without the table.
 * RegisterIfMissing hands Build to the engine, which runs it when the scene is built and not at
 * registration.
 */
using System.Globalization;
using System.Numerics;
using Tesmor.Engine;

namespace Tesmor.Game.App;

/// <summary>A stand-in "play" scene until the table's own is registered: the player's summary on the felt.</summary>
public static class StandInPlayScene
{
    /// <summary>Registers "play" when no other has been.</summary>
    public static void RegisterIfMissing(Engine.Engine engine)
    {
        // A "play" scene registered earlier is kept, so the table's own must be registered before
        // this call.
        if (!engine.Scenes.Has(CloudService.PlayScene)) engine.Scenes.Register(CloudService.PlayScene, Build);
    }

    private static void Build(Engine.Engine engine)
    {
        engine.CreateObject(nameof(Count)).AddComponent<Count>();
        // The summary is a snapshot: later changes to the player do not reach the label.
        var p = save.instance;
        var canvas = Kit.Canvas(engine, "PlayCanvas");
        Kit.Panel(canvas, "Background", Vector2.Zero, engine.CanvasSize, AppSkin.Felt, catchPointer: false);
        var lines = string.Join("\n",
            p.id + " (" + p.my_gender + ", " + p.my_old + ")",
            p.my_do_name + " " + p.my_gu_name + " " + p.my_map_name,
            "등급 " + Tier.TierCheck(p.my_tier),
            "하트 " + p.heart.ToString(CultureInfo.InvariantCulture) + "개");
        Kit.Label(canvas, "summary", lines, new Vector2(0, 100), new Vector2(640, 400), AppSkin.Title, AppSkin.Paper);
        InputName.Build(canvas);
    }
}
