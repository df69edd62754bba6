using System.Collections;
using Tesmor.Engine;

namespace Tesmor.Game;

/// <summary>Runs a routine so that a failure ends the online match instead of leaving the table stuck.</summary>
public static class RoutineUtils
{
    /// <summary>Called when a wrapped routine fails; the online match controller sets it to its OnError.</summary>
    public static Action? OnError { get; set; }

    /// <summary>
    /// A routine that runs the given one step by step, passing on every wait it yields. Routines it yields in turn
    /// run inside the wrapper, so their failures are caught too. A step that throws is logged as "Coroutine Error: "
    /// and the error's text, reported through <see cref="OnError"/>, and the wrapper ends.
    /// </summary>
    public static IEnumerator RunThrowingIterator(IEnumerator routine) => new ThrowingIterator(routine);

    private sealed class ThrowingIterator(IEnumerator root) : IEnumerator, IDisposable
    {
        private readonly Stack<IEnumerator> _stack = new([root]);
        private object? _current;

        public object? Current => _current;

        public bool MoveNext()
        {
            while (_stack.Count > 0)
            {
                var top = _stack.Peek();
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    _stack.Clear();
                    _current = null;
                    Fail(e);
                    return false;
                }
                if (!moved)
                {
                    _stack.Pop();
                    continue;
                }
                if (top.Current is IEnumerator nested)
                {
                    _stack.Push(nested);
                    continue;
                }
                _current = top.Current;
                return true;
            }
            _current = null;
            return false;
        }

        private static void Fail(Exception e)
        {
            var message = "Coroutine Error: " + e.Message;
            if (Engine.Engine.Current is { } engine) engine.Log.LogError(message);
            else Console.Error.WriteLine(message);
            try { OnError?.Invoke(); }
            catch (Exception handlerError)
            {
                if (Engine.Engine.Current is { } eng) eng.Log.LogError("Coroutine Error handler failed: " + handlerError);
            }
        }

        public void Reset() => throw new NotSupportedException("A wrapped routine cannot be restarted.");

        public void Dispose() { }
    }
}
