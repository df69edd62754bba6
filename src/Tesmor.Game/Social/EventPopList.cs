using System.Collections;
using System.Numerics;
using Tesmor.Engine;

namespace Tesmor.Game.Social;

/// <summary>One row of the inbox: a pending reward with its kind, amount and time left; its button takes it. A
/// message wider than the row's message area runs across it (<see cref="Marquee"/>) instead of wrapping.</summary>
public sealed class EventPopList : Component
{
    public string key = "";
    public SERVER_EVENT Event_type;
    public int result;
    /// <summary>True while the reward has not expired.</summary>
    public bool state;
    public UIText mainText = null!, resultText = null!, timeCountText = null!;
    /// <summary>The measuring copy of the message (never shown) and the running copy of a wide one.</summary>
    public UIText testText = null!, movingMainText = null!;
    public GameObject heart = null!, pick_heart_box = null!;

    /// <summary>The row's message (whichever copy shows it).</summary>
    public string Message => testText.Value;

    /// <summary>Lays the message out once the measuring copy has its width: a narrow one stays in
    /// <see cref="mainText"/> (where it shows from the start), a wide one runs in <see cref="movingMainText"/> for as
    /// long as the row exists.</summary>
    public IEnumerator Layout(string message)
    {
        testText.Value = message;
        yield return Wait.Realtime(0.1f);
        var size = testText.PreferredSize;
        if (!Marquee.Runs(size.X)) yield break;
        mainText.GameObject.SetActive(false);
        movingMainText.Value = message;
        movingMainText.RectTransform.Size = size;
        var x = Marquee.Start(size.X);
        movingMainText.GameObject.LocalPosition = new Vector3(x, 0, 0);
        movingMainText.GameObject.SetActive(true);
        while (true)
        {
            yield return Wait.Realtime(Marquee.Tick);
            x = Marquee.Step(x, size.X);
            movingMainText.GameObject.LocalPosition = new Vector3(x, 0, 0);
        }
    }
}
