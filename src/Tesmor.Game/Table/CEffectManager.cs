using Tesmor.Core.Cards;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;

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
