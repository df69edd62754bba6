using System.Globalization;

#pragma warning disable CA1050 // the runtime looks for a startup hook by this name, outside any namespace
/// <summary>
/// The bench's assembly as another process's startup hook (DOTNET_STARTUP_HOOKS): when <see cref="PausesVariable"/>
/// names a file, the process's collector pauses are recorded from its start and written there, one "FROM TO" line
/// each on the stopwatch, as it exits.
/// </summary>
internal static class StartupHook
#pragma warning restore CA1050
{
    public const string PausesVariable = "TESMOR_BENCH_PAUSES";

    private static Tesmor.Bench.GcPauses? _pauses;

    public static void Initialize()
    {
        if (Environment.GetEnvironmentVariable(PausesVariable) is not { Length: > 0 } file) return;
        var pauses = _pauses = new Tesmor.Bench.GcPauses();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            File.WriteAllLines(file, pauses.Taken().Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.From} {p.To}")));
    }
}
