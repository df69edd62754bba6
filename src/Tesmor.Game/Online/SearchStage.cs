using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Online;

/// <summary>
/// The picture on the search pages: the player's tier badge on a felt mat with three face-down cards circling it
/// while the search runs; once an opponent was offered, the cards have gathered into one face-down card across a
/// small "VS" from the badge, breathing while its answer is awaited. Driven by the real-time clock, so it moves
/// while a page is up and costs nothing while hidden.
/// </summary>
public sealed class SearchStage : Component
{
    /// <summary>The mat's size, and seconds one round of the circling cards takes.</summary>
    public static readonly Vector2 Size = new(460, 200);
    public const float RoundSeconds = 2.4f;

    private static readonly Vector2 Card = new(56, 84);
    private const float RadiusX = 170, RadiusY = 58;

    /// <summary>The player's badge, the circling cards and the found page's "VS".</summary>
    public Image badge = null!;
    public readonly List<GameObject> cards = new();
    public GameObject vs = null!;

    /// <summary>True on the found page: the cards have gathered.</summary>
    public bool found;

    private double start;

    /// <summary>Builds the stage on <paramref name="card"/> at <paramref name="at"/>.</summary>
    public static SearchStage Build(GameObject card, Vector2 at, bool found)
    {
        var mat = Kit.Panel(card, "search_stage", at, Size, AppSkin.FeltDark, catchPointer: false);
        var stage = mat.AddComponent<SearchStage>();
        stage.found = found;
        Kit.Panel(mat, "rule", new Vector2(0, -Size.Y / 2 + 3), new Vector2(Size.X, 6), AppSkin.FeltGold, catchPointer: false);
        stage.badge = Icons.TierBadge(mat, "badge", Icons.FirstTier, found ? new Vector2(-110, 0) : Vector2.Zero, 110);
        var back = Icons.Sprite(card.Engine, Icons.CardBack);
        for (int i = 0; i < (found ? 1 : 3); i++)
        {
            var c = Kit.Panel(mat, "card_" + i, found ? new Vector2(110, 0) : Vector2.Zero, found ? Card * 1.6f : Card, Color.White, catchPointer: false);
            c.GetComponent<Image>()!.Sprite = back;
            stage.cards.Add(c);
        }
        stage.vs = Kit.Label(mat, "vs", "VS", Vector2.Zero, new Vector2(90, 60), 44, AppSkin.FeltGold).GameObject;
        stage.vs.GetComponent<UIText>()!.Bold = true;
        stage.vs.SetActive(found);
        stage.Place(0);
        return stage;
    }

    /// <summary>Shows the player's tier on the badge.</summary>
    public void ShowTier(int tier)
    {
        var sprite = Icons.Badge(tier);
        if (badge.Sprite?.Name != sprite) Icons.Set(badge, sprite);
    }

    protected override void OnEnable() => start = Engine.Clock.RealTime;

    protected override void Update() => Place((float)(Engine.Clock.RealTime - start));

    /// <summary>Lays the cards as they stand <paramref name="t"/> seconds after the page came up.</summary>
    public void Place(float t)
    {
        if (found)
        {
            // The offered opponent's card breathes while its answer is awaited.
            float s = 1 + 0.05f * MathF.Sin(t * MathF.Tau / 1.6f);
            cards[0].LocalScale = new Vector3(s, s, 1);
            return;
        }
        for (int i = 0; i < cards.Count; i++)
        {
            float a = (t / RoundSeconds + i / (float)cards.Count) * MathF.Tau;
            // Round the badge on an ellipse, tilted as they go, larger along the near half.
            float depth = 0.85f + 0.15f * -MathF.Sin(a);
            cards[i].LocalPosition = new Vector3(MathF.Cos(a) * RadiusX, MathF.Sin(a) * RadiusY, 0);
            cards[i].LocalScale = new Vector3(depth, depth, 1);
            cards[i].LocalRotationZ = MathF.Cos(a) * 14;
        }
    }
}
