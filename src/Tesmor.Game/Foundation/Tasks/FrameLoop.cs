using Tesmor.Engine;

namespace Tesmor.Game.Foundation.Tasks;

/// <summary>
/// The one way game code takes the end of a task it started: the continuation runs on the frame loop (through the
/// post function of the engine's dispatcher), never on the worker thread that ended the task. A task that failed or
/// was cancelled is logged as an error with its exception and stack, and the continuation gets the caller's answer
/// for a failure, so a screen waiting on it goes on and nothing ends in silence.
/// </summary>
public static class FrameLoop
{
    /// <summary>Runs <paramref name="then"/> on the frame loop with the result of <paramref name="task"/> once it
    /// ends, or with <paramref name="failed"/> (after an error line naming <paramref name="what"/>) when it did not
    /// succeed.</summary>
    /// <param name="post">Queues an action onto the frame loop.</param>
    /// <param name="logError">Writes an error line (called on the frame loop).</param>
    public static void Then<T>(Task<T> task, Action<Action> post, Action<string> logError, string what, T failed, Action<T> then)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(then);
        task.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                var result = t.Finished();
                post(() => then(result));
                return;
            }
            string why = t.Exception is { } e ? (e.InnerExceptions.Count == 1 ? e.InnerExceptions[0] : e).ToString() : "cancelled";
            post(() =>
            {
                logError($"{what} failed: {why}");
                then(failed);
            });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary><see cref="Then{T}(Task{T}, Action{Action}, Action{string}, string, T, Action{T})"/> on the frame loop
    /// and log of <paramref name="engine"/>.</summary>
    public static void Then<T>(Task<T> task, Engine.Engine engine, string what, T failed, Action<T> then) =>
        Then(task, engine.Dispatcher.Post, engine.Log.LogError, what, failed, then);
}
