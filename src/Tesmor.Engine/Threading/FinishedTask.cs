namespace Tesmor.Engine;

/// <summary>
/// Reads the result of a task that has already ended (inside its continuation, or after its end was seen), the one
/// place that reads a task's result: a task still running throws instead of blocking the thread.
/// </summary>
public static class FinishedTask
{
    /// <summary>The result of <paramref name="task"/>, which has ended; a failed or cancelled task throws the
    /// <see cref="AggregateException"/> its result would.</summary>
    /// <exception cref="InvalidOperationException">The task has not ended yet.</exception>
    public static T Finished<T>(this Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsCompleted) throw new InvalidOperationException("The task has not ended: continue it instead of waiting for it.");
#pragma warning disable RS0030 // the task has ended, so its result is read without waiting
        return task.Result;
#pragma warning restore RS0030
    }

    /// <summary>Rethrows the exception of <paramref name="task"/>, which has ended, as awaiting it would.</summary>
    /// <exception cref="InvalidOperationException">The task has not ended yet.</exception>
    public static void Finished(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsCompleted) throw new InvalidOperationException("The task has not ended: continue it instead of waiting for it.");
#pragma warning disable RS0030 // the task has ended, so this does not wait
        task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
