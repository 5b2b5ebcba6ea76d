/*
 * Starting a routine runs its body at once up to its first wait; RunFrame and RunFixed later
 * resume it when that wait is over. Both go through Run, which asks Ready about the stored wait
 * and lets Advance step the enumerator on top of the routine's stack until it yields a new wait,
 * ends or throws. IsRunning is the shared signal: Stop and StopAll clear it as they drop the
 * routine from the list, and the loops check it before going on.
 */
using System.Collections;

namespace Voidwing.Platform;

/// <summary>Advances routines: frame waits after Update, physics-step waits after each physics step.</summary>
public sealed class RoutineRunner
{
    private readonly GameTime time;
    private readonly List<Routine> routines = new();
    /// <summary>
    /// Snapshot that Run iterates, because a resumed body may start or stop routines and so change
    /// the main list mid-loop.
    /// </summary>
    private readonly List<Routine> walking = new();

    internal RoutineRunner(GameTime time)
    {
        this.time = time;
    }

    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.IsLive || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning("Routine not started: \"" + owner.Name + "\" is inactive.");
            routine.IsRunning = false;
            return routine;
        }
        // Listed before its first step, so that a body which ends, throws or is stopped during
        // Advance can be removed by Stop. The returned routine may therefore already have
        // finished.
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine? routine)
    {
        if (routine == null || !routine.IsRunning) return;
        routine.IsRunning = false;
        routines.Remove(routine);
    }

    public void StopAll(Component owner)
    {
        // Backwards, so a removal shifts only entries already checked.
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            if (routines[i].Owner == owner)
            {
                routines[i].IsRunning = false;
                routines.RemoveAt(i);
            }
        }
    }

    /// <summary>Resumes routines whose frame, time or condition wait is over.</summary>
    internal void RunFrame() => Run(fixedStep: false);

    /// <summary>Resumes routines waiting for the physics step that just ran.</summary>
    internal void RunFixed() => Run(fixedStep: true);

    private void Run(bool fixedStep)
    {
        if (routines.Count == 0) return;
        walking.Clear();
        walking.AddRange(routines);
        foreach (var r in walking)
        {
            // An earlier routine in this pass may have stopped this one while it was still in the
            // snapshot.
            if (!r.IsRunning) continue;
            if (Ready(r, fixedStep)) Advance(r);
        }
        walking.Clear();
    }

    private bool Ready(Routine r, bool fixedStep)
    {
        switch (r.Wait)
        {
            case RoutineWait.FixedStep: return fixedStep;
            case RoutineWait.NextFrame: return !fixedStep;
            // A 0.5 s wait yielded at 10.0 stores 10.5 and resumes in the first frame pass at or
            // after that time.
            case RoutineWait.GameTime: return !fixedStep && time.TimeAsDouble >= r.WaitUntilTime;
            case RoutineWait.UnscaledTime: return !fixedStep && time.UnscaledTimeAsDouble >= r.WaitUntilTime;
            case RoutineWait.Condition:
                if (fixedStep) return false;
                try { return r.WaitCondition!(); }
                catch (Exception e)
                {
                    Log.Error("Routine condition on \"" + r.Owner.Name + "\" threw " + e.GetType().Name + ": " + e.Message);
                    Stop(r);
                    return false;
                }
            // The awaited routine counts as over whether it finished, threw or was stopped.
            case RoutineWait.Routine: return !fixedStep && !r.WaitRoutine!.IsRunning;
        }
        return false;
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error("Routine on \"" + r.Owner.Name + "\" (" + r.Owner.GetType().Name + ") threw " + e.GetType().Name + ": " + e.Message);
                Stop(r);
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { Stop(r); return; }
                // The enclosing enumerator goes on in the same call, so finishing a nested one
                // costs no extra frame.
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Wait = RoutineWait.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.Wait = RoutineWait.GameTime;
                    r.WaitUntilTime = time.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = RoutineWait.UnscaledTime;
                    r.WaitUntilTime = time.UnscaledTimeAsDouble + w.Seconds;
                    return;
                case WaitForFixedUpdate:
                    r.Wait = RoutineWait.FixedStep;
                    return;
                case WaitUntil w:
                    // A condition that already holds causes no wait. If it throws, the routine has
                    // been stopped and unlisted, so the wait stored below is never tested.
                    if (SafeCondition(r, w.Condition)) continue;
                    r.Wait = RoutineWait.Condition;
                    r.WaitCondition = w.Condition;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Wait = RoutineWait.Routine;
                    r.WaitRoutine = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                // Any other yielded value waits one frame, as null does.
                default:
                    r.Wait = RoutineWait.NextFrame;
                    return;
            }
        }
    }

    private bool SafeCondition(Routine r, Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception e)
        {
            Log.Error("Routine condition on \"" + r.Owner.Name + "\" threw " + e.GetType().Name + ": " + e.Message);
            Stop(r);
            return false;
        }
    }
}
