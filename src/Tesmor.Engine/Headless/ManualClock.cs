namespace Tesmor.Engine.Headless;

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClockSource
{
    /// <summary>Seconds since the start.</summary>
    public double Now { get; private set; }

    /// <summary>Set where it stands for a clock that runs with real time (the window host's).</summary>
    public bool KeepsRealTime { get; set; }

    /// <summary>Moves the clock forward.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}
