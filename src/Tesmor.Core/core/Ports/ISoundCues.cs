namespace Tesmor.Core.Ports;

/// <summary>Sounds the rules start.</summary>
public interface ISoundCues
{
    /// <summary>Starts the deal sound.</summary>
    void Shaw();
}

/// <summary>No sound, for tests and headless games.</summary>
public sealed class SilentSoundCues : ISoundCues
{
    /// <inheritdoc/>
    public void Shaw() { }
}
