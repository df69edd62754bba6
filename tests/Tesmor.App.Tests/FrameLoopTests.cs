/*
 * Checks how FrameLoop.Then hands a task's end to its callback: nothing runs when the task ends,
 * and the next step of the engine delivers either the result or the fallback given to Then, here
 * -1. The one theory ends a task by hand between frames, looks at the log and the answers before
 * and after a single step, and so tells the two moments apart.
 */
using System.Runtime.CompilerServices;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Tasks;

namespace Tesmor.App.Tests;

public class FrameLoopTests
{
    public static TheoryData<string, string> Ends => new()
    {
        { "done", "7" },
        { "failed", "-1" },
        { "cancelled", "-1" },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_tasks_end_is_taken_on_the_next_frame_and_a_failure_is_an_error_line_with_its_stack(string end, string answer)
    {
        // Two of the three cases log an error on purpose, and the test reads those errors back
        // from the platform's log.
        var host = new HeadlessHost { FailOnError = false };
        var ended = new TaskCompletionSource<int>();
        var answers = new List<string>();
        FrameLoop.Then(ended.Task, host.Engine, "the read", -1, r => answers.Add(r.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        switch (end)
        {
            case "done": ended.SetResult(7); break;
            case "failed": ended.SetException(Thrown()); break;
            default: ended.SetCanceled(); break;
        }
        // Ended on this thread, outside a frame: nothing ran yet, and nothing was logged off the frame loop.
        Assert.Empty(answers);
        Assert.Empty(host.HeadlessPlatform.Log);
        host.Step();
        Assert.Equal([answer], answers);
        var errors = host.HeadlessPlatform.Errors.ToList();
        switch (end)
        {
            case "done": Assert.Empty(errors); break;
            case "failed":
                var line = Assert.Single(errors);
                Assert.StartsWith("the read failed: System.InvalidOperationException: the store broke", line);
                Assert.Contains(nameof(Thrown), line);
                break;
            default: Assert.Equal(["the read failed: cancelled"], errors); break;
        }
    }

    /// <summary>
    /// The exception is really thrown and caught, because one that is only constructed carries no
    /// stack trace. Without inlining, the trace keeps a frame named Thrown for the test to find.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Exception Thrown()
    {
        try { throw new InvalidOperationException("the store broke"); }
        catch (InvalidOperationException e) { return e; }
    }
}
