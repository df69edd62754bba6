using System.Collections;
using Tesmor.Engine;

namespace Tesmor.Game.Foundation.Scenes;

/// <summary>Runs a routine so that a failure ends the online match instead of leaving the table stuck.</summary>
public static class RoutineUtils
{
    private sealed class Handler
    {
        public Action? onError;
    }

    /// <summary>Called when a wrapped routine of the current engine fails (a match controller that runs its routines
    /// wrapped ends its match here).</summary>
    public static Action? OnError
    {
        get => EngineState<Handler>.Current.onError;
        set => EngineState<Handler>.Current.onError = value;
    }

    /// <summary>
    /// A routine that runs the given one step by step, passing on every wait it yields. Routines it yields in turn
    /// run inside the wrapper, so their failures are caught too. A step that throws is logged as "Coroutine Error: "
    /// and the error's text, reported through <see cref="OnError"/>, and the wrapper ends.
    /// </summary>
    public static IEnumerator RunThrowingIterator(IEnumerator routine) => RunNested(routine, e =>
    {
        Fail(e);
        return true;
    });

    /// <summary>
    /// Runs a routine and the routines it yields in turn as one, passing on every other value it yields. A step that
    /// throws goes to <paramref name="failed"/>: when it returns true the run ends there, else the error goes on up.
    /// </summary>
    public static IEnumerator RunNested(IEnumerator routine, Func<Exception, bool> failed)
    {
        var stack = new Stack<IEnumerator>(4);
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                if (!failed(e)) throw;
                yield break;
            }
            if (!more)
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return top.Current;
        }
    }

    private static void Fail(Exception e)
    {
        var message = "Coroutine Error: " + e.Message;
        var engine = Engine.Engine.Current;
        if (engine is null)
        {
            Console.Error.WriteLine(message);
            return;
        }
        engine.Log.LogError(message);
        try { EngineState<Handler>.Of(engine).onError?.Invoke(); }
        catch (Exception handlerError)
        {
            if (Engine.Engine.Current is { } eng) eng.Log.LogError("Coroutine Error handler failed: " + handlerError);
        }
    }
}
