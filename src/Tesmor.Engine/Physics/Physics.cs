using System.Numerics;

namespace Tesmor.Engine;

/// <summary>Base of touch colliders on world objects.</summary>
public abstract class Collider : Component
{
    /// <summary>True when a world point (x, y) lies inside the collider's outline.</summary>
    public abstract bool Contains(Vector2 world);

    /// <summary>World z of the face nearest the camera (smaller is nearer).</summary>
    public abstract float NearZ { get; }
}

/// <summary>A box collider centred on its object (plus <see cref="Center"/>), scaled and turned with it.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Size in the object's local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Centre offset in the object's local units.</summary>
    public Vector3 Center { get; set; }

    public override bool Contains(Vector2 world)
    {
        var local = GameObject.InverseTransformPoint(new Vector3(world, GameObject.Position.Z)) - Center;
        return MathF.Abs(local.X) <= Size.X / 2f && MathF.Abs(local.Y) <= Size.Y / 2f;
    }

    public override float NearZ => GameObject.Position.Z + (Center.Z - Size.Z / 2f) * GameObject.LossyScale.Z;
}

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector2 Point)
{
    /// <summary>The object hit.</summary>
    public GameObject GameObject => Collider.GameObject;
}

/// <summary>
/// Ray casts from the camera into the world, straight down the view: the nearest enabled collider under the point
/// wins (smaller z); between equally near ones, the one drawn on top (higher sorting layer and order, then later).
/// </summary>
public sealed class Physics
{
    private readonly Engine _engine;

    internal Physics(Engine engine) => _engine = engine;

    /// <summary>The topmost enabled collider at a canvas point (top-left origin); optionally only with a tag.</summary>
    public bool Raycast(Vector2 canvasPoint, out RaycastHit hit, string? tag = null)
    {
        var world = _engine.MainCamera.CanvasToWorld(canvasPoint, _engine.CanvasSize);
        return RaycastWorld(new Vector2(world.X, world.Y), out hit, tag);
    }

    /// <summary>The topmost enabled collider at a world point; optionally only with a tag.</summary>
    public bool RaycastWorld(Vector2 world, out RaycastHit hit, string? tag = null)
    {
        Collider? best = null;
        float bestZ = 0;
        int bestLayer = 0, bestOrder = 0, bestSeq = 0;
        var colliders = _engine.ColliderList;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsActiveAndEnabled || !c.Contains(world)) continue;
            var z = c.NearZ;
            var r = c.GameObject.GetComponentInChildren<Renderer>();   // a card's sprite may sit on a child
            var layer = r is null ? int.MinValue : SortingLayers.IndexOf(r.SortingLayerName);
            var order = r?.SortingOrder ?? int.MinValue;
            var seq = r?.Sequence ?? i;
            if (best is not null)
            {
                if (z > bestZ) continue;
                if (z == bestZ && (layer < bestLayer || (layer == bestLayer && (order < bestOrder || (order == bestOrder && seq < bestSeq))))) continue;
            }
            best = c; bestZ = z; bestLayer = layer; bestOrder = order; bestSeq = seq;
        }
        // The tag is tested on the nearest hit only: a touch on an untagged object in front does not reach below.
        if (best is null || (tag is not null && !best.GameObject.CompareTag(tag)))
        {
            hit = default;
            return false;
        }
        hit = new RaycastHit(best, world);
        return true;
    }

    /// <summary>
    /// The press ray cast: true only in a frame in which the pointer went down, not over the UI, with the topmost
    /// collider under it (carrying the tag, when one is given).
    /// </summary>
    public bool RaycastPress(out RaycastHit hit, string? tag = null)
    {
        hit = default;
        var input = _engine.Input;
        if (!input.GetMouseButtonDown(0) || _engine.Ui.IsPointerOverUI()) return false;
        return Raycast(input.PointerCanvas, out hit, tag);
    }
}
