namespace Tesmor.Engine;

/// <summary>Resume on the next frame (yielding null means the same).</summary>
public sealed class WaitForNextFrame
{
    /// <summary>The shared instance.</summary>
    public static readonly WaitForNextFrame Instance = new();
    private WaitForNextFrame() { }
}

/// <summary>Resume after the next fixed step (0.02 s of game time; never while the time scale is 0).</summary>
public sealed class WaitForFixedUpdate
{
    /// <summary>The shared instance.</summary>
    public static readonly WaitForFixedUpdate Instance = new();
    private WaitForFixedUpdate() { }
}

/// <summary>Resume once this many game seconds have passed (frozen while the time scale is 0). Reusable.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>Game seconds to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Resume once this many real seconds have passed, whatever the time scale. Reusable.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    /// <summary>Real seconds to wait.</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Resume on the first later frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>The condition checked each frame.</summary>
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume on the first later frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    /// <summary>The condition checked each frame.</summary>
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Short names for the waits a routine yields.</summary>
public static class Wait
{
    /// <summary>The next frame.</summary>
    public static WaitForNextFrame NextFrame => WaitForNextFrame.Instance;
    /// <summary>The next fixed step.</summary>
    public static WaitForFixedUpdate FixedStep => WaitForFixedUpdate.Instance;
    /// <summary>Game seconds.</summary>
    public static WaitForSeconds Seconds(float s) => new(s);
    /// <summary>Real seconds.</summary>
    public static WaitForSecondsRealtime Realtime(float s) => new(s);
}
