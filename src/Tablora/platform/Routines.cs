/*
 * Runs a scene's routines and timers, measured in scene time and frame count. RoutineRunner.Start
 * takes a routine to its first wait, and RunFrame later resumes those whose wait is over; both go
 * through Advance, which records the next wait in the routine's resume fields. TimerList.Run
 * likewise calls the actions that have come due. Stopping or cancelling only sets a flag, and
 * flagged entries leave the lists at the end of RunFrame or Run, so both may be done from inside a
 * running step. An exception in a step or action is logged and ends only that call, so the others
 * still run.
 */
using System.Collections;

namespace Tablora;

/// <summary>What a routine may yield: null waits one frame; <see cref="Wait.EndOfFrame"/> waits until the end
/// of the frame; <see cref="Wait.Seconds"/> waits a time; another IEnumerator runs as a nested routine.</summary>
public abstract class Wait
{
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);
    public static Wait Frames(int frames) => new FramesWait(frames);

    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class SecondsWait : Wait { public readonly float Duration; public SecondsWait(float d) => Duration = d; }
    internal sealed class FramesWait : Wait { public readonly int Count; public FramesWait(int c) => Count = c; }
}

/// <summary>One running routine.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    /// <summary>
    /// Innermost enumerator on top: it alone is stepped, and the one below continues when it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    /// <summary>
    /// Scene time before which the routine may not resume; negative infinity means that it is not
    /// waiting for a time.
    /// </summary>
    internal float ResumeAt = float.NegativeInfinity;
    internal int ResumeFrame;
    internal bool AtEndOfFrame;

    internal Routine(Component owner, string name, IEnumerator body)
    {
        Owner = owner;
        Name = name;
        Stack.Push(body);
    }

    public string Name { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>The scene's routines. Each runs until its next wait; they interleave with the frame loop only there.</summary>
public sealed class RoutineRunner
{
    private readonly Scene scene;
    private readonly List<Routine> running = new();

    internal RoutineRunner(Scene scene) => this.scene = scene;

    public int Count => running.Count;

    internal Routine Start(Component owner, string name, IEnumerator body, bool quiet = false)
    {
        var routine = new Routine(owner, name, body);
        // Listed before its first step, so that step can already find or stop the routine by name.
        // A body that ends at once comes back with IsDone set and stays listed until the next
        // RunFrame.
        running.Add(routine);
        // Like the engine we model, a routine runs its first step at once.
        Advance(routine);
        // A quiet routine only looks (a search): whatever it does change marks itself.
        if (!quiet) scene.MarkChanged();
        return routine;
    }

    internal bool IsRunning(Component owner, string name)
    {
        foreach (var r in running)
            if (!r.IsDone && r.Owner == owner && r.Name == name) return true;
        return false;
    }

    /// <summary>
    /// Marks every match, since one owner may run several routines of the same name. A routine that
    /// stops itself still runs on to its next wait.
    /// </summary>
    internal void Stop(Component owner, string name)
    {
        foreach (var r in running)
            if (r.Owner == owner && r.Name == name) r.IsDone = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) r.IsDone = true;
    }

    internal void StopFor(SceneObject obj)
    {
        foreach (var r in running)
            if (r.Owner.gameObject == obj) r.IsDone = true;
    }

    /// <summary>True when a routine would resume at the next frame (not one waiting for a time).</summary>
    internal bool AnyDueNextFrame(float now)
    {
        // Waits without a time hold negative infinity and so count as due, including a Frames wait
        // with several frames left.
        foreach (var r in running)
            if (!r.IsDone && r.ResumeAt <= now) return true;
        return false;
    }

    internal float NextResumeTime()
    {
        var next = float.PositiveInfinity;
        foreach (var r in running)
            if (!r.IsDone && r.ResumeAt > float.NegativeInfinity) next = MathF.Min(next, r.ResumeAt);
        return next;
    }

    internal void RunFrame(bool endOfFrame)
    {
        var now = scene.Time;
        var frame = scene.FrameCount;
        // Indexed, with Count read anew, because a step may start routines and append to the list.
        // Unlike timers, routines go on while their owner is inactive; only destruction ends them
        // here.
        for (var i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed || r.Owner.gameObject.IsDestroyed) { r.IsDone = true; continue; }
            if (r.AtEndOfFrame != endOfFrame) continue;
            if (r.ResumeFrame > frame) continue;
            if (r.ResumeAt > now) continue;
            Advance(r);
        }
        running.RemoveAll(r => r.IsDone);
    }

    private void Advance(Routine r)
    {
        // Clears the old wait first; otherwise the routine would stay in the end-of-frame pass, or
        // NextResumeTime would report a time already past.
        r.AtEndOfFrame = false;
        r.ResumeAt = float.NegativeInfinity;
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error("Routine " + r.Name + " failed: " + e);
                // Drops the whole stack, callers of the nested enumerator included. Routines
                // waiting for this one see IsDone and continue.
                r.IsDone = true;
                return;
            }
            // A finished nested enumerator hands control back to its caller within the same call,
            // so nesting costs no extra frame.
            if (!more) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.Stack.Push(WaitFor(other));
                    continue;
                case Wait.EndOfFrameWait:
                    r.AtEndOfFrame = true;
                    // The current frame, so this same frame's end-of-frame pass can still resume
                    // it.
                    r.ResumeFrame = scene.FrameCount;
                    return;
                case Wait.SecondsWait s:
                    r.ResumeAt = scene.Time + s.Duration;
                    // Both conditions must hold: at time 10 in frame 100, Seconds(0.5) resumes at
                    // 10.5 or later, and Seconds(0) still waits for frame 101.
                    r.ResumeFrame = scene.FrameCount + 1;
                    return;
                case Wait.FramesWait f:
                    // Frames(3) in frame 100 resumes in frame 103; zero or a negative count waits
                    // one frame, like null.
                    r.ResumeFrame = scene.FrameCount + Math.Max(1, f.Count);
                    return;
                default:
                    r.ResumeFrame = scene.FrameCount + 1;
                    return;
            }
        }
        r.IsDone = true;
    }

    private static IEnumerator WaitFor(Routine other)
    {
        while (!other.IsDone) yield return null;
    }
}

