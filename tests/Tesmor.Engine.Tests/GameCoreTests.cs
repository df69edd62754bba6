/*
 * Checks game-side helpers against a headless engine: the per-scene singleton, the object pool and
 * the coroutine wrapper that catches exceptions. The singleton answers for the engine that is
 * current, so those tests depend on which World was made current and which scene was loaded last.
 * The wrapper reports through a static callback shared by the whole process, which its test has to
 * clear again.
 */
using System.Collections;
using Tesmor.Engine;
using Tesmor.Game;
using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Engine.Tests;

public sealed class TestManager : CSceneSingleton<TestManager>
{
    public int Awakes;
    protected override void Awake() => Awakes++;
}

public class GameCoreTests
{
    [Fact]
    public void Scene_singleton_is_created_once_with_its_log_line_and_looked_up_again_after_a_scene_load()
    {
        var w = new World();
        w.Engine.Scenes.Register("play", _ => { });
        w.Engine.Scenes.Register("replay", e => e.CreateObject("existing").AddComponent<TestManager>());
        w.Engine.Scenes.LoadSceneNow("play");

        // The scene is empty, so this first access has to create the object, named after its type,
        // and write the log line.
        var first = TestManager.instance;
        Assert.Same(first, TestManager.instance);
        Assert.Equal("TestManager", first.GameObject.Name);
        Assert.Equal(1, first.Awakes);
        Assert.Equal(["Cannot find Manager Instance. Create a new one.TestManager"],
            w.Info.Where(l => l.StartsWith("Cannot find", StringComparison.Ordinal)));

        // The new scene brings its own manager. The access after it must drop the earlier instance
        // and find this one without creating or logging again.
        w.Engine.Scenes.LoadSceneNow("replay");
        var second = TestManager.instance;
        Assert.NotSame(first, second);
        Assert.Equal("existing", second.GameObject.Name);
        Assert.Single(w.Info, l => l.StartsWith("Cannot find", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_engine_of_a_process_has_its_own_scene_singleton()
    {
        var hostDevice = new World();
        var guestDevice = new World();
        // The instance follows the current engine, so switching back must give the first manager
        // again, not a third.
        hostDevice.Engine.MakeCurrent();
        var a = TestManager.instance;
        guestDevice.Engine.MakeCurrent();
        var b = TestManager.instance;
        Assert.Same(guestDevice.Engine, b.Engine);
        hostDevice.Engine.MakeCurrent();
        Assert.Same(a, TestManager.instance);
    }

    [Theory]
    [InlineData(10, 9)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]   // a pool told to make nothing still gives an object when asked
    public void Object_pool_refills_by_its_count_when_empty(short count, int leftAfterPop)
    {
        var made = 0;
        var pool = new CObjectPool<string>(count, "hint", t => $"{t}{made++}");
        for (var i = 0; i < count; i++) pool.pop();
        Assert.Equal(0, pool.Count);

        // The pool is empty, so this pop makes a batch and hands one out: a count of 10 leaves 9,
        // and a count of 0 still makes one and leaves 0.
        var popped = pool.pop();
        Assert.Equal(leftAfterPop, pool.Count);
        Assert.StartsWith("hint", popped);
        pool.push(popped);
        // The object pushed last comes out first, even with nine others waiting.
        Assert.Same(popped, pool.pop());
    }

    [Fact]
    public void Wrapped_routine_keeps_its_waits_and_a_failure_anywhere_inside_is_logged_reported_and_ends_it()
    {
        var w = new World(frameStep: 0.1);
        w.Host.FailOnError = false;
        var owner = w.ProbeOn("table");
        var reported = 0;
        RoutineUtils.OnError = () => reported++;
        var log = new List<string>();
        try
        {
            var r = owner.StartCoroutine(RoutineUtils.RunThrowingIterator(Body()));
            // At 0.1 s a frame, four frames fall short of the 0.5 s wait. The fifth ends it and
            // enters Inner, and the sixth resumes Inner into its throw.
            w.Host.Step(4);
            Assert.Equal(["start"], log);   // the one-second wait is kept
            w.Host.Step(1);
            Assert.Equal(["start", "inner"], log);
            w.Host.Step(1);

            Assert.True(r.Completed);     // the wrapper ends normally: the scheduler sees no failure
            Assert.Equal(1, reported);
            Assert.Contains("Coroutine Error: card missing", w.Host.HeadlessPlatform.Errors);
            Assert.DoesNotContain("unreached", log);
        }
        finally
        {
            // The callback is static, so left in place it would also count failures raised by
            // later tests.
            RoutineUtils.OnError = null;
        }

        IEnumerator Body()
        {
            log.Add("start");
            yield return new WaitForSeconds(0.5f);
            yield return Inner();
            log.Add("unreached");
        }

        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            // Thrown from the nested routine after a yield, so the wrapper has to guard the inner
            // steps as well as Body's own.
            throw new KeyNotFoundException("card missing");
        }
    }
}
