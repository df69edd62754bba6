using System.Collections;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>Hides its object a number of real seconds after each activation.</summary>
public sealed class CDelayedDeactive : Component
{
    /// <summary>Seconds of real time the object stays shown.</summary>
    public float delay = 1f;

    private Coroutine? _timer;

    protected override void OnEnable()
    {
        StopCoroutine(_timer);
        _timer = StartCoroutine(Hide());
    }

    private IEnumerator Hide()
    {
        yield return Wait.Realtime(delay);
        GameObject.SetActive(false);
    }
}
