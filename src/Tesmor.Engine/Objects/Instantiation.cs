/*
 * Duplicates a scene or template hierarchy in stages, so that no component wakes in a half-built
 * copy. Copy has FillCopy build a template tree recursively and record each original and its copy
 * in the CloneMap, then uses the finished map to redirect the components' fields. Only after that
 * are the template flags cleared, the root placed and the hooks started through Activate.
 */
using System.Numerics;

namespace Tesmor.Engine;

/// <summary>Copies an object hierarchy: objects first, then components (remapped), then the copy goes live and wakes.</summary>
internal static class Instantiation
{
    public static GameObject Copy(Engine engine, GameObject original, GameObject? parent, bool worldPositionStays, Vector3? position, CloneMap? map = null)
    {
        if (original.IsDestroyed) throw new ArgumentException($"Cannot instantiate the destroyed object '{original.Name}'.", nameof(original));
        if (parent is { IsTemplate: true }) throw new ArgumentException("A copy cannot be placed under a template.", nameof(parent));
        map ??= new CloneMap();
        var root = CopyTree(engine, original, map);
        root.Name = original.Name + "(Clone)";
        var comps = new List<Component>();
        CollectComponents(root, comps);
        foreach (var c in comps) map.RemapFields(c);
        // A second loop, so an OnCloned hook that looks at other components of the copy finds
        // their references already remapped.
        foreach (var c in comps) c.OnCloned(map);

        // Placement: under a parent the local transform is kept (unless asked otherwise); at the root the copy takes
        // the original's world place.
        var worldPos = original.Position;
        var worldRot = original.RotationZ;
        SetLive(root);
        if (parent is null)
        {
            engine.Scenes.AddRoot(root, engine.Scenes.Active);
            root.SetSceneRecursive(engine.Scenes.Active);
            root.LocalPosition = worldPos;
            root.LocalRotationZ = worldRot;
        }
        else
        {
            root.ActiveInHierarchyCached = false;
            root.SetParentForCopy(parent);
            if (worldPositionStays)
            {
                // Position converts through the parent: with an unrotated, unscaled parent at x =
                // 10 and an original at world x = 3, the local x becomes -7.
                root.Position = worldPos;
                root.RotationZ = worldRot;
            }
        }
        if (position is { } p) root.Position = p;
        // An inactive root or parent leaves the copy asleep; its components then wake on a later
        // activation.
        if (root.ActiveSelf && (parent is null || parent.ActiveInHierarchy)) engine.Lifecycle.Activate(root);
        return root;
    }

    private static GameObject CopyTree(Engine engine, GameObject source, CloneMap map)
    {
        // Built as a template first so nothing wakes before the whole copy exists.
        var copy = engine.CreateTemplate(source.Name);
        FillCopy(engine, source, copy, map);
        return copy;
    }

    private static void FillCopy(Engine engine, GameObject source, GameObject copy, CloneMap map)
    {
        map.Add(source, copy);
        copy.Tag = source.Tag;
        copy.LocalPosition = source.LocalPosition;
        copy.LocalRotationZ = source.LocalRotationZ;
        copy.LocalScale = source.LocalScale;
        // On a template SetActive only stores the flag and returns before reaching the lifecycle.
        if (!source.ActiveSelf) copy.SetActive(false);
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneShallow();
            // The shallow clone carries the source's lifecycle flags; with Awoken still true, Wake
            // would return at once and the copy would get no Awake.
            cc.ResetForClone();
            cc.GameObject = copy;
            copy.ComponentList.Add(cc);
            map.Add(c, cc);
        }
        foreach (var child in source.Children)
        {
            if (child.IsDestroyed) continue;
            var cc = new GameObject(child.Name, copy);
            FillCopy(engine, child, cc, map);
        }
    }

    private static void CollectComponents(GameObject go, List<Component> into)
    {
        into.AddRange(go.ComponentList);
        foreach (var c in go.ChildList) CollectComponents(c, into);
    }

    private static void SetLive(GameObject go)
    {
        go.IsTemplate = false;
        foreach (var c in go.ChildList) SetLive(c);
    }
}
