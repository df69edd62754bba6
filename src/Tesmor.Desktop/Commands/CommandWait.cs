namespace Tesmor.Desktop.Commands;

/// <summary>
/// The commands' one blocking wait. A command runs on the process's entry thread, before a frame loop starts or after
/// it ended, and nothing is posted to that thread meanwhile: it waits for its asynchronous work here.
/// </summary>
internal static class CommandWait
{
#pragma warning disable RS0030 // the entry thread of a command has no frame loop to continue on
    /// <summary>The result of <paramref name="task"/>, once it ends; its exception is rethrown as it is.</summary>
    public static T For<T>(Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>Waits for <paramref name="task"/> to end; its exception is rethrown as it is.</summary>
    public static void For(Task task) => task.GetAwaiter().GetResult();
#pragma warning restore RS0030
}
