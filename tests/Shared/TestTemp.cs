namespace Tesmor.Tests;

/// <summary>
/// Temporary folders of one test process, all under one root that is deleted when the process ends, so a run leaves
/// nothing behind even where a test cannot clean up after itself (a restart reuses its data directory).
/// </summary>
public static class TestTemp
{
    /// <summary>This process's root.</summary>
    public static string Root { get; } = Path.Combine(Path.GetTempPath(), "tesmor-tests-" + Environment.ProcessId);

    static TestTemp() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    };

    /// <summary>A fresh path under the root, named after <paramref name="kind"/>; not created.</summary>
    public static string NewPath(string kind) => Path.Combine(Root, kind + "-" + Guid.NewGuid().ToString("N"));

    /// <summary>A fresh, created folder under the root.</summary>
    public static string NewDirectory(string kind) => Directory.CreateDirectory(NewPath(kind)).FullName;
}
