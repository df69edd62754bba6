using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Table;

/// <summary>The table's templates ("pelmar", "hint", the six "effects/…") and, where the host has not registered
/// them (the headless host), the sprite names of the card and effect art.</summary>
public static class TableAssets
{
    /// <summary>A white pixel, tinted for plain backgrounds.</summary>
    public const string White = "white";

    /// <summary>The table's painted cloth.</summary>
    public const string Felt = "table_felt";

    /// <summary>A seat's painted plate.</summary>
    public const string Plate = "seat_plate";

    private static readonly string[] EffectNames = ["ef_kiss", "ef_explosion", "ef_ppuk", "ef_clean", "ef_ddadak", "ef_start_ppuk"];

    // The light behind each combination, in its set's colour.
    private static readonly Dictionary<string, Color> GlowColours = new()
    {
        ["오광"] = Color.FromBytes(255, 220, 120), ["고도리"] = Color.FromBytes(255, 250, 235), ["청단"] = Color.FromBytes(140, 190, 255),
        ["홍단"] = Color.FromBytes(255, 130, 130), ["초단"] = Color.FromBytes(160, 235, 150),
    };

    /// <summary>Registers what is missing.</summary>
    public static void Register(Engine.Engine engine)
    {
        var sprites = engine.Sprites;
        if (sprites.GetSheet("images/allcard").Count == 0)
            sprites.RegisterSheet("images/allcard", "allcard", PlayScene.FaceCount, PlayScene.ArtWidth, PlayScene.ArtHeight);
        if (sprites.Get("images/back") is null) sprites.Register("images/back", PlayScene.ArtWidth, PlayScene.ArtHeight);
        if (sprites.Get(White) is null) sprites.Register(White, 1, 1);
        if (sprites.Get(Felt) is null) sprites.Register(Felt, 180, 320);
        if (sprites.Get(Plate) is null) sprites.Register(Plate, 180, 80);
        foreach (var n in EffectNames)
            if (sprites.Get(n) is null) sprites.Register(n, 320, 200);
        foreach (var n in new[] { "plate_go", "plate_stop", "plate_streak" })
            if (sprites.Get(n) is null) sprites.Register(n, 320, 200);
        foreach (char c in "오광고도리청단홍초")
            if (sprites.Get("caption_" + c) is null) sprites.Register("caption_" + c, 96, 96);
        if (sprites.Get("plate_glow") is null) sprites.Register("plate_glow", 192, 192);

        if (!engine.Resources.Has("pelmar")) engine.Resources.Register("pelmar", BuildCard);
        if (!engine.Resources.Has("hint")) engine.Resources.Register("hint", BuildHint);
        foreach (var n in EffectNames)
        {
            string name = n;
            if (!engine.Resources.Has("effects/" + name)) engine.Resources.Register("effects/" + name, t => BuildEffect(t, name));
        }
    }

    // One card: tag "card", a collider on the object, the face on a child scaled from the art to the table's card
    // size, with the four animator states.
    private static void BuildCard(GameObject t)
    {
        t.Tag = "card";
        var box = t.AddComponent<BoxCollider>();
        box.Size = new Vector3(PlayScene.CardWidth, PlayScene.CardHeight, 1);
        box.Enabled = false;
        float k = PlayScene.CardWidth / PlayScene.ArtWidth * 100f;
        var face = new GameObject("face", t) { LocalScale = new Vector3(k, k, 1) };
        face.AddComponent<SpriteRenderer>();
        var anim = face.AddComponent<Animator>();
        anim.AddState(new AnimationClip("card_idle", [new AnimationTrack(AnimProperty.Scale, 0, 0, k, k)]));
        anim.AddState(new AnimationClip("card_hit", [new AnimationTrack(AnimProperty.Scale, 0, 0.15f, k * 1.15f, k, Ease.OutQuad)]));
        anim.AddState(new AnimationClip("card_hit_under",
        [
            new AnimationTrack(AnimProperty.RotationZ, 0, 0.06f, 0, 4),
            new AnimationTrack(AnimProperty.RotationZ, 0.06f, 0.15f, 4, 0),
        ]));
        anim.AddState(new AnimationClip("rotation",
        [
            new AnimationTrack(AnimProperty.ScaleX, 0, 0.1f, k, 0),
            new AnimationTrack(AnimProperty.ScaleX, 0.1f, 0.2f, 0, k),
        ]));
        t.AddComponent<CMovingObject>();
        t.AddComponent<CCardPicture>();
    }

    private static void BuildHint(GameObject t)
    {
        // The painted outline round the card: its picture (124 × 180 at 100 a unit) a little larger than the card.
        t.LocalScale = new Vector3(100, 100, 1);
        var mark = t.AddComponent<SpriteRenderer>();
        mark.Sprite = Icons.Sprite(t.Engine, Icons.Hint);
        mark.SortingOrder = 150_000;
    }

    private static void BuildEffect(GameObject t, string name)
    {
        var sr = t.AddComponent<SpriteRenderer>();
        sr.Sprite = t.Engine.Sprites.Get(name);
        sr.SortingOrder = 400_000;
        t.LocalScale = new Vector3(0.9f, 0.9f, 1);
        var anim = t.AddComponent<Animator>();
        anim.UseRealTime = true;
        anim.AddState(new AnimationClip("pop", [new AnimationTrack(AnimProperty.Scale, 0, 0.18f, 0.4f, 0.9f, Ease.OutBack)]));
        t.AddComponent<EffectPop>();
        t.AddComponent<CDelayedDeactive>().delay = 0.9f;
    }

