namespace Tesmor.Engine;

/// <summary>Settings an engine is created with.</summary>
public sealed class EngineOptions
{
    /// <summary>The player's data directory (files, the device id); created when missing.</summary>
    public string DataDirectory { get; init; } = Path.Combine(Path.GetTempPath(), "tesmor-data");

    /// <summary>The app version as a decimal text, such as "1.05".</summary>
    public string AppVersion { get; init; } = "1.00";

    /// <summary>Canvas width in units (the 9:16 portrait picture).</summary>
    public float CanvasWidth { get; init; } = 720f;

    /// <summary>Canvas height in units.</summary>
    public float CanvasHeight { get; init; } = 1280f;

    /// <summary>Half the visible world height of the default camera, in world units.</summary>
    public float CameraSize { get; init; } = 6.4f;

    /// <summary>Seed of the engine's random numbers; null seeds from the clock.</summary>
    public int? RandomSeed { get; init; }
}
