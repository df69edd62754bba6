using System.Collections;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Online;

/// <summary>
/// The versus intro at the start of a match: the two player cards (tier badge, name, region, online record where the
/// match knows it, tier) slide in from either
/// side, one after the other, the mark between them flies in and grows, and the intro closes by itself about four
/// seconds after it began. Moves and the growth run on fixed steps of game time, the pauses on real time; the
/// intro never changes the time scale, so a paused match keeps it frozen with the table.
/// </summary>
public sealed class Multi_Effect : Component
{
    /// <summary>Units per second a move covers; a move always lasts <see cref="MoveSeconds"/>.</summary>
    public const float MoveSpeed = 7777, MoveSeconds = 0.75f;
    /// <summary>Seconds the mark grows, and its growth per second.</summary>
    public const float GrowSeconds = 1, GrowRate = 30;
    /// <summary>The real-time pauses: before the mark flies in, and before the intro closes.</summary>
    public const float PauseBeforeLine = 0.25f, PauseBeforeEnd = 0.5f;

    /// <summary>The boards' and the mark's start and end positions.</summary>
    public static readonly Vector3 MyFrom = new(-1250, 150, 0), MyTo = new(-95, 150, 0),
        OtherFrom = new(1250, -150, 0), OtherTo = new(95, -150, 0), LineFrom = new(1000, 1000, 0);

    /// <summary>The tier names of badges 1 to 7 (tiers 3 to 9).</summary>
    public static string[] TierNames => PlayerCard.TierNames;

    /// <summary>The backdrop, the two boards and the mark.</summary>
    public GameObject? pannel, my_bord, other_bord, line;
    /// <summary>The lettered "VS" on its flash over the mark, shown once the mark has landed.</summary>
    public GameObject? vs;
    /// <summary>The boards' region lines and names.</summary>
    public UIText? my_dong, my_name, other_dong, other_name;
    /// <summary>The boards' record lines (empty where the match does not know the record).</summary>
    public UIText? my_record, other_record;
    /// <summary>Each board's tier badge (its text is the tier's name; hidden for no tier).</summary>
    public UIText? my_tier, other_tier;

    /// <summary>True from <see cref="EffectOn"/> until the intro has closed.</summary>
    public bool running { get; private set; }

    /// <summary>The intro ended.</summary>
    public event Action? Ended;

    /// <summary>The badge (1 to 7) of a tier given by name or by its number ("3" to "9"); null for any other text.</summary>
    public static int? badge(string? tier) => PlayerCard.Badge(tier);

    private PlayerCard? my_card, other_card;

    /// <summary>Builds the intro under <paramref name="parent"/> (a canvas), hidden.</summary>
    public static Multi_Effect Build(GameObject parent)
    {
        var root = Kit.Panel(parent, "multi_Effect", Vector2.Zero, parent.Engine.CanvasSize, AppSkin.Backdrop);
        var fx = root.AddComponent<Multi_Effect>();
        fx.pannel = Kit.Panel(root, "pannel", Vector2.Zero, new Vector2(parent.Engine.CanvasSize.X, 560), AppSkin.FeltDark, catchPointer: false);
        // The mark and the lettered VS on its burst of light (shown once the mark has landed) lie under the boards:
        // the burst's tips would otherwise bite into the upper board's tier.
        fx.line = Kit.Panel(root, "line", Vector2.Zero, new Vector2(20, 2), AppSkin.FeltGold, catchPointer: false);
        fx.vs = parent.Engine.CreateObject("vs", root);
        fx.vs.AddComponent<RectTransform>().Size = new Vector2(260, 170);
        var flash = Kit.Panel(fx.vs, "flash", Vector2.Zero, new Vector2(260, 170), Color.White, catchPointer: false);
        flash.GetComponent<Image>()!.Sprite = parent.Engine.Sprites.Get("plate_vs") ?? parent.Engine.Sprites.Register("plate_vs", 320, 200);
        var vs = Kit.Label(fx.vs, "text", "VS", Vector2.Zero, new Vector2(220, 120), 80, AppSkin.FeltGold);
        vs.Bold = true;
        fx.my_card = PlayerCard.Build(root, "my_bord", Vector2.Zero);
        fx.other_card = PlayerCard.Build(root, "other_bord", Vector2.Zero);
        (fx.my_bord, fx.my_dong, fx.my_name, fx.my_tier, fx.my_record) = (fx.my_card.root, fx.my_card.region, fx.my_card.name, fx.my_card.tier, fx.my_card.line);
        (fx.other_bord, fx.other_dong, fx.other_name, fx.other_tier, fx.other_record) =
            (fx.other_card.root, fx.other_card.region, fx.other_card.name, fx.other_card.tier, fx.other_card.line);
        root.SetActive(false);
        return fx;
    }

