using System.Numerics;
using Tesmor.Engine;
using Tesmor.Engine.Raylib.Rendering;

namespace Tesmor.Desktop.Demo;

/// <summary>Every effect, banner, caption and plate picture of the table, laid out for looking at.</summary>
public static class EffectsScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "effects";

    /// <summary>Registers the scene's builder (with the demo's sprites).</summary>
    public static void Register(Engine.Engine engine)
    {
        DemoScene.Register(engine);
        engine.Scenes.Register(Name, Build);
    }

    internal static void Build(Engine.Engine engine)
    {
        DemoScene.Background(engine, DemoScene.Felt);
        var pictures = GeneratedArt.EffectSprites().ToList();
        var wide = pictures.Where(p => p.Width > p.Height).ToList();
        var round = pictures.Where(p => p.Width == p.Height).ToList();
        // Wide pictures four to a row at half their size, then the square ones (captions, badges, icons) seven to a
        // row, each 80 units across.
        for (int i = 0; i < wide.Count; i++)
            Place(engine, wide[i].Name, new Vector3(-2.7f + i % 4 * 1.8f, 5.7f - i / 4 * 1.15f, 0), 0.5f, i);
        float top = 5.7f - ((wide.Count + 3) / 4) * 1.15f - 0.1f;
        for (int i = 0; i < round.Count; i++)
            Place(engine, round[i].Name, new Vector3(-3f + i % 7 * 1f, top - i / 7 * 1f, 0), 80f / round[i].Width, 100 + i);
    }

    private static void Place(Engine.Engine engine, string sprite, Vector3 at, float scale, int order)
    {
        var go = engine.CreateObject(sprite);
        go.Position = at;
        go.LocalScale = new Vector3(scale, scale, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = engine.Sprites.Get(sprite);
        sr.SortingOrder = order;
    }
}
