/*
 * Drives each routine by calling MoveNext and turning the yielded value into wait fields on its
 * Coroutine. Start, both resume passes and the end of an awaited routine lead to Step, which runs
 * the routine until it must wait, ends or throws. Ending only marks a routine done; its list entry
 * stays until ResumeFrame compacts after its loop, so routines may start or stop others while the
 * list is being walked.
 */
using System.Collections;

namespace Tesmor.Engine;

/// <summary>
/// Runs routines cooperatively on the main thread. Starting one runs it at once up to its first wait; it then resumes
/// in the routine phase of a later frame (or after a fixed step) when its wait is over.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    /// <summary>
    /// May still hold done routines until the next Compact, so each walk checks IsDone.
    /// </summary>
    private readonly List<Coroutine> _running = new();
    private bool _needsCompact;

    internal RoutineScheduler(Engine engine) => _engine = engine;

    /// <summary>Number of routines not yet done.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var r in _running) if (!r.IsDone) n++;
            return n;
        }
    }

    /// <summary>Starts a routine owned by a component and runs it up to its first wait.</summary>
    public Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            // The returned handle is done but not Completed and never enters the list, so a
            // routine that yields it waits for good.
            r.IsDone = true;
            _engine.Log.LogError($"Routine {r.Name} cannot start: its object '{owner.GameObject.Name}' is inactive or destroyed");
            return r;
        }
        // Listed and counted before the first step, because Step may run the routine to its end
        // and End then lowers RoutineCount.
        _running.Add(r);
        owner.RoutineCount++;
        Step(r);
        return r;
    }

    /// <summary>Stops a routine; routines waiting on it do not resume.</summary>
    public void Stop(Coroutine r)
    {
        if (r.IsDone) return;
        End(r);
    }

    /// <summary>Stops every routine of a component.</summary>
    public void StopAll(Component owner)
    {
        if (owner.RoutineCount == 0) return;
        // End leaves the list itself unchanged, so this enumeration stays valid.
        foreach (var r in _running)
            if (!r.IsDone && r.Owner == owner) End(r);
    }

    private void End(Coroutine r)
    {
        r.IsDone = true;
        r.Owner.RoutineCount--;
        _needsCompact = true;
    }

    internal void ResumeFrame()
    {
        var clock = _engine.Clock;
        var frame = clock.FrameCount;
        // Routines started during the pass are appended past this count and are not visited until
        // a later frame.
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _running[i];
            // A wait begun in frame 5 is first looked at in frame 6, so even a zero-second wait
            // lasts into the next frame.
            if (r.IsDone || r.WaitFrame >= frame) continue;
            bool ready;
            switch (r.Kind)
            {
                case WaitKind.Frame: ready = true; break;
                case WaitKind.GameSeconds: ready = clock.GameTime + EngineClock.Epsilon >= r.Until; break;
                case WaitKind.RealSeconds: ready = clock.RealTime + EngineClock.Epsilon >= r.Until; break;
                case WaitKind.Condition:
                    // A throwing condition ends only its own routine; the pass goes on with the
                    // next.
                    try { ready = r.Condition!() == r.ResumeWhen; }
                    catch (Exception e) { Fail(r, e); continue; }
                    break;
                // Fixed waits are left to ResumeFixed and Routine waits to Finish; Never waits
                // stay until stopped.
                default: ready = false; break;
            }
            if (ready) Step(r);
        }
        Compact();
    }

    internal void ResumeFixed()
    {
        var step = _engine.Clock.FixedStepCount;
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _running[i];
            // A wait begun at step count 3 resumes once the count reaches 4.
            if (!r.IsDone && r.Kind == WaitKind.Fixed && r.WaitFixed < step) Step(r);
        }
    }

    private void Compact()
    {
        if (!_needsCompact) return;
        _needsCompact = false;
        _running.RemoveAll(static r => r.IsDone);
    }

    private void Step(Coroutine r)
    {
        var clock = _engine.Clock;
        while (!r.IsDone)
        {
            bool moved;
            // While its body runs the routine has no wait kind, so neither resume pass nor Finish
            // takes it for a waiting one.
            r.Kind = WaitKind.None;
            try { moved = r.Routine.MoveNext(); }
            catch (Exception e) { Fail(r, e); return; }
            // Going on to Finish would call End again and lower RoutineCount twice.
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved) { Finish(r); return; }
            r.WaitFrame = clock.FrameCount;
            switch (r.Routine.Current)
            {
                case null:
                case WaitForNextFrame:
                    r.Kind = WaitKind.Frame;
                    return;
                case WaitForFixedUpdate:
                    r.Kind = WaitKind.Fixed;
                    r.WaitFixed = clock.FixedStepCount;
                    return;
                case WaitForSeconds s:
                    r.Kind = WaitKind.GameSeconds;
                    r.Until = clock.GameTime + s.Seconds;
                    return;
                case WaitForSecondsRealtime s:
                    r.Kind = WaitKind.RealSeconds;
                    r.Until = clock.RealTime + s.Seconds;
                    return;
                case WaitUntil w:
                    r.Kind = WaitKind.Condition;
                    r.Condition = w.Condition;
                    r.ResumeWhen = true;
                    return;
                case WaitWhile w:
                    r.Kind = WaitKind.Condition;
                    r.Condition = w.Condition;
                    r.ResumeWhen = false;
                    return;
                case Coroutine other:
                    if (AwaitOther(r, other)) return;
                    continue;
                case IEnumerator nested:
                    // The nested routine runs at once up to its first wait; if it ends without
                    // waiting, the loop steps the outer one again in the same frame.
                    if (AwaitOther(r, Start(r.Owner, nested))) return;
                    continue;
                default:
                    Fail(r, new InvalidOperationException(
                        $"Routine {r.Name} yielded a {r.Routine.Current.GetType().Name}, which is not a wait the scheduler knows"));
                    return;
            }
        }
    }

    // True when r must wait; false when the other routine has already run to its end and r continues at once.
    private static bool AwaitOther(Coroutine r, Coroutine other)
    {
        if (other.Completed) return false;
        // Done without Completed means stopped, failed or refused at start, so no later Finish
        // would wake r.
        r.Kind = other.IsDone ? WaitKind.Never : WaitKind.Routine;
        if (!other.IsDone) (other.Waiters ??= new()).Add(r);
        return true;
    }

    private void Finish(Coroutine r)
    {
        End(r);
        // Set before the waiters run: one that yields r again then continues at once instead of
        // joining the list being enumerated.
        r.Completed = true;
        if (r.Waiters is null) return;
        foreach (var w in r.Waiters)
            if (!w.IsDone && w.Kind == WaitKind.Routine) Step(w);
        r.Waiters = null;
    }

    private void Fail(Coroutine r, Exception e)
    {
        // Completed stays false and the waiters are not stepped, so routines waiting on a failed
        // one stay waiting, as after Stop.
        End(r);
        r.Error = e;
        _engine.ReportRoutineFailure(r, e);
    }
}
