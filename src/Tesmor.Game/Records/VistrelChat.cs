using Tesmor.Engine;

namespace Tesmor.Game.Records;

/// <summary>A comment line of the replay screen.</summary>
public sealed class VistrelChat : Component
{
    /// <summary>The line's text.</summary>
    public UIText? text;
}
