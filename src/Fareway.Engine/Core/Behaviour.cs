using System.Collections;

namespace Fareway.Engine;

/// <summary>
/// A component with game logic: it can be enabled and disabled, gets per-frame steps, runs routines and
/// timed calls, and hears about contacts and app pause / quit. Override only what you need: steps that
/// are not overridden cost nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Created && !Destroyed) World.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled, created, live and its object shown in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Created && IsLive && Object.ActiveInHierarchy;

    internal bool Started { get; set; }
    internal bool Registered { get; set; }
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    // The frame (or fixed step) each step last ran: one hidden and shown again mid-frame is re-listed
    // at the end of the step list and must not be stepped twice.
    internal int UpdateStamp = -1, LateStamp = -1, FixedStamp = -1;

    public GameTime Time => World.Time;

    /// <summary>
    /// Whether this behaviour stands still while the world's gameplay is paused (<see cref="World.GameplayPaused"/>):
    /// no per-frame or late steps, routines held with their waits. The objects of the world do; the UI
    /// (anything under a canvas) and the kept-alive services (ads, analytics) go on.
    /// </summary>
    public virtual bool PausesWithGameplay
    {
        get
        {
            if (Object.IsKeptAlive) return false;
            for (var o = Object; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>True when the world's gameplay is paused and this behaviour pauses with it.</summary>
    internal bool HeldByPause => World.GameplayPaused && PausesWithGameplay;

    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedUpdate() { }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppQuit() { }

    protected internal virtual void OnTriggerEnter(SceneObject other) { }
    protected internal virtual void OnTriggerStay(SceneObject other) { }
    protected internal virtual void OnTriggerExit(SceneObject other) { }
    protected internal virtual void OnContactBegin(SceneObject other) { }
    protected internal virtual void OnContactEnd(SceneObject other) { }

    // ---- routines and timed calls ----

    /// <summary>Runs the routine up to its first wait now, then resumes it after the per-frame steps.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine, null);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component runs; timed calls are cancelled with <see cref="CancelCalls()"/>.</summary>
    public void StopAllRoutines() => World.Routines.StopOwned(this, timedCalls: false);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of scaled time.</summary>
    public void CallLater(Action action, float delay) =>
        World.Routines.Start(this, TimedCall(action, delay), action.Method.Name);

    /// <summary>Calls <paramref name="action"/> after <paramref name="firstDelay"/> and then every <paramref name="period"/> seconds of scaled time.</summary>
    public void CallRepeating(Action action, float firstDelay, float period) =>
        World.Routines.Start(this, RepeatingCall(action, firstDelay, period), action.Method.Name);

    /// <summary>Cancels every pending timed call of the method named <paramref name="methodName"/> on this component.</summary>
    public void CancelCalls(string methodName) => World.Routines.CancelCalls(this, methodName);

    public void CancelCalls() => World.Routines.StopOwned(this, timedCalls: true);

    public bool IsCallPending(string methodName) => World.Routines.IsCallPending(this, methodName);

    public void Log(string line) => World.Log.Write(line);

    static IEnumerator TimedCall(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    IEnumerator RepeatingCall(Action action, float firstDelay, float period)
    {
        // Calls are due at fixed times from the start, so a period that is not a whole number of
        // frames does not drift (a 0.05 s spawner on 0.03 s frames still spawns 20 times a second).
        // One beat for the whole call: a gameplay pause moves it on, and the later calls with it.
        var beat = Wait.BeatAt(Time.Time + firstDelay);
        yield return beat;
        while (true)
        {
            action();
            beat.Due += Math.Max(period, 0f);
            yield return beat;
        }
    }
}
