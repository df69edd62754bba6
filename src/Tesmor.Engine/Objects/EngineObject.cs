namespace Tesmor.Engine;

/// <summary>Base of scene objects and components: a name and a destroyed flag that stays readable after destruction.</summary>
public abstract class EngineObject
{
    /// <summary>The object's name; objects are found by it.</summary>
    public string Name { get; set; } = "";

    /// <summary>True once the engine has destroyed the object; a destroyed object must not be used again.</summary>
    public bool IsDestroyed { get; internal set; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
