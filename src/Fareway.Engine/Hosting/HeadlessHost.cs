namespace Fareway.Engine.Hosting;

/// <summary>Runs a world with no window at fixed 1/60 s frames: deterministic, as fast as the machine goes.</summary>
public sealed class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    public HeadlessHost(World world) => World = world;

    public World World { get; }

    /// <summary>Called after each frame (the scenario trace, tests that sample state).</summary>
    public event Action? FrameDone;

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !World.QuitRequested; i++)
        {
            if (!World.IsPaused) World.Step(FrameSeconds);
            FrameDone?.Invoke();
        }
    }

    /// <summary>Runs enough whole frames to cover <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(double seconds) => RunFrames(FramesFor(seconds));

    public static int FramesFor(double seconds) => seconds <= 0 ? 0 : (int)Math.Ceiling(seconds / FrameSeconds - 1e-6);

    /// <summary>Starts at scene 0 and runs until the world quits or <paramref name="maxFrames"/> have run.</summary>
    public void RunBuildList(int maxFrames)
    {
        World.Scenes.Load(0);
        World.ApplyPending();
        RunFrames(maxFrames);
        World.Quit();
    }
}
