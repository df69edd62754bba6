using System.Collections;
using System.Numerics;
using Tesmor.Core.Cards;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>A combination animation: real card faces fanning out over a burst of light and one caption per syllable
/// jumping up, each growing in on its turn, so the name builds up syllable by syllable.</summary>
public sealed class CombinationAnimation : Component
{
    /// <summary>The voice requested when it plays.</summary>
    public string voice = "";
    /// <summary>The card objects, card1 first.</summary>
    public readonly List<GameObject> cards = new();
    /// <summary>The caption objects, text1 first.</summary>
    public readonly List<GameObject> texts = new();
    /// <summary>Reset poses of the cards (position, rotation).</summary>
    public readonly List<(Vector3 at, float rot)> card_reset = new();
    /// <summary>Targets of card2 and on.</summary>
    public readonly List<(Vector3 at, float rot)> card_targets = new();
    /// <summary>Reset positions of the captions.</summary>
    public readonly List<Vector3> text_reset = new();
    /// <summary>Caption targets.</summary>
    public readonly List<Vector3> text_targets = new();
    /// <summary>Card speed (units and degrees per second).</summary>
    public float card_speed = 300f;
    /// <summary>Caption speed.</summary>
    public float text_speed = 120f;
    /// <summary>The light behind the cards, turning slowly while the animation plays.</summary>
    public GameObject? glow;
    /// <summary>Seconds a caption takes to grow to its size as its pop starts.</summary>
    public const float PopIn = 0.15f;
    private readonly Dictionary<GameObject, Vector3> fullScale = new();

    /// <summary>Reset, card moves 0.1 s apart, the captions one after another, 0.25 s, hidden.</summary>
    public IEnumerator Play()
    {
        for (int i = 0; i < cards.Count; i++)
        {
            cards[i].LocalPosition = card_reset[i].at;
            cards[i].LocalRotationZ = card_reset[i].rot;
        }
        for (int i = 0; i < texts.Count; i++)
        {
            texts[i].LocalPosition = text_reset[i];
            if (!fullScale.ContainsKey(texts[i])) fullScale[texts[i]] = texts[i].LocalScale;
            texts[i].LocalScale = Vector3.Zero;
        }
        if (glow is not null) StartCoroutine(Turn(glow));
        for (int i = 0; i < card_targets.Count; i++)
        {
            if (i > 0) yield return Wait.Seconds(0.1f);
            StartCoroutine(MoveCard(cards[i + 1], card_targets[i].at, card_targets[i].rot));
        }
        yield return Wait.Seconds(0.1f);
        yield return Wait.Seconds(0.1f);
        for (int i = 0; i < texts.Count; i++)
            yield return StartCoroutine(Pop(texts[i], text_targets[i]));
        yield return Wait.Seconds(0.25f);
        GameObject.SetActive(false);
    }

    private IEnumerator MoveCard(GameObject card, Vector3 target, float target_rot)
    {
        var start = card.LocalPosition;
        float rot = card.LocalRotationZ;
        float t = 0f;
        while (true)
        {
            yield return Wait.FixedStep;
            t += Clock.FixedDeltaTime;
            if (t >= 1f)
            {
                card.LocalPosition = target;
                card.LocalRotationZ = target_rot;
                yield break;
            }
            card.LocalPosition = MoveTowards(start, target, t * card_speed);
            float d = target_rot - rot, step = t * card_speed;
            card.LocalRotationZ = MathF.Abs(d) <= step ? target_rot : rot + MathF.Sign(d) * step;
        }
    }

    // The light turns and breathes while the animation is shown.
    private IEnumerator Turn(GameObject light)
    {
        var size = light.LocalScale;
        float t = 0f;
        while (GameObject.ActiveSelf)
        {
            yield return Wait.FixedStep;
            t += Clock.FixedDeltaTime;
            light.LocalRotationZ = t * 40f;
            float breathe = 1f + 0.06f * MathF.Sin(t * 9f);
            light.LocalScale = new Vector3(size.X * breathe, size.Y * breathe, 1);
        }
        light.LocalScale = size;
    }

    private IEnumerator Pop(GameObject text, Vector3 target)
    {
        var start = text.LocalPosition;
        var full = fullScale.TryGetValue(text, out var f) ? f : text.LocalScale;
        bool rising = true;
        float t = 0f;
        while (true)
        {
            yield return Wait.FixedStep;
            t += Clock.FixedDeltaTime;
            // Grows in with a little overshoot, then settles.
            float g = Math.Clamp(t / PopIn, 0f, 1f), over = g < 1f ? g * (1.25f - 0.25f * g) : 1f;
            text.LocalScale = full * over;
            if (rising)
            {
                text.LocalPosition = MoveTowards(start, target, t * text_speed);
                if (t >= 0.75f || text.LocalPosition.Y >= target.Y) rising = false;
            }
            else
            {
                text.LocalPosition = MoveTowards(target, start, t * text_speed);
            }
            if (t >= 1.5f || (!rising && text.LocalPosition == start))
            {
                text.LocalPosition = start;
                text.LocalScale = full;
                yield break;
            }
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float distance)
    {
        var d = to - from;
        float len = d.Length();
        return len <= distance || len == 0f ? to : from + d / len * distance;
    }
}
