using System.Collections;
using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Game.Table;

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
