using System.Collections;
using System.Runtime.CompilerServices;
using Tesmor.Desktop.Commands;
using Tesmor.Engine;
using Tesmor.Engine.Headless;

namespace Tesmor.Desktop.Tests;

/// <summary>The window's log gets every exception, whether the engine catches it inside a frame or it ends the loop.</summary>
public sealed class CrashLogTests : IDisposable
{
    private readonly string _dir = TestTemp.NewDirectory("crash");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Logged => File.ReadAllText(Path.Combine(_dir, LogFile.FileName));

    // Inside a frame (an update, a routine, an answer handed to the frame loop) the frame goes on; a scene that
    // cannot be built ends the frame loop.
    public static TheoryData<string> Places => new() { "update", "routine", "answer", "scene load" };

    [Theory]
    [MemberData(nameof(Places))]
    public void What_throws_inside_a_scene_is_in_tesmor_log_with_its_stack(string place)
    {
        string marker = $"thrown in the {place} of the scene";
        using (var log = new LogFile(_dir, verbose: false, errors: TextWriter.Null))
        using (var crashes = new CrashLog(log.Write))
        {
            var host = new HeadlessHost { FailOnError = false };
            // The window's host writes the engine's log lines to the log file in the same way.
            host.Engine.Log.Written += log.Write;
            host.Engine.Scenes.Register("thrower", e => e.CreateObject("Thrower").AddComponent<Thrower>().Throw = (place, marker));
            host.Engine.Scenes.Register("unbuildable", _ => Boom(marker));
            host.Engine.Scenes.LoadSceneNow("thrower");
            var ended = Record.Exception(() => crashes.Run(() =>
            {
                host.Step(3);
                return 0;
            }));
            Assert.Equal(place == "scene load", ended is InvalidOperationException);
        }
        Assert.Contains(marker, Logged);
        Assert.Contains(nameof(Boom), Logged);
    }

    [Fact]
    public void A_failed_task_nobody_looked_at_is_in_tesmor_log()
    {
        const string marker = "a failure nobody awaited";
        using (var log = new LogFile(_dir, verbose: false, errors: TextWriter.Null))
        using (new CrashLog(log.Write))
        {
            Abandon(marker);
            // The failure is reported when the task is collected.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Contains("a task failed and nobody looked: System.InvalidOperationException: " + marker, Logged);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Abandon(string marker) => _ = Task.FromException(new InvalidOperationException(marker));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Boom(string marker) => throw new InvalidOperationException(marker);

    private sealed class Thrower : Component
    {
        public (string Place, string Marker) Throw;

        protected override void Start()
        {
            switch (Throw.Place)
            {
                case "routine": StartCoroutine(Routine()); break;
                case "answer": Engine.Dispatcher.Post(() => Boom(Throw.Marker)); break;
                case "scene load": Engine.Scenes.LoadScene("unbuildable"); break;
            }
        }

        protected override void Update()
        {
            if (Throw.Place == "update") Boom(Throw.Marker);
        }

        private IEnumerator Routine()
        {
            yield return null;
            Boom(Throw.Marker);
        }
    }
}
