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

    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}