    /// <summary>The five combination animations, each with its real card faces and one caption per syllable.</summary>
    public static void BuildCombinations(Engine.Engine engine, GameObject parent)
    {
        var queue = PlayEffectManager.instance;
        var root = new GameObject("combinations", parent) { LocalScale = new Vector3(0.045f, 0.045f, 1) };
        Combination(engine, root, queue, "오광", "FIVE_KWANG", [0, 8, 28, 40, 44], 350, 120,
            [(new(-40, 10, 5), 15), (new(-40, 10, 4), 15), (new(-40, 10, 3), 15), (new(-40, 10, 2), 15), (new(-40, 10, 1), 15)],
            [(new(-25, 15, 4), 7.5f), (new(-5, 20, 3), 0), (new(15, 15, 2), -7.5f), (new(35, 7.5f, 1), -15)],
            [new(-22, 0, 0), new(22, 0, 0)], [new(-23.5f, 20, 0), new(23.5f, 20, 0)]);
        var three = new (Vector3, float)[] { (new(-30, 15, 2), 17.5f), (new(-30, 15, 1), 17.5f), (new(-30, 15, 0), 17.5f) };
        var moves = new (Vector3, float)[] { (new(0, 24, 1), 0), (new(20, 12.5f, 0), -27.5f) };
        Combination(engine, root, queue, "고도리", "GODORI", [4, 12, 29], 300, 150, three, moves,
            [new(-40, 0, 0), new(0, 0, 0), new(40, 0, 0)], [new(-40, 20, 0), new(0, 20, 0), new(40, 20, 0)]);
        Vector3[] caps = [new(-22, 0, 0), new(22, 0, 0)], capTargets = [new(-22, 20, 0), new(22, 20, 0)];
        Combination(engine, root, queue, "청단", "CHEONG", [21, 33, 37], 300, 120, three, moves, caps, capTargets);
        Combination(engine, root, queue, "홍단", "HONG", [1, 5, 9], 300, 120, three, moves, caps, capTargets);
        Combination(engine, root, queue, "초단", "CHO", [13, 17, 25], 300, 120, three, moves, caps, capTargets);
    }

    private static void Combination(Engine.Engine engine, GameObject root, PlayEffectManager queue, string name, string voice,
        int[] faces, float cardSpeed, float textSpeed, (Vector3, float)[] reset, (Vector3, float)[] targets, Vector3[] textReset,
        Vector3[] textTargets)
    {
        var go = new GameObject(name, root);
        // The table dims under the moment (the dimming layer covers the canvas: the root lies 170 table units above
        // the centre, at 0.045 of a table unit per unit here), and the set's scroll hangs behind the syllables.
        var k = root.LocalScale.X;
        var dim = new GameObject("dim", go) { LocalPosition = new Vector3(0, -170f / k / 100f, 0), LocalScale = new Vector3(720f / k, 1280f / k, 1) };
        var dsr = dim.AddComponent<SpriteRenderer>();
        dsr.Sprite = engine.Sprites.Get(White);
        dsr.Color = new Color(0f, 0f, 0f, 0.6f);
        dsr.SortingOrder = 499_000;
        // A burst of light behind the fanned cards, in the set's colour.
        var glow = new GameObject("glow", go) { LocalPosition = new Vector3(0, 14, 0), LocalScale = new Vector3(66, 66, 1) };
        var gsr = glow.AddComponent<SpriteRenderer>();
        gsr.Sprite = engine.Sprites.Get("plate_glow");
        gsr.Color = GlowColours[name];
        gsr.SortingOrder = 499_500;
        var anim = go.AddComponent<CombinationAnimation>();
        anim.glow = glow;
        anim.voice = voice;
        anim.card_speed = cardSpeed;
        anim.text_speed = textSpeed;
        var sheet = engine.Sprites.GetSheet("images/allcard");
        for (int i = 0; i < faces.Length; i++)
        {
            var c = new GameObject("card" + (i + 1), go) { LocalScale = new Vector3(22, 22, 1) };
            var sr = c.AddComponent<SpriteRenderer>();
            sr.Sprite = faces[i] < sheet.Count ? sheet[faces[i]] : null;
            sr.SortingOrder = 500_000 + i;
            anim.cards.Add(c);
        }
        // The name in sticker lettering under the fan: its syllables side by side, each popping in on its turn.
        var word = new GameObject("name", go) { LocalPosition = new Vector3(0, -30, 0) };
        for (int i = 0; i < name.Length; i++)
        {
            var t = new GameObject("text" + (i + 1), word) { LocalScale = new Vector3(name.Length > 2 ? 27 : 30, name.Length > 2 ? 27 : 30, 1) };
            var sr = t.AddComponent<SpriteRenderer>();
            sr.Sprite = engine.Sprites.Get("caption_" + name[i]);
            sr.SortingOrder = 500_100 + i;
            anim.texts.Add(t);
        }
        anim.card_reset.AddRange(reset);
        anim.card_targets.AddRange(targets);
        anim.text_reset.AddRange(textReset);
        anim.text_targets.AddRange(textTargets);
        queue.animations[name] = anim;
        go.SetActive(false);
    }
}

/// <summary>Plays an effect's pop each time it is shown.</summary>
public sealed class EffectPop : Component
{
    protected override void OnEnable() => GetComponent<Animator>()?.Play("pop");
}
