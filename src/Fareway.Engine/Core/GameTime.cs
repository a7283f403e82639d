namespace Fareway.Engine;

/// <summary>
/// The world's clock. Frame time is the real frame time (capped at 1/3 s) times the time scale;
/// fixed steps are 0.02 s of scaled time. Inside a fixed step <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public sealed class GameTime
{
    public const float MaxFrameTime = 1f / 3f;
    public const float DefaultFixedDeltaTime = 0.02f;

    float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : 0f;
    }

    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Scaled seconds since the world began.</summary>
    public double Time { get; private set; }
    /// <summary>Real seconds since the world began.</summary>
    public double RealTime { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    double _fixedAccumulator;

    // This frame's steps of the two clocks exactly as added to them, so a paused routine's wait can be
    // moved on by the same amount without the rounding of the float deltas.
    internal double FrameScaledStep { get; private set; }
    internal double FrameRealStep { get; private set; }

    /// <summary>Starts a frame. With <paramref name="holdFixedSteps"/> (gameplay paused) no fixed step is owed for it.</summary>
    internal void BeginFrame(double realSeconds, bool holdFixedSteps = false)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        var capped = Math.Min(realSeconds, MaxFrameTime);
        FrameCount++;
        UnscaledDeltaTime = (float)capped;
        FrameDeltaTime = (float)(capped * _timeScale);
        FrameScaledStep = capped * _timeScale;
        FrameRealStep = capped;
        RealTime += capped;
        Time += capped * _timeScale;
        if (!holdFixedSteps) _fixedAccumulator += capped * _timeScale;
    }

    /// <summary>True while another fixed step is owed for the time that has passed.</summary>
    internal bool TakeFixedStep()
    {
        if (_fixedAccumulator + 1e-9 < FixedDeltaTime) return false;
        _fixedAccumulator -= FixedDeltaTime;
        return true;
    }

    /// <summary>How far the clock is between the last fixed step and the next one (0..1), for smooth drawing.</summary>
    public float FixedStepFraction => (float)Math.Clamp(_fixedAccumulator / FixedDeltaTime, 0, 1);
}
