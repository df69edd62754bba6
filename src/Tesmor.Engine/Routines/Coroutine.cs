using System.Collections;

namespace Tesmor.Engine;

/// <summary>A running or finished routine; yield it from another routine to wait until it finishes.</summary>
public sealed class Coroutine
{
    internal readonly IEnumerator Routine;
    internal WaitKind Kind;
    internal double Until;
    internal int WaitFrame;
    internal long WaitFixed;
    internal Func<bool>? Condition;
    internal bool ResumeWhen;
    internal List<Coroutine>? Waiters;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        Name = NameOf(owner, routine);
    }

    /// <summary>The component that owns the routine.</summary>
    public Component Owner { get; }

    /// <summary>"Type.Method" of the routine, used in its error reports.</summary>
    public string Name { get; }

    /// <summary>True once it finished, was stopped or failed.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when it ran to its end (routines waiting on it resume only then).</summary>
    public bool Completed { get; internal set; }

    /// <summary>The exception that ended it, if any.</summary>
    public Exception? Error { get; internal set; }

    private static string NameOf(Component owner, IEnumerator routine)
    {
        // Iterator classes are named "<Method>d__N" by the compiler, "<<Outer>g__Local|N_M>d__K" for local functions.
        var type = routine.GetType();
        var name = type.Name;
        string method;
        var local = name.IndexOf(">g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            var end = name.IndexOf('|', local);
            method = name[(local + 4)..(end < 0 ? name.Length : end)];
        }
        else
        {
            var open = name.IndexOf('<');
            var close = name.IndexOf('>');
            method = open >= 0 && close > open ? name[(open + 1)..close] : name;
        }
        var declaring = type.DeclaringType?.Name ?? owner.GetType().Name;
        return $"{declaring}.{method}";
    }

    public override string ToString() => Name;
}

internal enum WaitKind { None, Frame, Fixed, GameSeconds, RealSeconds, Routine, Condition, Never }
