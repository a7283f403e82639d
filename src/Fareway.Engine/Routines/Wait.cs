namespace Fareway.Engine;

/// <summary>What a routine can yield. Yielding null (or <see cref="Wait.NextFrame"/>) waits one frame.</summary>
public abstract class WaitInstruction
{
    internal abstract void Begin(GameTime time);
    internal abstract bool IsOver(GameTime time);

    /// <summary>The routine stood still this frame (gameplay paused): a timed wait ends that much later.</summary>
    internal virtual void Hold(GameTime time) { }

    /// <summary>The routine it held has moved on from it: a timed wait goes back to be handed out again.</summary>
    internal virtual void Release() { }
}

/// <summary>
/// The waits a routine yields. A timed wait is handed back once its routine moves on from it and given
/// out again by a later call, so routines that wait on every ride's event make no garbage: yield a fresh
/// one each time rather than keeping one to yield again.
/// </summary>
public static class Wait
{
    public static readonly object? NextFrame = null;

    /// <summary>Lets this thread's spare waits go: a new run starts with none held over from the last.</summary>
    public static void ResetRun()
    {
        Timed.DropSpares();
    }

    /// <summary>Seconds of game time: stretched by the time scale, endless at scale 0.</summary>
    public static WaitInstruction Seconds(float seconds) => Timed.Take(seconds, real: false);

    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static WaitInstruction RealSeconds(float seconds) => Timed.Take(seconds, real: true);

    public static WaitInstruction Until(Func<bool> condition) => new WaitUntil(condition);

    /// <summary>A wait for a moment of the scaled clock that can be moved on; repeating calls keep their beat with it.</summary>
    internal static Beat BeatAt(double scaledTime) => new(scaledTime);

    // A wait of s ends on the first frame on which at least s has passed; the slack absorbs the rounding
    // of summed 1/60 s frames so a 0.5 s wait is 30 frames, not 31.
    const double Slack = 1e-6;

    /// <summary>Seconds on the scaled clock or on the real one: the two kinds share one pool of spares.</summary>
    sealed class Timed : WaitInstruction
    {
        // Each thread steps its own world: the spare waits are kept per thread.
        [ThreadStatic] static Stack<Timed>? _spare;
        float _seconds;
        bool _real;
        double _end;

        internal static Timed Take(float seconds, bool real)
        {
            var w = _spare is { Count: > 0 } spare ? spare.Pop() : new Timed();
            w._seconds = seconds;
            w._real = real;
            return w;
        }

        internal override void Release() => (_spare ??= new Stack<Timed>()).Push(this);
        internal static void DropSpares() => _spare = null;
        double Now(GameTime time) => _real ? time.RealTime : time.Time;
        internal override void Begin(GameTime time) => _end = Now(time) + _seconds;
        internal override bool IsOver(GameTime time) => Now(time) + Slack >= _end;
        internal override void Hold(GameTime time) => _end += _real ? time.FrameRealStep : time.FrameScaledStep;
    }

    /// <summary>A moment of the scaled clock; <see cref="Due"/> moves on by a period for each call of a repeating call.</summary>
    internal sealed class Beat(double due) : WaitInstruction
    {
        public double Due = due;
        internal override void Begin(GameTime time) { }
        internal override bool IsOver(GameTime time) => time.Time + Slack >= Due;
        internal override void Hold(GameTime time) => Due += time.FrameScaledStep;
    }

    sealed class WaitUntil(Func<bool> condition) : WaitInstruction
    {
        internal override void Begin(GameTime time) { }
        internal override bool IsOver(GameTime time) => condition();
    }
}
