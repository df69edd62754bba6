using Tesmor.Engine;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Foundation.Tiers;

/// <summary>
/// Tier names, the promotion rule and the tier-up popup. A player's tier (2 to 9) lives in <see cref="save.my_tier"/>;
/// it rises one step per single-player game at most, when the all-time score and, from tier 5 on, the online wins
/// reach the row of the present tier. Survives scene loads.
/// </summary>
public sealed class Tier : CSceneSingleton<Tier>
{
    private static readonly string[] names = ["하수", "중수", "고수", "장인", "전설", "신선", "신"];

    // Present tier → (all-time score, online wins) needed for the next; tier 2 and below need any score above 0.
    private static readonly (int tier, long score, int wins)[] thresholds =
    [
        (3, 450, 0),
        (4, 5_000, 0),
        (5, 75_000, 20),
        (6, 1_000_000, 100),
        (7, 5_000_000, 500),
        (8, 100_000_000, 1_000),
    ];

    /// <summary>The tier-up popup.</summary>
    public GameObject? TierBoard;
    /// <summary>Badges of tiers 3 to 9, inside the popup.</summary>
    public GameObject? c, j, s, jh, l, g, god;
    /// <summary>The popup's text: the new tier's name.</summary>
    public UIText? UpTierText;

    /// <summary>Survives scene loads, with its popup on a canvas of its own.</summary>
    protected override void Awake()
    {
        if (GameObject.Parent is null) DontDestroyOnLoad(GameObject);
        if (TierBoard is null) BuildPopup();
    }

    private void BuildPopup()
    {
        var canvas = GameObject.Engine.CreateObject("TierCanvas", GameObject);
        canvas.AddComponent<Canvas>().SortingOrder = 90;
        canvas.AddComponent<RectTransform>().Size = Engine.CanvasSize;
        TierBoard = Kit.Board(canvas, "TierBoard", "등급 상승", new System.Numerics.Vector2(560, 640), out var card);
        // Rays of light turn behind the badges on a dark round field.
        Kit.Panel(card, "field", new System.Numerics.Vector2(0, 60), new System.Numerics.Vector2(500, 300), AppSkin.FeltDark, catchPointer: false);
        var rays = Icons.Picture(card, "rays", "plate_glow", new System.Numerics.Vector2(0, 55), 430);
        rays.Color = Color.FromBytes(255, 226, 140);
        rays.GameObject.AddComponent<Spin>();
        // Each tier's painted badge lies over the one before; the newest grows in over the old.
        var badges = new GameObject[7];
        string[] keys = ["c", "j", "s", "jh", "l", "g", "god"];
        for (var i = 0; i < 7; i++)
        {
            badges[i] = Icons.TierBadge(card, keys[i], i + 3, new System.Numerics.Vector2(0, 50), 280).GameObject;
            badges[i].AddComponent<GrowIn>();
            badges[i].SetActive(false);
        }
        (c, j, s, jh, l, g, god) = (badges[0], badges[1], badges[2], badges[3], badges[4], badges[5], badges[6]);
        UpTierText = Kit.Label(card, "UpTierText", "", new System.Numerics.Vector2(0, -135), new System.Numerics.Vector2(500, 60), AppSkin.Title);
        UpTierText.Bold = true;
        Kit.Button(card, "close", "확인", new System.Numerics.Vector2(0, -235), DownPaege);
    }

    /// <summary>The tier's name; "" outside 3 to 9.</summary>
    public static string TierCheck(int tier) => tier is >= 3 and <= 9 ? names[tier - 3] : "";

    /// <summary>A tier name's number, 3 to 9; 0 for any other text.</summary>
    public static int StringTierCheck(string? tier)
    {
        var i = tier is null ? -1 : Array.IndexOf(names, tier);
        return i < 0 ? 0 : i + 3;
    }

    /// <summary>How far a player at <paramref name="tier"/> has come toward the next tier, 0 to 1: the lesser of the
    /// score's and the online wins' share of the present tier's row (1 at the last tier).</summary>
    public static float Progress(int tier, long full_score, int multi_win_count)
    {
        if (tier >= 9) return 1;
        if (tier <= 2) return full_score >= 1 ? 1 : 0;
        foreach (var (t, score, wins) in thresholds)
            if (t == tier)
                return MathF.Min(Math.Clamp(full_score / (float)score, 0, 1), wins == 0 ? 1 : Math.Clamp(multi_win_count / (float)wins, 0, 1));
        return 0;
    }

