using System.Collections;

namespace Fareway.Engine;

/// <summary>Runs every routine of a world, once per frame after the per-frame steps.</summary>
public sealed class RoutineScheduler
{
    readonly World _world;
    readonly List<Routine> _routines = new();

    internal RoutineScheduler(World world) => _world = world;

    public int Count { get { int n = 0; foreach (var r in _routines) if (r.IsRunning) n++; return n; } }

    /// <param name="again">A routine of the same owner and body that has ended: run again instead of a new one.</param>
    internal Routine Start(Behaviour owner, IEnumerator body, string? callName, Routine? again = null)
    {
        Routine routine;
        if (again is { IsRunning: false } && again.Owner == owner && again.Body == body)
        {
            again.Restart();
            routine = again;
        }
        else routine = new Routine(owner, body, callName);
        if (!owner.IsLive || !owner.Object.ActiveInHierarchy)
        {
            _world.Log.Write($"routine not started: '{owner.Object.Name}' ({owner.GetType().Name}) is not shown");
            routine.IsRunning = false;
            return routine;
        }
        if (!routine.Listed)
        {
            _routines.Add(routine);
            routine.Listed = true;
        }
        Advance(routine);
        return routine;
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next frame.</summary>
    internal void Tick()
    {
        var time = _world.Time;
        // Index loop: routines may start others while we run; those are appended and skipped by frame stamp.
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (r.LastStepFrame == time.FrameCount) continue;
            // A routine ends with its owner from the moment the owner's destruction is asked for.
            if (!r.Owner.IsLive) { r.IsRunning = false; continue; }
            if (!r.RunsWhileGameplayPaused && r.Owner.HeldByPause)
            {
                // Standing still: the wait is moved on by this frame, so it ends as long after the
                // pause as it had left before it.
                if (r.Waiting is WaitInstruction held) held.Hold(time);
                continue;
            }
            bool ready;
            try { ready = Ready(r, time); }
            catch (Exception ex)
            {
                // A wait condition is game code: a throwing one ends its routine, not the frame.
                _world.ReportException($"wait of '{r.Owner.Object.Name}' ({r.Owner.GetType().Name})", ex);
                r.IsRunning = false;
                continue;
            }
            if (!ready) continue;
            Advance(r);
        }
        Compact();
    }

    static bool Ready(Routine r, GameTime time) => r.Waiting switch
    {
        null => true,
        WaitInstruction w => w.IsOver(time),
        Routine inner => !inner.IsRunning,
        _ => true,
    };

    void Advance(Routine r)
    {
        r.LastStepFrame = _world.Time.FrameCount;
        if (r.Waiting is WaitInstruction over)
        {
            r.Waiting = null;
            over.Release();
        }
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            _world.ReportException($"routine of '{r.Owner.Object.Name}' ({r.Owner.GetType().Name})", ex);
            more = false;
        }
        if (!more || !r.IsRunning)
        {
            Finish(r);
            return;
        }
        var yielded = r.Body.Current;
        switch (yielded)
        {
            case WaitInstruction w: w.Begin(_world.Time); r.Waiting = w; break;
            case Routine inner: r.Waiting = inner; break;
            case IEnumerator nested:
                var waitedOn = Start(r.Owner, nested, null);
                waitedOn.RunsWhileGameplayPaused = r.RunsWhileGameplayPaused;
                r.Waiting = waitedOn;
                break;
            default: r.Waiting = null; break;
        }
    }

    void Finish(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
    }

    internal void StopOwned(Behaviour owner, bool timedCalls)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && r.IsRunning && (r.CallName is not null) == timedCalls) r.IsRunning = false;
    }

    /// <summary>Stops everything owned by components of <paramref name="obj"/> (hidden or destroyed).</summary>
    internal void StopOnObject(SceneObject obj)
    {
        foreach (var r in _routines)
            if (r.IsRunning && r.Owner.Object == obj) r.IsRunning = false;
    }

    internal void StopAllOf(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.IsRunning && r.Owner == owner) r.IsRunning = false;
    }

    internal void CancelCalls(Behaviour owner, string name)
    {
        foreach (var r in _routines)
            if (r.IsRunning && r.Owner == owner && r.CallName == name) r.IsRunning = false;
    }

    internal bool IsCallPending(Behaviour owner, string name)
    {
        foreach (var r in _routines)
            if (r.IsRunning && r.Owner == owner && r.CallName == name) return true;
        return false;
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].IsRunning) _routines[w++] = _routines[i];
            else _routines[i].Listed = false;
        if (w != _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }
}
