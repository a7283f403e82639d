using System.Collections;

namespace Fareway.Engine;

/// <summary>Handle of a running routine or timed call.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body, string? callName)
    {
        Owner = owner;
        Body = body;
        CallName = callName;
    }

    public Behaviour Owner { get; }
    internal IEnumerator Body { get; }
    /// <summary>Method name for timed calls; null for plain routines.</summary>
    internal string? CallName { get; }
    internal object? Waiting { get; set; }
    internal int LastStepFrame { get; set; } = -1;
    /// <summary>In the scheduler's list (a stopped routine stays there until the end of the frame's pass).</summary>
    internal bool Listed { get; set; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// Goes on while the world's gameplay is paused (a pause menu's own loading panel); by default a
    /// routine stands still then when its owner does (<see cref="Behaviour.PausesWithGameplay"/>).
    /// Routines it waits on inherit this.
    /// </summary>
    public bool RunsWhileGameplayPaused { get; set; }

    /// <summary>Marks the routine to go on through a gameplay pause; returns it.</summary>
    public Routine ThroughPause()
    {
        RunsWhileGameplayPaused = true;
        return this;
    }

    public void Stop() => IsRunning = false;

    /// <summary>Makes a routine that has ended ready to run its (rewound) body again, as a new one would.</summary>
    internal void Restart()
    {
        if (Waiting is WaitInstruction left) left.Release();
        Waiting = null;
        LastStepFrame = -1;
        RunsWhileGameplayPaused = false;
        IsRunning = true;
    }
}
