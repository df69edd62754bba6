using System.Numerics;
using Tesmor.Core.Cards;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Table;

/// <summary>
/// The "play" scene: the single-player table on the 720 × 1280 portrait canvas. The whole layout is written here
/// once. Table positions are in canvas units (the table object is scaled so one of its units is one canvas unit,
/// y up, origin at the centre); cards are 112 × 168 at the hand's scale 1, so a pile card (0.56) is 63 × 94.
/// </summary>
/// <remarks>
/// From the top: the opponent's hand (ten face-down cards at 0.5) with the settings button clear of it on the right;
/// the opponent's piles, a chip with the kind and its count on each, and its plate (nickname, tier badge, score and
/// counters) on the right; the floor, twelve month slots in rows of four round the deck in the middle (the first eight
/// above and below it, the last four beside it); the band a scene's own buttons lie in (<see cref="BandY"/>); the
/// player's piles with their chips and the player's plate (hearts as well) on the right; the player's hand in one
/// row of ten, each card over its left neighbour; under it the dock a scene's bar lies in (<see cref="DockY"/>). The
/// seat whose turn it is has its plate framed in gold with a tab saying so. Popups lie on the UI canvas above
/// everything and take every press while open.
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
        new(-201, 355, 0), new(-67, 355, 0), new(67, 355, 0), new(201, 355, 0),
        new(-201, -5, 0), new(-67, -5, 0), new(67, -5, 0), new(201, -5, 0),
        new(-270, 175, 0), new(-135, 175, 0), new(135, 175, 0), new(270, 175, 0),
    ];

    /// <summary>Where the deck lies: the middle of the floor.</summary>
    public static readonly Vector3 Deck = new(0, 175, 0);

    /// <summary>Pile starts (KWANG, YEOL, TEE, PEE) of the player and of the opponent.</summary>
    public static readonly Vector3[] MyPiles = [new(-322, -305, 0), new(-209, -305, 0), new(-76, -305, 0), new(57, -305, 0)];
    /// <summary>The opponent's pile starts.</summary>
    public static readonly Vector3[] OtherPiles = [new(-322, 484, 0), new(-209, 484, 0), new(-76, 484, 0), new(57, 484, 0)];

    /// <summary>How far the next row of a long pile lies from the one before: toward the player's hand, or on the
    /// opponent's side toward its hand (there by no more than the room left under the hand, see <see cref="RowStep"/>).</summary>
    public const float PileRowStep = 22;

    /// <summary>The row step of a seat's animals, ribbons and brights: <see cref="PileRowStep"/>, or less where the
    /// hand lies closer, so a second row stays clear of the hand's cards (the opponent's small hand lies 15 units over
    /// its piles).</summary>
    public static float RowStep(Vector3[] piles, Vector3 hand, Vector3 handScale)
    {
        float pile = CPlayRoomUI.SCALE_TO_MY_FLOOR.Y * CardHeight / 2, held = handScale.Y * CardHeight / 2;
        float room = MathF.Abs(hand.Y - piles[0].Y) - pile - held;
        return MathF.Min(PileRowStep, MathF.Floor(room));
    }

    /// <summary>The kinds of the piles, left to right.</summary>
    public static readonly PAE_TYPE[] PileKinds = [PAE_TYPE.KWANG, PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE];

    /// <summary>How many cards a row of a pile holds: as many as lie clear of the next kind's pile, or of the plate
    /// for the pee (13 pee; 8 animals or ribbons, of the 9 and 10 a game has).</summary>
    public static int PileWrap(Vector3[] piles, int kind, Vector3 plate)
    {
        float half = CPlayRoomUI.SCALE_TO_MY_FLOOR.X * CardWidth / 2;
        float end = kind < piles.Length - 1 ? piles[kind + 1].X - half : plate.X - PlateSize.X / 2;
        return 1 + (int)MathF.Floor((end - half - piles[kind].X) / CPlayerCardPosition.step_of(PileKinds[kind]));
    }

    /// <summary>The player's hand position i: one row of ten, each card over the left part of its neighbour.</summary>
    public static Vector3 MyHand(int i) => new(-298 + i * 66, HandFoot + CardHeight / 2, 0);

    /// <summary>The lowest edge of the player's hand.</summary>
    public const float HandFoot = -480 - CardHeight / 2;

    /// <summary>The opponent's hand position i: one row of ten.</summary>
    public static Vector3 OtherHand(int i) => new(-318 + i * 50, 588, 0);

    /// <summary>Where a hint mark lies on a hand card: its outline centred on the card.</summary>
    public static readonly Vector3 HintOnCard = Vector3.Zero;

    /// <summary>The plates' centres (the player's, the opponent's) and their size.</summary>
    public static readonly Vector3 MyPlate = new(267, -305, 0), OtherPlate = new(267, 484, 0);

    /// <summary>The centre line of the band between the floor and the player's piles, where a scene lays its own
    /// buttons (the lobby's region and random match, the match chat, the replay's controls), clear of the floor's
    /// last row with a month three deep.</summary>
    public const float BandY = -180;

    /// <summary>The centre line of the dock under the player's hand, where the lobby's bar lies.</summary>
    public const float DockY = -610;

    /// <summary>A plate's size in table units.</summary>
    public static readonly Vector2 PlateSize = new(180, 80);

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

        // A table whose card sound goes elsewhere (a replay) has its scene's own music.
        if (env.card_sound is null)
        {
            var sound = engine.CreateObject("SoundPlayer");
            sound.AddComponent<AudioSource>();
            sound.AddComponent<AudioSource>();
            var player = sound.AddComponent<SoundPlayer>();
            player.book = env.sound_book ?? env.table_book;
            player.switches = score.sound_switches;
        }
        EffectSound.instance.book = env.sound_book ?? env.table_book;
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

        var infoMe = Plate(table, "player_info_01", MyPlate, MyPiles, under: true);
        var infoOther = Plate(table, "player_info_02", OtherPlate, OtherPiles, under: false);
        var myTurn = TurnMark(infoMe, "my_turn", "내 차례", below: true);
        var aiTurn = TurnMark(infoOther, "ai_turn", "상대 차례", below: false);

        var peePos = new GameObject("get_others_pee_pos", table) { LocalPosition = new Vector3(220, 170, 0) };
        var peeTemplate = Text(table, "get_others_pee", "", Vector3.Zero, 40, Color.White);
        peeTemplate.AddComponent<GetOtherPee>().pee_text = peeTemplate.GetComponent<WorldText>();
        // The number on a dark pill, so its yellow or red reads over a pale card as well as over the felt.
        var peeBack = new GameObject("back", peeTemplate) { LocalScale = new Vector3(1.25f, 1.9f, 1) };
        var pbr = peeBack.AddComponent<SpriteRenderer>();
        pbr.Sprite = Icons.Sprite(engine, Icons.Chip);
        pbr.SortingOrder = 199_999;
        peeTemplate.SetActive(false);

        // The go and stop calls large over the middle of the table (the burst 2.2 times its picture).
        var goTemplate = new GameObject("goEffect", table) { LocalPosition = new Vector3(0, 170, 0), LocalScale = new Vector3(220, 220, 1) };
        var plate = goTemplate.AddComponent<SpriteRenderer>();
        plate.Sprite = engine.Sprites.Get("plate_go");
        plate.SortingOrder = 300_000;
        // The same words twice, a hair apart, write them in a heavier stroke.
        var g1 = new GameObject("text1", goTemplate) { LocalPosition = new Vector3(0.015f, 0, 0) };
        var t1 = g1.AddComponent<WorldText>();
        t1.FontSize = 64; t1.Color = Color.FromBytes(40, 20, 10); t1.Bold = true; t1.SortingOrder = 300_001;
        var g2 = new GameObject("text2", goTemplate);
        var t2 = g2.AddComponent<WorldText>();
        t2.FontSize = 64; t2.Color = Color.FromBytes(40, 20, 10); t2.Bold = true; t2.SortingOrder = 300_002;
        var banner = goTemplate.AddComponent<MultiGoStopEffect>();
        banner.text1 = t1;
        banner.text2 = t2;
        // The count of goes on a seal pressed onto the burst's upper right.
        var stamp = new GameObject("stamp", goTemplate) { LocalPosition = new Vector3(1.1f, 0.62f, 0), LocalScale = new Vector3(1f, 1f, 1), LocalRotationZ = -12 };
        var ssr = stamp.AddComponent<SpriteRenderer>();
        ssr.Sprite = Icons.Sprite(engine, Icons.Stamp);
        ssr.SortingOrder = 300_003;
        var st = new GameObject("count", stamp).AddComponent<WorldText>();
        st.FontSize = 40; st.Color = AppSkin.Paper; st.Bold = true; st.SortingOrder = 300_004;
        banner.stamp = stamp;
        banner.stamp_text = st;
        goTemplate.SetActive(false);

        var ui = TablePages.BuildPages(canvas);

        var room = table.AddComponent<CPlayRoomUI>();
        room.run_on(env);
        room.layout.attach(new TableSceneParts(floorRoot, deck, myTurn, aiTurn, peeTemplate, peePos, goTemplate,
            infoMe.GetComponent<CPlayerInfoSlot>(), infoOther.GetComponent<CPlayerInfoSlot>()));
        var mePlate = infoMe.GetComponent<SeatPlate>()!;
        mePlate.piles = room.layout.player_card_manager[0];
        mePlate.Set(env.nickname, () => env.player.my_tier, () => env.player.heart);
        var otherPlate = infoOther.GetComponent<SeatPlate>()!;
        otherPlate.piles = room.layout.player_card_manager[1];
        // The computer plays at the player's tier unless the table names its own.
        if (env.opponent_tier is int fixedTier) otherPlate.Set(env.opponent_name, fixedTier, null);
        else otherPlate.Set(env.opponent_name, () => env.player.my_tier, null);
        // Awake ran when the component was added; the anchors are plain data filled here.
        fill_anchor(room.layout.player_card_positions[0], MyPiles, MyPlate, MyHand);
        fill_anchor(room.layout.player_card_positions[1], OtherPiles, OtherPlate, OtherHand);
        _ = ui;
        table.SetActive(true);
        return room;
    }

    private static void fill_anchor(CPlayerCardPosition anchor, Vector3[] piles, Vector3 plate, Func<int, Vector3> hand)
    {
        for (int k = 0; k < piles.Length; k++) anchor.floor_positions[PileKinds[k]] = piles[k];
        anchor.hand_positions.Clear();
        for (int i = 0; i < 10; i++) anchor.hand_positions.Add(hand(i));
        // A long pile continues on a second row, away from the floor.
        for (int k = 0; k < piles.Length; k++) anchor.pile_wraps[PileKinds[k]] = PileWrap(piles, k, plate);
        bool mine = piles[3].Y < 0;
        float room = RowStep(piles, hand(0), mine ? CPlayRoomUI.SCALE_TO_MY_HAND : CPlayRoomUI.SCALE_TO_OTHER_HAND);
        for (int k = 0; k < piles.Length; k++)
        {
            // The pee's second row starts at its 14th card, when the hand no longer reaches over the pee (only a
            // hand's eighth card and on lie above it): it keeps the full step.
            float step = PileKinds[k] == PAE_TYPE.PEE ? PileRowStep : room;
            anchor.pile_row_steps[PileKinds[k]] = mine ? step : -step;
        }
    }

    private static void Background(Engine.Engine engine)
    {
        // The felt goes on past the canvas into the window's bars.
        engine.BackgroundColor = AppSkin.Felt;
        // The painted cloth (180 × 320 pixels at 100 a unit) stretched over the 7.2 × 12.8 units of the table.
        var go = engine.CreateObject("Background");
        go.LocalScale = new Vector3(4, 4, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = engine.Sprites.Get(TableAssets.Felt);
        sr.SortingOrder = int.MinValue;
    }

    // A seat's plate: badge and nickname, then score and hearts, then the go, ppuk, shake and pee counters; and the
    // count of each pile kind over (the opponent's) or under (the player's) its pile. The counter texts keep the
    // names CPlayerInfoSlot looks up.
    private static GameObject Plate(GameObject table, string name, Vector3 at, Vector3[] piles, bool under)
    {
        var go = new GameObject(name, table) { LocalPosition = at };
        // The painted plate: a dark rounded ground in a thin gold frame (180 × 80 pixels at 100 a unit).
        var ground = Rect(go, "plate", Vector3.Zero, PlateSize, Color.White, -10);
        ground.LocalScale = new Vector3(ground.LocalScale.X / 180f, ground.LocalScale.Y / 80f, 1);
        ground.GetComponent<SpriteRenderer>()!.Sprite = table.Engine.Sprites.Get(TableAssets.Plate);
        var seat = go.AddComponent<SeatPlate>();
        var badge = new GameObject("badge", go) { LocalPosition = new Vector3(-68, 21, 0), LocalScale = new Vector3(20, 20, 1) };
        seat.badge = badge.AddComponent<SpriteRenderer>();
        seat.badge.SortingOrder = 200_000;
        seat.nickname = Text(go, "nickname", "", new Vector3(-46, 21, 0), 19, Color.White, TextAnchor.MiddleLeft).GetComponent<WorldText>();
        // The counters show bare numbers; their units are labels of the plate.
        Text(go, "score", "0", new Vector3(-14, -3, 0), 23, AppSkin.FeltGold, TextAnchor.MiddleRight).GetComponent<WorldText>()!.Bold = true;
        Text(go, "score_unit", "점", new Vector3(-13, -3, 0), 23, AppSkin.FeltGold, TextAnchor.MiddleLeft).GetComponent<WorldText>()!.Bold = true;
        var hearts = seat.hearts = new GameObject("hearts", go);
        var heart = new GameObject("icon", hearts) { LocalPosition = new Vector3(28, -3, 0), LocalScale = new Vector3(32, 32, 1) };
        var hsr = heart.AddComponent<SpriteRenderer>();
        hsr.Sprite = Icons.Sprite(table.Engine, Icons.Heart);
        hsr.SortingOrder = 200_000;
        seat.heart_text = Text(hearts, "heart", "", new Vector3(42, -3, 0), 18, Color.White, TextAnchor.MiddleLeft).GetComponent<WorldText>();
        // The counters at 18 units, so the line stays sharp in a window; the line starts under the badge's left edge
        // and leaves a two-digit pee count as much room on the right, clear of the gold frame.
        Text(go, "go", "0고", new Vector3(-74, -26, 0), 18, AppSkin.FeltQuiet, TextAnchor.MiddleLeft);
        Text(go, "ppuk", "0뻑", new Vector3(-44, -26, 0), 18, AppSkin.FeltQuiet, TextAnchor.MiddleLeft);
        Text(go, "shake", "", new Vector3(-14, -26, 0), 18, AppSkin.FeltQuiet, TextAnchor.MiddleLeft);
        var c = new GameObject("Canvas", go);
        Text(go, "pee_unit", "피", new Vector3(36, -26, 0), 18, AppSkin.FeltQuiet, TextAnchor.MiddleLeft);
        Text(c, "pee", "0", new Vector3(54, -26, 0), 18, AppSkin.FeltQuiet, TextAnchor.MiddleLeft);
        go.AddComponent<CPlayerInfoSlot>();
        // Each pile's chip with its kind and count, from the pile's left edge, on the edge away from the floor.
        var half = CPlayRoomUI.SCALE_TO_MY_FLOOR.Y * CardHeight / 2;
        for (int k = 0; k < 4; k++)
        {
            var p = piles[k] - at + new Vector3(-CPlayRoomUI.SCALE_TO_MY_FLOOR.X * CardWidth / 2 + 32, under ? -half : half, 0);
            var chip = new GameObject("chip" + k, go) { LocalPosition = p, LocalScale = new Vector3(100, 100, 1) };
            var csr = chip.AddComponent<SpriteRenderer>();
            csr.Sprite = Icons.Sprite(table.Engine, Icons.Chip);
            csr.SortingOrder = 199_500;
            chip.SetActive(false);
            seat.pile_chips[k] = chip;
            var count = Text(go, "count" + k, "", p, 16, Color.White).GetComponent<WorldText>()!;
            count.Bold = true;
            seat.pile_counts[k] = count;
        }
        return go;
    }

    // The turn mark: a gold frame round the plate and a tab saying whose turn it is, under the player's plate or over
    // the opponent's.
    private static GameObject TurnMark(GameObject plate, string name, string text, bool below)
    {
        var go = new GameObject(name, plate);
        var gold = AppSkin.Primary;
        float w = PlateSize.X, h = PlateSize.Y, t = 4;
        Rect(go, "top", new Vector3(0, h / 2 - t / 2, 0), new Vector2(w, t), gold, 199_000);
        Rect(go, "bottom", new Vector3(0, -h / 2 + t / 2, 0), new Vector2(w, t), gold, 199_000);
        Rect(go, "left", new Vector3(-w / 2 + t / 2, 0, 0), new Vector2(t, h), gold, 199_000);
        Rect(go, "right", new Vector3(w / 2 - t / 2, 0, 0), new Vector2(t, h), gold, 199_000);
        // The tab hangs outside the plate, clear of its lines.
        var y = below ? -h / 2 - 11 : h / 2 + 11;
        Rect(go, "tab", new Vector3(0, y, 0), new Vector2(96, 22), gold, 199_000);
        Text(go, "label", text, new Vector3(0, y, 0), 17, AppSkin.Ink).GetComponent<WorldText>()!.Bold = true;
        go.SetActive(false);
        return go;
    }

    // A filled rectangle of the table (the white pixel, tinted), in table units.
    private static GameObject Rect(GameObject parent, string name, Vector3 at, Vector2 size, Color color, int order)
    {
        var go = new GameObject(name, parent) { LocalPosition = at };
        var s = parent.LossyScale.X;
        float k = s == 0 ? 100f : 0.01f / s * 100f;
        go.LocalScale = new Vector3(size.X * k, size.Y * k, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = parent.Engine.Sprites.Get(TableAssets.White);
        sr.Color = color;
        sr.SortingOrder = order;
        return go;
    }

    internal static GameObject Text(GameObject parent, string name, string text, Vector3 at, float size, Color color,
        TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var go = new GameObject(name, parent) { LocalPosition = at };
        // Texts keep their size whatever the table's scale.
        var s = parent.LossyScale.X;
        go.LocalScale = s == 0 ? Vector3.One : new Vector3(0.01f / s * 100f, 0.01f / s * 100f, 1);
        var t = go.AddComponent<WorldText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Anchor = anchor;
        t.SortingOrder = 200_000;
        return go;
    }
}