/// <summary>A repeating or one-shot timer owned by a component.</summary>
public sealed class Timer
{
    internal Component Owner = null!;
    internal Action Action = null!;
    internal float Due;
    /// <summary>
    /// Scene time between calls; zero or less makes the timer one-shot.
    /// </summary>
    internal float Period;
    public bool Cancelled { get; internal set; }
    public void Cancel() => Cancelled = true;
}

public sealed class TimerList
{
    private readonly Scene scene;
    private readonly List<Timer> timers = new();

    internal TimerList(Scene scene) => this.scene = scene;

    internal Timer Add(Component owner, Action action, float first, float period)
    {
        var t = new Timer { Owner = owner, Action = action, Due = scene.Time + first, Period = period };
        timers.Add(t);
        return t;
    }

    internal void Cancel(Component owner)
    {
        foreach (var t in timers) if (t.Owner == owner) t.Cancelled = true;
    }

    /// <summary>
    /// Gives positive infinity when no timer is waiting.
    /// </summary>
    internal float NextDue()
    {
        var next = float.PositiveInfinity;
        // A timer of an inactive object (a table under the pause screen) only waits: it wakes nobody.
        foreach (var t in timers)
            if (!t.Cancelled && !t.Owner.IsDestroyed && t.Owner.isActiveAndEnabled) next = MathF.Min(next, t.Due);
        return next;
    }

    internal void Run()
    {
        var now = scene.Time;
        for (var i = 0; i < timers.Count; i++)
        {
            var t = timers[i];
            if (t.Cancelled) continue;
            if (t.Owner.IsDestroyed || t.Owner.gameObject.IsDestroyed) { t.Cancelled = true; continue; }
            if (t.Due > now) continue;
            // A repeating timer that comes due while its owner is inactive skips that beat; a
            // one-shot is dropped without running.
            if (!t.Owner.isActiveAndEnabled) { t.Due = t.Period > 0 ? now + t.Period : t.Due; if (t.Period <= 0) t.Cancelled = true; continue; }
            // Settled before the action runs, so a Cancel inside the action holds and a throwing
            // one-shot is not repeated. The next beat counts from now: due at 10 with period 2 but
            // run at 10.5, it is next due at 12.5.
            if (t.Period > 0) t.Due = now + t.Period; else t.Cancelled = true;
            try { t.Action(); }
            catch (Exception e) { Log.Error("Timer failed: " + e); }
        }
        timers.RemoveAll(t => t.Cancelled);
    }
}
