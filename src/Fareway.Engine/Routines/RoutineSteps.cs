using System.Collections;

namespace Fareway.Engine;

/// <summary>
/// A routine made once and run again at each of its moments (a pick-up's sequence, a passenger's door,
/// the loading panel of a win): steps and the waits between them, listed when it is made. Starting it
/// again makes no garbage, where an iterator method makes a new object (and a new handle) every time.
/// </summary>
/// <remarks>
/// A run goes as an iterator's would: the steps up to the first wait at the start, the rest each as its
/// wait ends, on the same frames. Started again while a run is still going, the new run goes beside it
/// on a copy of the steps (made once and kept), as a second iterator would. The handle of a run is the
/// one of the run before: kept by a caller, it speaks for the latest run.
/// </remarks>
public sealed class RoutineSteps : IEnumerator
{
    readonly Behaviour _owner;
    readonly List<Step> _steps;
    int _next;
    object? _current;
    readonly Routine _routine;
    RoutineSteps? _beside;

    readonly record struct Step(Action? Action, float Seconds, bool Real);

    public RoutineSteps(Behaviour owner) : this(owner, new List<Step>()) { }

    RoutineSteps(Behaviour owner, List<Step> steps)
    {
        _owner = owner;
        _steps = steps;
        // The handle is made with the steps, ended, and started again at each run.
        _routine = new Routine(owner, this, null) { IsRunning = false };
    }

    public Behaviour Owner => _owner;

    /// <summary>Whether a run of these steps is going (the first, or one started beside it).</summary>
    public bool IsRunning => _routine.IsRunning || _beside is { IsRunning: true };

    /// <summary>Adds a step: <paramref name="step"/> is called when the run gets to it.</summary>
    public RoutineSteps Then(Action step)
    {
        _steps.Add(new Step(step, 0, false));
        return this;
    }

    /// <summary>Adds a wait of <paramref name="seconds"/> of game time, as <see cref="Wait.Seconds"/>.</summary>
    public RoutineSteps Seconds(float seconds)
    {
        _steps.Add(new Step(null, seconds, false));
        return this;
    }

    /// <summary>Adds a wait of <paramref name="seconds"/> of real time, as <see cref="Wait.RealSeconds"/>.</summary>
    public RoutineSteps RealSeconds(float seconds)
    {
        _steps.Add(new Step(null, seconds, true));
        return this;
    }

    /// <summary>Starts a run on the owner: its steps up to the first wait now, as <see cref="Behaviour.StartRoutine"/> does.</summary>
    public Routine Start()
    {
        if (_routine.IsRunning) return (_beside ??= new RoutineSteps(_owner, _steps)).Start();
        _next = 0;
        _current = null;
        return _owner.World.Routines.Start(_owner, this, null, _routine);
    }

    object? IEnumerator.Current => _current;

    bool IEnumerator.MoveNext()
    {
        while (_next < _steps.Count)
        {
            var step = _steps[_next++];
            if (step.Action is { } action)
            {
                action();
                continue;
            }
            _current = step.Real ? Wait.RealSeconds(step.Seconds) : Wait.Seconds(step.Seconds);
            return true;
        }
        _current = null;
        return false;
    }

    void IEnumerator.Reset() => _next = 0;
}
