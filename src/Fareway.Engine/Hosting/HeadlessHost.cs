namespace Fareway.Engine.Hosting;

/// <summary>
/// Runs a world with no window at fixed frames: deterministic, as fast as the machine goes. The game
/// runs at 1/60 s frames; tests of the physics alone take frames of one fixed step (0.02 s).
/// </summary>
public sealed class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    public HeadlessHost(World world, double frameSeconds = FrameSeconds)
    {
        if (!(frameSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(frameSeconds), "a frame lasts some time");
        World = world;
        FrameLength = frameSeconds;
    }

    public World World { get; }

    /// <summary>The real time each frame stands for, s.</summary>
    public double FrameLength { get; }

    /// <summary>Called after each frame (the scenario trace, tests that sample state).</summary>
    public event Action? FrameDone;

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !World.QuitRequested; i++)
        {
            if (!World.IsPaused) World.Step(FrameLength);
            else World.RunPosted();
            FrameDone?.Invoke();
        }
    }

    /// <summary>Runs enough whole frames to cover <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(double seconds) => RunFrames(FramesFor(seconds, FrameLength));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for at most <paramref name="capSeconds"/> of
    /// real time; true when it held (checked before the first frame and after each).
    /// </summary>
    public bool TryRunUntil(Func<bool> condition, double capSeconds)
    {
        if (condition()) return true;
        int frames = FramesFor(capSeconds, FrameLength);
        for (int i = 0; i < frames && !World.QuitRequested; i++)
        {
            RunFrames(1);
            if (condition()) return true;
        }
        return false;
    }

    public static int FramesFor(double seconds) => FramesFor(seconds, FrameSeconds);

    public static int FramesFor(double seconds, double frame) => seconds <= 0 ? 0 : (int)Math.Ceiling(seconds / frame - 1e-6);

    /// <summary>Starts at scene 0 and runs until the world quits or <paramref name="maxFrames"/> have run.</summary>
    public void RunBuildList(int maxFrames)
    {
        World.Scenes.Load(0);
        World.ApplyPending();
        RunFrames(maxFrames);
        World.Quit();
    }
}
