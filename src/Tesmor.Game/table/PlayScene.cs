using System.Numerics;
using Tesmor.Core.Cards;
using Tesmor.Engine;
using Tesmor.Game.App;

namespace Tesmor.Game.Table;

/// <summary>
/// The "play" scene: the single-player table on the 720 × 1280 portrait canvas. The whole layout is written here
/// once. Table positions are in canvas units (the table object is scaled so one of its units is one canvas unit,
/// y up, origin at the centre); cards are 112 × 168 at the hand's scale 1, so a pile card (0.4) is 45 × 67.
/// </summary>
/// <remarks>
/// From the top: the opponent's hand (ten face-down cards at 0.5) and its piles with its counters; the floor, twelve
/// month slots in rows of five, two and five with the deck in the middle; the player's piles with the counters; the
/// player's hand in two rows of five. Popups lie on the UI canvas above everything and take every press while open.
/// </remarks>
public static class PlayScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "play";

    /// <summary>Card art size in pixels at 100 pixels per world unit.</summary>
    public const float ArtWidth = 160, ArtHeight = 240;

    /// <summary>Card size in table units at scale 1.</summary>
    public const float CardWidth = 112, CardHeight = 168;

    /// <summary>Face sprites of the sheet.</summary>
    public const int FaceCount = 57;

    /// <summary>Floor slot base positions, slot 0 first.</summary>
    public static readonly Vector3[] FloorSlots =
    [
        new(-302, 350, 0), new(-160, 350, 0), new(-18, 350, 0), new(124, 350, 0), new(266, 350, 0),
        new(-302, 170, 0), new(266, 170, 0),
        new(-302, -10, 0), new(-160, -10, 0), new(-18, -10, 0), new(124, -10, 0), new(266, -10, 0),
    ];

    /// <summary>Where the deck lies.</summary>
    public static readonly Vector3 Deck = new(-6, 176, 0);

    /// <summary>Pile starts (KWANG, YEOL, TEE, PEE) of the player and of the opponent.</summary>
    public static readonly Vector3[] MyPiles = [new(-318, -228, 0), new(-225, -228, 0), new(-95, -228, 0), new(45, -228, 0)];
    /// <summary>The opponent's pile starts.</summary>
    public static readonly Vector3[] OtherPiles = [new(-318, 470, 0), new(-225, 470, 0), new(-95, 470, 0), new(45, 470, 0)];

    /// <summary>The player's hand position i: two rows of five.</summary>
    public static Vector3 MyHand(int i) => new(-240 + i % 5 * 120, i < 5 ? -372 : -548, 0);

    /// <summary>The opponent's hand position i: one row of ten.</summary>
    public static Vector3 OtherHand(int i) => new(-306 + i * 62, 580, 0);

    /// <summary>Registers the scene's builder and its templates and effects.</summary>
    public static void Register(Engine.Engine engine, Func<TableEnvironment>? environment = null)
    {
        TableAssets.Register(engine);
        // Without a given environment the player's data lives in memory for the engine's life, across reloads.
        var shared = new TableEnvironment();
        engine.Scenes.Register(Name, e => Build(e, environment?.Invoke() ?? shared));
    }

    /// <summary>Builds the scene with the given environment.</summary>
    public static CPlayRoomUI Build(Engine.Engine engine, TableEnvironment env)
    {
        TableAssets.Register(engine);
        Background(engine);
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Size = engine.CanvasSize;

        var scoreGo = engine.CreateObject("Score");
        var score = scoreGo.AddComponent<Score>();
        TablePages.BuildSceneBoards(canvas, score);

        var gm = engine.CreateObject("GameManager");
        gm.AddComponent<CCardCollision>();

        var sound = engine.CreateObject("SoundPlayer");
        sound.AddComponent<AudioSource>();
        sound.AddComponent<AudioSource>();
        var player = sound.AddComponent<SoundPlayer>();
        player.book = env.table_book;
        score.on_sound_board?.Invoke(player);
        EffectSound.instance.book = env.table_book;
        if (engine.FindObjectOfType<StraightBonus>() is null) TablePages.BuildStreakPanel(engine);

        var table = engine.CreateObject("table");
        table.LocalScale = new Vector3(0.01f, 0.01f, 1);
        // Woken only once its fields are set, at the end.
        table.SetActive(false);
        var floorRoot = new GameObject("floor_slot_root", table);
        for (int i = 0; i < FloorSlots.Length; i++) new GameObject("slot" + i, floorRoot).LocalPosition = FloorSlots[i];
        var deck = new GameObject("deck_slot", table) { LocalPosition = Deck };

        var effects = new GameObject("effects", table) { LocalPosition = new Vector3(0, 170, 0), LocalScale = new Vector3(100, 100, 1) };
        CEffectManager.instance.effect_root = effects;
        TableAssets.BuildCombinations(engine, effects);

        var infoMe = Panel(table, "player_info_01", new Vector3(300, -228, 0));
        var infoOther = Panel(table, "player_info_02", new Vector3(300, 490, 0));

        var myTurn = Text(table, "my_turn", "내 차례", new Vector3(-318, -274, 0), 22, AppSkin.FeltGold);
        var aiTurn = Text(table, "ai_turn", "상대 차례", new Vector3(0, 520, 0), 22, AppSkin.FeltGold);

        var peePos = new GameObject("get_others_pee_pos", table) { LocalPosition = new Vector3(220, 170, 0) };
        var peeTemplate = Text(table, "get_others_pee", "", Vector3.Zero, 40, Color.White);
        peeTemplate.AddComponent<GetOtherPee>().pee_text = peeTemplate.GetComponent<WorldText>();
        peeTemplate.SetActive(false);

        var goTemplate = new GameObject("goEffect", table) { LocalPosition = new Vector3(0, 170, 0), LocalScale = new Vector3(100, 100, 1) };
        var plate = goTemplate.AddComponent<SpriteRenderer>();
        plate.Sprite = engine.Sprites.Get("plate_go");
        plate.SortingOrder = 300_000;
        // The same words twice, a hair apart, write them in a heavier stroke.
        var g1 = new GameObject("text1", goTemplate) { LocalPosition = new Vector3(0.015f, 0, 0) };
        var t1 = g1.AddComponent<WorldText>();
        t1.FontSize = 64; t1.Color = Color.FromBytes(40, 20, 10); t1.SortingOrder = 300_001;
        var g2 = new GameObject("text2", goTemplate);
        var t2 = g2.AddComponent<WorldText>();
        t2.FontSize = 64; t2.Color = Color.FromBytes(40, 20, 10); t2.SortingOrder = 300_002;
        var banner = goTemplate.AddComponent<MultiGoStopEffect>();
        banner.text1 = t1;
        banner.text2 = t2;
        goTemplate.SetActive(false);

        var ui = TablePages.BuildPages(canvas);

        var room = table.AddComponent<CPlayRoomUI>();
        room.environment = env;
        room.floor_slot_root = floorRoot;
        room.deck_slot = deck;
        room.my_turn = myTurn;
        room.ai_turn = aiTurn;
        room.get_others_pee = peeTemplate;
        room.get_others_pee_pos = peePos;
        room.goEffect = goTemplate;
        room.player_info_slots[0] = infoMe.GetComponent<CPlayerInfoSlot>();
        room.player_info_slots[1] = infoOther.GetComponent<CPlayerInfoSlot>();
        // Awake ran when the component was added; the anchors are plain data filled here.
        fill_anchor(room.player_card_positions[0], MyPiles, MyHand);
        fill_anchor(room.player_card_positions[1], OtherPiles, OtherHand);
        _ = ui;
        table.SetActive(true);
        return room;
    }

    private static void fill_anchor(CPlayerCardPosition anchor, Vector3[] piles, Func<int, Vector3> hand)
    {
        anchor.floor_positions[PAE_TYPE.KWANG] = piles[0];
        anchor.floor_positions[PAE_TYPE.YEOL] = piles[1];
        anchor.floor_positions[PAE_TYPE.TEE] = piles[2];
        anchor.floor_positions[PAE_TYPE.PEE] = piles[3];
        anchor.hand_positions.Clear();
        for (int i = 0; i < 10; i++) anchor.hand_positions.Add(hand(i));
        // Pee piles longer than 26 cards continue on a second row just below.
        anchor.pile_wrap = 0;
    }

    private static void Background(Engine.Engine engine)
    {
        var go = engine.CreateObject("Background");
        go.LocalScale = new Vector3(720, 1280, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = engine.Sprites.Get(TableAssets.White);
        sr.Color = AppSkin.Felt;
        sr.SortingOrder = int.MinValue;
    }

    private static GameObject Panel(GameObject table, string name, Vector3 at)
    {
        var go = new GameObject(name, table) { LocalPosition = at };
        Text(go, "score", "0점", new Vector3(0, 26, 0), 26, Color.White);
        Text(go, "go", "0고", new Vector3(-26, 0, 0), 20, AppSkin.FeltGold);
        Text(go, "ppuk", "0뻑", new Vector3(26, 0, 0), 20, AppSkin.FeltGold);
        Text(go, "shake", "", new Vector3(0, -24, 0), 18, AppSkin.FeltQuiet);
        var c = new GameObject("Canvas", go);
        Text(c, "pee", "피 0", new Vector3(0, -46, 0), 18, AppSkin.FeltQuiet);
        go.AddComponent<CPlayerInfoSlot>();
        return go;
    }

    internal static GameObject Text(GameObject parent, string name, string text, Vector3 at, float size, Color color)
    {
        var go = new GameObject(name, parent) { LocalPosition = at };
        // Texts keep their size whatever the table's scale.
        var s = parent.LossyScale.X;
        go.LocalScale = s == 0 ? Vector3.One : new Vector3(0.01f / s * 100f, 0.01f / s * 100f, 1);
        var t = go.AddComponent<WorldText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.SortingOrder = 200_000;
        return go;
    }
}
