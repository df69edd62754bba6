using System.Reflection;
using Xunit.v3;

[assembly: Tesmor.Tests.RunLedger]

namespace Tesmor.Tests;

/// <summary>
/// Writes down each test as it starts and as it ends, one line each, in a file of this process in the folder
/// TESMOR_TEST_LEDGER names (./test sets it; nothing is written without it). ./test holds the runner's results
/// against these lines, so a test whose result never reached the runner is named: one that never ended, or one
/// that ended but whose result was lost on its way.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class RunLedgerAttribute : BeforeAfterTestAttribute
{
    private static readonly Lock Gate = new();
    private static readonly StreamWriter? Ledger = Open();

    public override void Before(MethodInfo methodUnderTest, IXunitTest test) => Note("start", test);

    public override void After(MethodInfo methodUnderTest, IXunitTest test) => Note("end", test);

    private static void Note(string kind, IXunitTest test)
    {
        if (Ledger is null) return;
        // One line per test: a line break in a name (rare, from its data) is written as the results file gives it.
        string name = test.TestDisplayName.Replace("\r", " ", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
        lock (Gate) Ledger.WriteLine(kind + " " + name);
    }

    private static StreamWriter? Open()
    {
        string? folder = Environment.GetEnvironmentVariable("TESMOR_TEST_LEDGER");
        if (string.IsNullOrEmpty(folder)) return null;
        string file = Path.Combine(folder, $"{Assembly.GetEntryAssembly()?.GetName().Name}.{Environment.ProcessId}.txt");
        // Flushed line by line, so the lines are there even when the process is ended under a test.
        return new StreamWriter(file, append: true) { AutoFlush = true };
    }
}
