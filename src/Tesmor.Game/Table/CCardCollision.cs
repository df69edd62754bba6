using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>Card touch picking: on a press not over the UI, the topmost card under the pointer goes to the callback.</summary>
public sealed class CCardCollision : Component
{
    /// <summary>The touch callback.</summary>
    public delegate void TouchFunc(CCardPicture card);

    /// <summary>Called with the touched card view.</summary>
    public TouchFunc? callback_on_touch;

    protected override void Update()
    {
        if (!Engine.Physics.RaycastPress(out var hit)) return;
        if (!hit.GameObject.CompareTag("card")) return;
        var picture = hit.GameObject.GetComponent<CCardPicture>();
        if (picture is not null) callback_on_touch?.Invoke(picture);
    }
}
