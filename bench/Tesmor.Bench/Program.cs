using System.Reflection;

namespace Tesmor.Bench;

/// <summary>One subject of the benchmarks, found by reflection; its name is the first command-line word.</summary>
public interface IBenchSubject
{
    string Name { get; }
    string Summary { get; }
    int Run(string[] args);
}

/// <summary>Runs a benchmark subject: `dotnet run -c Release --project bench/Tesmor.Bench -- SUBJECT [ARGS]`.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var subjects = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchSubject).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchSubject)Activator.CreateInstance(t)!)
            .ToDictionary(s => s.Name, StringComparer.Ordinal);
        if (args.Length == 0 || !subjects.TryGetValue(args[0], out var subject))
        {
            Console.Error.WriteLine("usage: bench SUBJECT [ARGS]");
            foreach (var s in subjects.Values.OrderBy(s => s.Name, StringComparer.Ordinal))
                Console.Error.WriteLine($"  {s.Name,-12} {s.Summary}");
            return 2;
        }
        return subject.Run(args[1..]);
    }
}
