using Fareway.Engine;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Stunt;

/// <summary>
/// The course clock on each stunt car. It starts on the first physics step the car moves under its
/// own power, counts course time (game time: a slow-motion jump costs no more than at full speed),
/// records the car's pose for the ghost, and stops at the finish line. A clean finish (no fail before
/// it) faster than the course's best is kept as the new best time, with its run as the new ghost.
/// </summary>
public sealed class StuntClock : Behaviour
{
    /// <summary>The number of the course and car being timed (set by the scene from the saved choices).</summary>
    public int Course, VehicleNumber;
    public uint Signature;

    public float Elapsed { get; private set; }
    public bool Started { get; private set; }
    public bool Stopped { get; private set; }
    /// <summary>The best time before this run, s (null: none yet).</summary>
    public float? PreviousBest { get; private set; }
    /// <summary>This run set a new best time.</summary>
    public bool IsNewBest { get; private set; }
    /// <summary>The run recorded so far (or finished).</summary>
    public GhostRun? Recording { get; private set; }

    Vehicle? _vehicle;
    Body? _body;
    int _steps;

    protected override void OnCreate()
    {
        _vehicle = GetComponent<Vehicle>();
        _body = GetComponent<Body>();
        PreviousBest = BestTimes.Get(World.Store, Course);
        Recording = new GhostRun { Course = Course, Signature = Signature, Vehicle = VehicleNumber };
    }

    // Room for three minutes of poses from the start (only the car that drives gets to here): a list
    // that doubled as the run went on would leave its old arrays behind all down the course.
    protected override void OnStart() => Recording!.Poses.Capacity = 3 * 60 * 10;

    protected override void OnFixedUpdate()
    {
        if (Stopped || _vehicle is null || _body is null) return;
        // A failed run is over, whatever failed it (a zone, or a landing on the roof).
        if (StuntManager._inst is { IsLive: true, isFail: true }) { Stopped = true; return; }
        if (!Started)
        {
            if (!_vehicle.EngineRunning || _body.Velocity.LengthSquared() < 0.25f) return;
            Started = true;
        }
        // A pose every fifth step: the steps are 0.02 s, the poses 0.1 s apart.
        if (_steps % 5 == 0 && Recording!.Poses.Count < MaxPoses)
            Recording.Poses.Add(new Pose(Transform.Position, Transform.Rotation));
        _steps++;
        Elapsed = _steps * Time.FixedDeltaTime;
    }

    /// <summary>Ten minutes of poses: a run longer than that is not worth keeping as a ghost.</summary>
    const int MaxPoses = 6000;

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (Stopped) return;
        if (other.CompareTag("Failed")) { Stopped = true; return; }
        if (!other.CompareTag("Finish") || !Started) return;
        Stopped = true;
        if (StuntManager._inst is { IsLive: true, isFail: true }) return;
        Recording!.Time = Elapsed;
        Recording.Poses.Add(new Pose(Transform.Position, Transform.Rotation));
        if (BestTimes.Offer(World.Store, Course, Elapsed))
        {
            IsNewBest = true;
            GhostFiles.Save(World, Recording);
            Log(FormattableString.Invariant($"stunt course {Course}: new best time {BestTimes.Text(Elapsed)}"));
        }
    }
}
