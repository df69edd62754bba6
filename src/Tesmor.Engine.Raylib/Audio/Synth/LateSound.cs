namespace Tesmor.Engine.Raylib.Audio.Synth;

/// <summary>A sound made on another thread once asked for, and handed over once: by <see cref="TryTake"/> when it is
/// ready, or by <see cref="Take"/>, which waits for it (and starts it when nothing has yet).</summary>
public sealed class LateSound(Func<PcmClip> make)
{
    private Task<PcmClip>? _making;
    private bool _taken;

    /// <summary>Starts making the sound (once).</summary>
    public void Start() => _making ??= Task.Run(make);

    /// <summary>The sound, when it is made and not handed over yet.</summary>
    public bool TryTake([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PcmClip? clip)
    {
        clip = null;
        if (_taken || _making is not { IsCompleted: true } made) return false;
        _taken = true;
        clip = made.Finished();
        return true;
    }

    /// <summary>The sound, made now if it must be; null once it has been handed over.</summary>
    public PcmClip? Take()
    {
        if (_taken) return null;
        Start();
#pragma warning disable RS0030 // a sound played before it is made is waited for here, on the window's thread
        var clip = _making!.GetAwaiter().GetResult();
#pragma warning restore RS0030
        _taken = true;
        return clip;
    }
}
