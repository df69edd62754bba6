namespace Tesmor.Tests;

/// <summary>
/// Temporary folders of one test process, all under one root that is deleted when the process ends, so a run leaves
/// nothing behind even where a test cannot clean up after itself (a restart reuses its data directory). The roots of
/// processes that are gone (ended before their clean-up finished) are removed when the next one starts.
/// </summary>
public static class TestTemp
{
    private const string Prefix = "tesmor-tests-";

    /// <summary>This process's root.</summary>
    public static string Root { get; } = Path.Combine(Path.GetTempPath(), Prefix + Environment.ProcessId);

    static TestTemp()
    {
        foreach (var stale in Directory.EnumerateDirectories(Path.GetTempPath(), Prefix + "*"))
            if (int.TryParse(Path.GetFileName(stale)[Prefix.Length..], out var pid) && pid != Environment.ProcessId && !Alive(pid))
                Delete(stale);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Delete(Root);
    }

    /// <summary>A fresh path under the root, named after <paramref name="kind"/>; not created.</summary>
    public static string NewPath(string kind) => Path.Combine(Root, kind + "-" + Guid.NewGuid().ToString("N"));

    /// <summary>A fresh, created folder under the root.</summary>
    public static string NewDirectory(string kind) => Directory.CreateDirectory(NewPath(kind)).FullName;

    private static bool Alive(int pid)
    {
        try { return !System.Diagnostics.Process.GetProcessById(pid).HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    // Folder by folder, so one that is still being written to does not keep the others.
    private static void Delete(string root)
    {
        for (var attempt = 0; attempt < 3 && Directory.Exists(root); attempt++)
        {
            try
            {
                foreach (var dir in Directory.EnumerateDirectories(root))
                    try { Directory.Delete(dir, recursive: true); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                Directory.Delete(root, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
