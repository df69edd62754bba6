namespace Tesmor.Game.Table;

/// <summary>The rules' deal sound, played by the scene's sound player.</summary>
public sealed class SoundCues : Tesmor.Core.Ports.ISoundCues
{
    /// <inheritdoc/>
    public void Shaw()
    {
        if (SoundPlayer.instance is { } s) s.StartCoroutine(s.Shaw());
    }
}
