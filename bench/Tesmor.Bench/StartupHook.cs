using System.Globalization;

#pragma warning disable CA1050 // the runtime looks for a startup hook by this name, outside any namespace
/// <summary>
/// The bench's assembly as another process's startup hook (DOTNET_STARTUP_HOOKS): when <see cref="PausesVariable"/>
/// names a file, the process's collector pauses are recorded from its start and written there, one line each (see
/// <see cref="Tesmor.Bench.GcPauses.Line"/>), as it exits; when <see cref="AllocationsVariable"/> names one, the
/// runtime's allocation samples by type are written there, one "BYTES TYPE" line each.
/// </summary>
internal static class StartupHook
#pragma warning restore CA1050
{
    public const string PausesVariable = "TESMOR_BENCH_PAUSES";
    public const string AllocationsVariable = "TESMOR_BENCH_ALLOCATIONS";

    private static Tesmor.Bench.GcPauses? _pauses;
    private static Tesmor.Bench.CloudBenchSupport.AllocationSampler? _sampler;

    public static void Initialize()
    {
        if (Environment.GetEnvironmentVariable(PausesVariable) is { Length: > 0 } file)
        {
            var pauses = _pauses = new Tesmor.Bench.GcPauses();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => File.WriteAllLines(file, pauses.Heard().Select(Tesmor.Bench.GcPauses.Line));
        }
        if (Environment.GetEnvironmentVariable(AllocationsVariable) is { Length: > 0 } samples)
        {
            var sampler = _sampler = new Tesmor.Bench.CloudBenchSupport.AllocationSampler();
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
                File.WriteAllLines(samples, sampler.Totals().Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Value} {t.Key}")));
        }
    }
}
