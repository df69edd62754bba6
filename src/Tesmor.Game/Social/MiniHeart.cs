using System.Numerics;
using Tesmor.Engine;

namespace Tesmor.Game.Social;

/// <summary>A small heart flying to a target: per fixed step it moves toward it by at most 1000·t² units, and is
/// destroyed on arrival.</summary>
public sealed class MiniHeart : Component
{
    private Vector2 start, target;
    private float t;
    private bool moving;

    /// <summary>The distance flown after t seconds of flight.</summary>
    public static float Reach(float t) => 1000f * t * t;

    /// <summary>Starts the flight.</summary>
    public void OnMove(Vector2 from, Vector2 to)
    {
        start = from;
        target = to;
        t = 0;
        moving = true;
    }

    protected override void FixedUpdate()
    {
        if (!moving) return;
        t += Engine.Clock.FixedDeltaTime;
        var d = Vector2.Distance(start, target);
        var reach = Reach(t);
        if (reach >= d)
        {
            GameObject.LocalPosition = new Vector3(target, 0);
            moving = false;
            Engine.Destroy(GameObject);
            return;
        }
        var at = start + (target - start) * (reach / d);
        GameObject.LocalPosition = new Vector3(at, 0);
    }
}
