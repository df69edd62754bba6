// Member names and their order are the stored forms of a record (the local file and the record JSON): never rename
// or reorder them.

namespace Tesmor.Game.Records;

/// <summary>A message as the table received it, with the play clock at its arrival.</summary>
public abstract class CapturedMessage
{
    /// <summary>Play-clock seconds at arrival.</summary>
    public float time;
    /// <summary>A copy of the message; element 0 is the id.</summary>
    public List<string> packet = new();
}