    /// <summary>The record line of a player's online games.</summary>
    public static string Record(int win, int lose) =>
        "전적 " + Kit.Thousands(Math.Max(0, win)) + "승 " + Kit.Thousands(Math.Max(0, lose)) + "패";

    /// <summary>Starts the intro with both players' regions (province and district), names and tiers, and their
    /// records where known.</summary>
    public void EffectOn(string _my_dong, string _my_name, string _other_dong, string _other_name, string? _my_tier,
        string? _other_tier, string _my_top_map, string _other_top_map, string? _my_record = null, string? _other_record = null)
    {
        GameObject.SetActive(true);
        my_bord!.LocalPosition = MyFrom;
        other_bord!.LocalPosition = OtherFrom;
        line!.LocalPosition = LineFrom;
        line.LocalScale = Vector3.One;
        vs!.SetActive(false);
        my_card!.Show(_my_name, _my_top_map + " " + _my_dong, _my_record ?? "", _my_tier);
        other_card!.Show(_other_name, _other_top_map + " " + _other_dong, _other_record ?? "", _other_tier);
        running = true;
        StopAllCoroutines();
        StartCoroutine(RoutineUtils.RunThrowingIterator(Effect()));
    }

    /// <summary>Holds the intro as it stands <paramref name="grown"/> seconds into the mark's growth, both boards
    /// in (a still picture of it).</summary>
    public void hold(float grown)
    {
        StopAllCoroutines();
        my_bord!.LocalPosition = MyTo;
        other_bord!.LocalPosition = OtherTo;
        line!.LocalPosition = Vector3.Zero;
        float s = 1 + GrowRate * Math.Clamp(grown, 0, GrowSeconds);
        line.LocalScale = new Vector3(s, s, 1);
        vs!.SetActive(true);
    }

    private IEnumerator Effect()
    {
        yield return MoveTo(my_bord!, MyTo);
        yield return MoveTo(other_bord!, OtherTo);
        yield return Wait.Realtime(PauseBeforeLine);
        yield return MoveTo(line!, Vector3.Zero);
        vs!.SetActive(true);
        yield return ScaleTo(line!);
        yield return Wait.Realtime(PauseBeforeEnd);
        running = false;
        GameObject.SetActive(false);
        Ended?.Invoke();
    }

    /// <summary>Carries <paramref name="target"/> toward <paramref name="to"/> at <see cref="MoveSpeed"/>, one step
    /// per fixed step, never past it; after <see cref="MoveSeconds"/> it is put on the target and the move ends.</summary>
    public static IEnumerator MoveTo(GameObject target, Vector3 to)
    {
        var from = target.LocalPosition;
        float way = Vector3.Distance(from, to), t = 0;
        while (t < MoveSeconds)
        {
            yield return Wait.FixedStep;
            t += target.Engine.Clock.FixedDeltaTime;
            float done = Math.Min(way, MoveSpeed * t);
            target.LocalPosition = way > 0 ? Vector3.Lerp(from, to, done / way) : to;
        }
        target.LocalPosition = to;
        yield return null;
    }

    private static IEnumerator ScaleTo(GameObject target)
    {
        float t = 0;
        while (t < GrowSeconds)
        {
            yield return Wait.FixedStep;
            t = Math.Min(GrowSeconds, t + target.Engine.Clock.FixedDeltaTime);
            float s = 1 + GrowRate * t;
            target.LocalScale = new Vector3(s, s, 1);
        }
    }
}
