namespace Tesmor.Engine;

/// <summary>
/// The two timelines: game time, scaled by <see cref="TimeScale"/> (0 freezes it, its waits and the fixed steps), and
/// real time, which always runs (popups' own countdowns, network waits). Advanced once per frame from the host's clock.
/// </summary>
public sealed class EngineClock
{
    /// <summary>Length of one fixed step in game seconds.</summary>
    public const float FixedStep = 0.02f;

    private double _lastSource;
    private float _timeScale = 1f;

    internal EngineClock(double sourceNow) => _lastSource = sourceNow;

    /// <summary>Engine-wide time scale; 0 pauses game time, 1 is normal speed.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
            _timeScale = value;
        }
    }

    /// <summary>Game seconds since start (scaled).</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since start (unscaled).</summary>
    public double RealTime { get; private set; }

    /// <summary>Game seconds since start, as the single-precision value screens read.</summary>
    public float Time => (float)GameTime;

    /// <summary>Game seconds the current frame advanced.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds the current frame advanced (capped like the game step).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of a fixed step (0.02 s of game time).</summary>
    public float FixedDeltaTime => FixedStep;

    /// <summary>Longest game step one frame may take, so a stall does not fast-forward the table.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>Game time reached by the fixed steps.</summary>
    public double FixedTime { get; private set; }

    internal void Advance(double sourceNow)
    {
        var real = Math.Max(0, sourceNow - _lastSource);
        _lastSource = sourceNow;
        RealTime += real;
        var step = Math.Min(real, MaximumDeltaTime);
        UnscaledDeltaTime = (float)step;
        var game = step * _timeScale;
        DeltaTime = (float)game;
        GameTime += game;
        FrameCount++;
    }

    // A small tolerance keeps sums of frame steps (1/60 and the like) from missing a step through rounding.
    internal const double Epsilon = 1e-7;

    internal bool NextFixedStep()
    {
        if (FixedTime + FixedStep > GameTime + Epsilon) return false;
        FixedTime += FixedStep;
        FixedStepCount++;
        return true;
    }
}