    /// <summary>True when a player at <paramref name="tier"/> with these totals has earned the next tier.</summary>
    public static bool Reaches(int tier, long full_score, int multi_win_count)
    {
        if (tier >= 9) return false;
        if (tier <= 2) return full_score >= 1;
        foreach (var (t, score, wins) in thresholds)
            if (t == tier) return full_score >= score && multi_win_count >= wins;
        return false;
    }

    /// <summary>One promotion step at most, stored; then the popup, unless the caller shows it later with
    /// <see cref="ShowTier(int, Action?)"/>. True when the player rose.</summary>
    public bool TierUp(bool popup = true)
    {
        var player = save.instance;
        if (!Reaches(player.my_tier, player.full_score, player.multi_win_count)) return false;
        player.my_tier++;
        // The user record shows the tier to others (rankings, profiles, the feed's uploads): it follows at once.
        Engine.FindObjectOfType<CloudService>()?.SaveTier();
        if (popup) TierUpImage();
        else player.TierSave();
        return true;
    }

    /// <summary>Stores the tier and, for tiers 3 to 9, switches its badge on and shows the popup.</summary>
    public void TierUpImage()
    {
        var player = save.instance;
        player.TierSave();
        ShowTier(player.my_tier);
    }

    /// <summary>Switches on a tier's badge and shows the popup with its name (nothing outside 3 to 9).</summary>
    public void ShowTier(int tier)
    {
        var badge = Badge(tier);
        if (badge is null) return;
        badge.SetActive(true);
        // The newest on top grows in over the badge before it.
        badge.SetAsLastSibling();
        badge.GetComponent<GrowIn>()?.Play();
        Kit.Show(TierBoard);
        if (UpTierText is not null) UpTierText.Value = TierCheck(tier);
    }

    /// <summary>Shows the popup as <see cref="ShowTier(int)"/> does; <paramref name="closed"/> runs when it closes
    /// (at once when there is no popup for the tier).</summary>
    public void ShowTier(int tier, Action? closed)
    {
        if (Badge(tier) is null)
        {
            closed?.Invoke();
            return;
        }
        _closed = closed;
        ShowTier(tier);
    }

    private Action? _closed;

    /// <summary>Hides the popup; the badges stay on.</summary>
    public void DownPaege()
    {
        Kit.Hide(TierBoard);
        var closed = _closed;
        _closed = null;
        closed?.Invoke();
    }

    private GameObject? Badge(int tier) => tier switch
    {
        3 => c, 4 => j, 5 => s, 6 => jh, 7 => l, 8 => g, 9 => god,
        _ => null,
    };
}

/// <summary>Turns its object slowly and steadily in real time (rays of light behind a celebration).</summary>
public sealed class Spin : Component
{
    /// <summary>Degrees a second.</summary>
    public float Speed = 24f;

    protected override void Update() => GameObject.LocalRotationZ = (float)(Clock.RealTime * Speed % 360);
}

/// <summary>Grows its object in from small with a little overshoot over a third of a second of real time.</summary>
public sealed class GrowIn : Component
{
    /// <summary>Seconds the growth takes.</summary>
    public const float Seconds = 0.35f;
    private double start = double.NegativeInfinity;

    /// <summary>Starts the growth.</summary>
    public void Play()
    {
        start = Clock.RealTime;
        GameObject.LocalScale = new System.Numerics.Vector3(0.3f, 0.3f, 1);
    }

    /// <summary>Ends the growth at once (a still picture of the popup).</summary>
    public void Finish()
    {
        start = double.NegativeInfinity;
        GameObject.LocalScale = System.Numerics.Vector3.One;
    }

    protected override void Update()
    {
        var t = (float)((Clock.RealTime - start) / Seconds);
        if (t > 1.4f) return;
        float s = t >= 1 ? 1 : 0.3f + 0.7f * t + 0.5f * MathF.Sin(t * MathF.PI) * 0.3f;
        GameObject.LocalScale = new System.Numerics.Vector3(s, s, 1);
    }
}
