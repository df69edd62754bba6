using System.Collections;
using System.Numerics;
using Tesmor.Core.Cards;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>One ready effect object per card event, switched on when a table reports the event.</summary>
public sealed class CEffectManager : CSceneSingleton<CEffectManager>
{
    /// <summary>The effect objects by event.</summary>
    public readonly Dictionary<CARD_EVENT_TYPE, GameObject> effects = new();

    /// <summary>Where the copies are placed (their parent).</summary>
    public GameObject? effect_root;

    /// <summary>Loads the six effects; called once per table.</summary>
    public void load_effects()
    {
        load_effect(CARD_EVENT_TYPE.KISS, "ef_kiss");
        load_effect(CARD_EVENT_TYPE.BOMB, "ef_explosion");
        load_effect(CARD_EVENT_TYPE.PPUK, "ef_ppuk");
        load_effect(CARD_EVENT_TYPE.CLEAN, "ef_clean");
        load_effect(CARD_EVENT_TYPE.DDADAK, "ef_ddadak");
        load_effect(CARD_EVENT_TYPE.START_PPUK, "ef_start_ppuk");
    }

    /// <summary>Copies the resource "effects/NAME", inactive, under the event (a second load of an event fails).</summary>
    public void load_effect(CARD_EVENT_TYPE event_type, string effect_name)
    {
        var template = Engine.Resources.Load("effects/" + effect_name)
            ?? throw new InvalidOperationException("missing effect resource effects/" + effect_name);
        var copy = Engine.Instantiate(template, effect_root);
        copy.SetActive(false);
        effects.Add(event_type, copy);
    }

    /// <summary>Shows the event's effect; events without one show nothing.</summary>
    public void play(CARD_EVENT_TYPE event_type)
    {
        if (!effects.TryGetValue(event_type, out var go)) return;
        go.SetActive(false);
        go.SetActive(true);
    }
}

/// <summary>The queue of completed combinations, played one after another with their voices.</summary>
public sealed class PlayEffectManager : CSceneSingleton<PlayEffectManager>
{
    /// <summary>Combination names waiting, oldest first.</summary>
    public readonly Queue<string> Effect_Controller = new();

    /// <summary>The five animations by queue name.</summary>
    public readonly Dictionary<string, CombinationAnimation> animations = new();

    /// <summary>Plays every queued combination to its end, then waits one frame.</summary>
    public IEnumerator EffectController()
    {
        Engine.Log.Log("EffectController " + Effect_Controller.Count);
        while (Effect_Controller.Count > 0)
        {
            string name = Effect_Controller.Dequeue();
            if (string.IsNullOrEmpty(name) || !animations.TryGetValue(name, out var anim)) continue;
            EffectSound.instance.OnPlaySound(anim.voice);
            anim.GameObject.SetActive(true);
            // The animation's routine runs on the manager, so hiding the animation at its end cannot stop it
            // before the wait sees it finish.
            yield return StartCoroutine(anim.Play());
        }
        yield return null;
    }
}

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
