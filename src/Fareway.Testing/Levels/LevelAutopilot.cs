using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Characters;
using Fareway.Game.City;
using Fareway.Game.Levels;
using Fareway.Game.Play;
using Fareway.Kits.Vehicles;
using Fareway.Testing.Autopilot;

namespace Fareway.Testing.Levels;

public enum LevelRunState { Running, Won, Failed }

/// <summary>
/// Plays the "GamePlay" level it is put in as a player would, from the level's load: lets the opening
/// run, clicks the engine-start button once it shows, waits for the controls, then drives (through the
/// car's <see cref="CarAutopilot"/>, so only with the driver's controls) to each pick-up and drop in
/// the order the route guidance shows them, keeping left over the road grid and through the route
/// borders, and waits out each sequence while the ride holds the car. On a parking level it drives into
/// the lot and parks aligned in the bay. It is done when the win panel shows, and has failed, with
/// where and why, when the fail panel shows or the level's time runs out.
/// </summary>
public sealed class LevelAutopilot : Behaviour
{
    public enum Phase { Opening, Boarding, Planning, Driving, Sequence, Done }

    /// <summary>How long a parking level may take, s: the game gives it no countdown.</summary>
    public float ParkingSeconds { get; set; } = 120f;

    /// <summary>How fast and how tightly it drives inside a parking lot (m/s, m).</summary>
    public float LotSpeed { get; set; } = 6f;
    public float LotCornerRadius { get; set; } = 3.5f;

    public LevelRunState State { get; private set; }
    public Phase Step { get; private set; }
    /// <summary>Why it failed: where, driving to what, and the level's own reason.</summary>
    public string? Failure { get; private set; }
    /// <summary>The countdown's time left when the win panel showed, s (taxi levels).</summary>
    public float TimeLeftAtWin { get; private set; }
    /// <summary>Game seconds from its start to the end.</summary>
    public float Elapsed { get; private set; }
    public CarAutopilot? Pilot { get; private set; }
    /// <summary>Hits on things that hurt the car or fail a parking, counted as the ride counts them.</summary>
    public int Hits => _hits?.Hits ?? 0;
    /// <summary>The route point it is driving to now.</summary>
    public string Doing => $"{_doing} {_legName}";

    public event Action<LevelAutopilot>? Finished;

    GameManager? _gm;
    CarController? _seat;
    Vehicle? _vehicle;
    Body? _body;
    Control? _ride;
    RoadMap? _roads;
    SceneObject? _legStop;
    string _legName = "the engine-start button";
    string _doing = "waiting for";
    bool _parkingStaged, _lined;
    int _stage;
    const float StageFar = 22f, StageNear = 12f;
    /// <summary>How near it must stop to a point on the way and to the bay itself, m.</summary>
    const float StageTolerance = 2f, BayTolerance = 0.5f;
    float _settled;
    string? _failWhy;
    HitLog? _hits;

    bool IsTaxi => _gm is { } gm && LevelNumbers.IsTaxiSlot(gm.levelnum);

    protected override void OnStart()
    {
        _gm = GameManager.instance is { IsLive: true } gm ? gm : null;
        if (_gm is null) { End(LevelRunState.Failed, "no level is loaded (no level manager)"); return; }
        _roads = new RoadMap(LevelFiles.District);
        Log($"autopilot level: playing level {_gm.levelnum}");
    }

    /// <summary>
    /// Bytes this driver allocated in its own steps (planning each leg's route, its log lines): a test's
    /// and a benchmark's own, named apart from the game's when they count a frame's garbage.
    /// </summary>
    public long OwnBytes { get; private set; }

    protected override void OnUpdate()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Update();
        OwnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    void Update()
    {
        if (State != LevelRunState.Running || _gm is null) return;
        Elapsed += Time.DeltaTime;

        if (_gm.Win_Panel?.ActiveInHierarchy == true)
        {
            TimeLeftAtWin = _gm.TimeLeft;
            End(LevelRunState.Won, null);
            return;
        }
        // The reason is taken when the level fails (the caption), the run ends when the panel shows.
        if (_gm.isFail && _failWhy is null) _failWhy = FailReason();
        if (_gm.Failed_Panel?.ActiveInHierarchy == true)
        {
            End(LevelRunState.Failed, _failWhy ?? FailReason());
            return;
        }
        if (!IsTaxi && Elapsed > ParkingSeconds && !_gm.isComp && !_gm.isFail)
        {
            End(LevelRunState.Failed, FormattableString.Invariant($"not parked within {ParkingSeconds:0} s ({Where()})"));
            return;
        }
        if (_gm.isFail || _gm.isComp) return;

        switch (Step)
        {
            case Phase.Opening: Opening(); break;
            case Phase.Boarding: Boarding(); break;
            case Phase.Planning: Plan(); break;
            case Phase.Driving: Driving(); break;
            case Phase.Sequence: Sequence(); break;
        }
    }

    // ---- keeping clear of the traffic ----

    /// <summary>How close behind a car ahead it stops, centre to centre, m.</summary>
    public float FollowGap { get; set; } = 8f;

    readonly List<(Transform Car, Kits.Paths.PathFollower? Follower)> _traffic = new();

    /// <summary>
    /// Slows for traffic ahead in its lane as a driver does: any car in a corridor ahead of the bonnet
    /// going its way, or crossing it while moving. A crossing car that stands (it is waiting for this
    /// one) is not waited for, so two drivers never wait on each other.
    /// </summary>
    protected override void OnFixedUpdate()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        KeepClear();
        OwnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    void KeepClear()
    {
        var pilot = Pilot;
        if (pilot is null || _seat is null || !pilot.IsDriving) return;
        if (_traffic.Count == 0)
            foreach (var t in World.FindComponents<TrafficControl>())
                _traffic.Add((t.Transform, t.GetComponent<Kits.Paths.PathFollower>()));
        var pos = _seat.Transform.Position;
        var fwd = Forward(_seat.Transform);
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        float speed = MathF.Max(0, _vehicle?.Speed ?? 0);
        float look = FollowGap + 6f + speed * speed / (2 * 3f);
        float cap = float.PositiveInfinity;
        foreach (var (car, follower) in _traffic)
        {
            if (!car.Object.ActiveInHierarchy) continue;
            var rel = car.Position - pos;
            rel.Y = 0;
            if (rel.LengthSquared() > (look + 25f) * (look + 25f)) continue;
            var heading = Forward(car);
            bool sameWay = Vector3.Dot(heading, fwd) > 0.5f;
            float moving = follower?.CurrentSpeed ?? 0;
            if (!sameWay && moving < 0.5f) continue;
            // Where it is now, and where it will be in a second and a half: a car coming across from
            // the side is waited for before it is in front.
            for (int k = 0; k < 3; k++)
            {
                var at = rel + heading * (moving * 0.75f * k);
                float ahead = Vector3.Dot(at, fwd);
                if (ahead <= 0 || ahead > look) continue;
                if (MathF.Abs(Vector3.Dot(at, right)) > 2.3f) continue;
                cap = MathF.Min(cap, MathF.Sqrt(2f * 3f * MathF.Max(0, ahead - (k == 0 ? FollowGap : FollowGap * 0.6f))));
            }
        }
        pilot.SpeedCap = cap;
    }

    // ---- the opening ----

    void Opening()
    {
        // A script (or a test) may have started the engine before handing over: then there is no
        // button to wait for, and the drive goes on from the boarding.
        bool running = _gm!.vehiclesctd?.GetComponent<Vehicle>()?.EngineRunning == true;
        var button = _gm.EngineStrtbtn?.GetComponent<Button>();
        bool shown = button is not null && button.IsActiveAndEnabled && button.Interactable;
        if (!running && !shown) return;
        if (!FindCar()) { End(LevelRunState.Failed, $"no vehicle {_gm.Vehicle_num + 1} to drive"); return; }
        if (!running) button!.Click(); // as a player clicks it
        Step = Phase.Boarding;
        _legName = "the driver to board";
    }

    bool FindCar()
    {
        var car = _gm!.vehiclesctd;
        _seat = car?.GetComponent<CarController>();
        _body = car?.GetComponent<Body>();
        _vehicle = car?.GetComponent<Vehicle>();
        _ride = car?.GetComponent<Control>();
        if (car is null || _seat is null || _body is null) return false;
        Pilot = car.GetComponent<CarAutopilot>() ?? car.AddComponent<CarAutopilot>();
        _hits = car.GetComponent<HitLog>() ?? car.AddComponent<HitLog>();
        return true;
    }

    /// <summary>The player drives once the driver has boarded and the controls show.</summary>
    void Boarding()
    {
        if (_gm!.Canvas?.ActiveInHierarchy != true || _body!.IsKinematic) return;
        Step = Phase.Planning;
    }

    // ---- planning the legs ----

    void Plan()
    {
        if (IsTaxi) PlanRide();
        else PlanParking();
    }

    static bool IsStop(SceneObject o) => o.Tag is "Pick" or "Drop" or "Pick2" or "Drop2" or "Respawn";

    /// <summary>From the point the guidance shows now, through the borders after it, to the next stop.</summary>
    void PlanRide()
    {
        var guide = MyPathManager._instance;
        if (guide?.Target is null || guide.CkManagerChilds.Count == 0) { End(LevelRunState.Failed, "the route guidance shows no point"); return; }
        int at = guide.CkManagerChilds.IndexOf(guide.Target);
        var points = new List<Vector3>();
        var pos = _seat!.Transform.Position;
        var heading = Forward(_seat!.Transform);
        SceneObject? stop = null;
        for (int k = Math.Max(at, 0); k < guide.CkManagerChilds.Count; k++)
        {
            var point = guide.CkManagerChilds[k];
            var to = point.Position;
            var toHeading = Forward(point);
            var route = _roads!.Route(pos, heading, to, toHeading);
            if (route is null) { End(LevelRunState.Failed, $"no road from {Where()} to '{point.Object.Name}' at {Xz(to)}"); return; }
            points.AddRange(route);
            (pos, heading) = (to, toHeading);
            if (IsStop(point.Object)) { stop = point.Object; break; }
        }
        if (stop is null) { End(LevelRunState.Failed, $"the route after '{guide.Target.Object.Name}' has no stop"); return; }
        _legStop = stop;
        _legName = $"'{stop.Name}'";
        _doing = "driving to";
        Log($"autopilot level: from {Xz(_seat.Transform.Position)} to {_legName} by {string.Join(" ", points.Select(Xz))}");
        Pilot!.DriveAlong(points, MathF.Max(_gm!.TimeLeft + 2f, 5f));
        if (!Pilot.IsDriving) { End(LevelRunState.Failed, $"the car's autopilot refused the drive to {_legName}"); return; }
        Step = Phase.Driving;
    }

    /// <summary>
    /// Into the lot through its entrance nearest the car, then onto the bay; where the level marks the
    /// way in (a kerb between parked cars, the ramp of a car park, a turn to back in), along that.
    /// </summary>
    void PlanParking()
    {
        var bay = BayMarker();
        if (bay is null) { End(LevelRunState.Failed, "the level has no bay to park in"); return; }
        _legStop = bay;
        _doing = "driving to";
        var data = LevelFiles.Levels.Levels.FirstOrDefault(l => l.Number == _gm!.levelnum);
        if (data is { Approach.Length: > 0 }) PlanMarkedWay(bay, data);
        else PlanThroughEntrance(bay);
        if (State != LevelRunState.Running) return;
        if (!Pilot!.IsDriving) { End(LevelRunState.Failed, $"the car's autopilot refused the drive to {_legName}"); return; }
        Step = Phase.Driving;
    }

    void PlanThroughEntrance(SceneObject bay)
    {
        var pos = _seat!.Transform.Position;
        var lot = LotOf(bay);
        if (lot is not null && !_parkingStaged && !Inside(lot, pos))
        {
            var inside = Entrance(lot, pos, out var road, out var roadHeading);
            var route = _roads!.Route(pos, Forward(_seat!.Transform), road, roadHeading);
            if (route is null) { End(LevelRunState.Failed, $"no road from {Where()} to the lot's entrance at {Xz(road)}"); return; }
            route.Add(inside);
            _legName = "the lot's entrance";
            _parkingStaged = true;
            Pilot!.DriveAlong(route, ParkingSeconds);
        }
        else if (!_lined && !LinedUp(bay))
        {
            // Out onto the bay's line first, far enough back to come in straight between the cones.
            var h = Forward(bay.Transform);
            var goal = bay.Transform.Position;
            _legName = $"the line of the bay '{bay.Name}'";
            _lined = true;
            Pilot!.CruiseSpeed = LotSpeed;
            Pilot.DriveAlong(new[] { goal - h * StageFar, goal - h * StageNear }, ParkingSeconds);
        }
        else
        {
            _legName = $"the bay '{bay.Name}'";
            // Slow and with tight corners in the lot, so the car is straight on the bay's line before the cones.
            Pilot!.CruiseSpeed = LotSpeed;
            Pilot.CornerRadius = LotCornerRadius;
            Pilot.Park(bay.Transform.Position, bay.Transform.Rotation, ParkingSeconds);
        }
    }

    /// <summary>The marked way: over the roads to its first pose, along its points, then into the bay (backwards when asked).</summary>
    void PlanMarkedWay(SceneObject bay, LevelData data)
    {
        var pilot = Pilot!;
        var first = data.Approach[0];
        var via = data.Approach.Skip(1).Select(p => LevelFiles.Ground(p)).ToList();
        switch (_stage)
        {
            case 0:
            {
                var to = LevelFiles.Ground(first);
                var heading = Vector3.Transform(new Vector3(0, 0, -1), LevelFiles.Yaw(LevelFiles.YawOf(first)));
                var route = _roads!.Route(_seat!.Transform.Position, Forward(_seat.Transform), to, heading);
                if (route is null) { End(LevelRunState.Failed, $"no road from {Where()} to the way in at {Xz(to)}"); return; }
                _legName = "the way in";
                pilot.Tolerance = StageTolerance;
                pilot.DriveAlong(route, ParkingSeconds);
                break;
            }
            case 1 when data.Reverse:
                _legName = "the spot in front of the bay";
                pilot.Tolerance = StageTolerance;
                pilot.CruiseSpeed = LotSpeed;
                pilot.CornerRadius = LotCornerRadius;
                if (via.Count == 0) { _stage++; PlanMarkedWay(bay, data); return; }
                pilot.DriveAlong(via, ParkingSeconds);
                break;
            case 1:
                _legName = $"the bay '{bay.Name}'";
                pilot.Tolerance = BayTolerance;
                pilot.CruiseSpeed = LotSpeed;
                pilot.CornerRadius = LotCornerRadius;
                pilot.ApproachLength = data.ApproachLength > 0 ? data.ApproachLength : null;
                pilot.Park(via, bay.Transform.Position, bay.Transform.Rotation, ParkingSeconds);
                break;
            case >= 2 when !data.Reverse:
                // Stopped on the bay's pose but the parking did not count: once more onto the bay from here.
                _legName = $"the bay '{bay.Name}'";
                pilot.Tolerance = BayTolerance;
                pilot.Park(bay.Transform.Position, bay.Transform.Rotation, ParkingSeconds);
                break;
            default:
                _legName = $"the bay '{bay.Name}', backing in";
                pilot.Tolerance = BayTolerance;
                pilot.CruiseSpeed = LotSpeed;
                pilot.ApproachLength = data.ApproachLength > 0 ? data.ApproachLength : null;
                pilot.ReversePark(bay.Transform.Position, bay.Transform.Rotation, ParkingSeconds);
                break;
        }
        _stage++;
    }

    /// <summary>
    /// Whether a straight park from here comes in straight enough: the bend onto the bay's line (where
    /// the car's autopilot would join it) is gentle. A sharp one leaves the car still swinging across the
    /// line as it reaches the cones, so it goes out onto the line first.
    /// </summary>
    bool LinedUp(SceneObject bay)
    {
        var h = Forward(bay.Transform);
        var goal = bay.Transform.Position;
        var rel = _seat!.Transform.Position - goal;
        rel.Y = 0;
        var join = goal - h * Math.Clamp(rel.Length() * 0.5f, 7f, 14f);
        var way = join - _seat.Transform.Position;
        way.Y = 0;
        if (way.LengthSquared() < 1f) return Vector3.Dot(Forward(_seat.Transform), h) > 0.97f;
        return Vector3.Dot(Vector3.Normalize(way), h) > MathF.Cos(45f * MathUtil.Deg2Rad);
    }

    SceneObject? BayMarker()
    {
        var route = _gm!.Levels.ElementAtOrDefault(_gm.levelnum)?.FindChild("Route");
        if (route is null) return null;
        for (int i = 0; i < route.Transform.ChildCount; i++)
            if (route.Transform.GetChild(i).Object is { } child && child.CompareTag("Boarder2")) return child;
        return null;
    }

    static (float X0, float Z0, float X1, float Z1) Bounds(BlockData lot) => LevelFiles.District.Bounds(lot);

    /// <summary>The parking lot or car park the bay is in; null for a bay at the kerb.</summary>
    static BlockData? LotOf(SceneObject bay)
    {
        var at = bay.Transform.Position;
        return LevelFiles.District.BlockAt(at.X, at.Z) is { Kind: "parking" or "garage" } lot ? lot : null;
    }

    bool Inside(BlockData lot, Vector3 p)
    {
        var (x0, z0, x1, z1) = Bounds(lot);
        return p.X > x0 && p.X < x1 && p.Z > z0 && p.Z < z1;
    }

    /// <summary>
    /// The lane point beside the entrance nearest the car, reached with the lot on the left (so the
    /// turn in is the short one), and a point a few metres inside.
    /// </summary>
    Vector3 Entrance(BlockData lot, Vector3 from, out Vector3 road, out Vector3 roadHeading)
    {
        var (x0, z0, x1, z1) = Bounds(lot);
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2, half = LevelFiles.District.RoadWidth / 2, lane = _roads!.Lane, inward = 7f;
        var best = (Road: Vector3.Zero, Heading: Vector3.Zero, Inside: Vector3.Zero);
        float nearest = float.PositiveInfinity;
        foreach (var side in lot.Entrances)
        {
            var (edge, outward) = side switch
            {
                "west" => (new Vector3(x0, 0, cz), new Vector3(-1, 0, 0)),
                "east" => (new Vector3(x1, 0, cz), new Vector3(1, 0, 0)),
                "north" => (new Vector3(cx, 0, z0), new Vector3(0, 0, -1)),
                _ => (new Vector3(cx, 0, z1), new Vector3(0, 0, 1)),
            };
            var centre = edge + outward * half;
            // Left of the heading is into the lot.
            var heading = new Vector3(outward.Z, 0, -outward.X);
            var lanePoint = centre - outward * lane;
            float d = Vector3.Distance(new Vector3(from.X, 0, from.Z), lanePoint);
            if (d < nearest) (nearest, best) = (d, (lanePoint, heading, edge - outward * inward));
        }
        road = best.Road;
        roadHeading = best.Heading;
        return best.Inside;
    }

    // ---- driving and the sequences ----

    void Driving()
    {
        var pilot = Pilot!;
        if (_legStop is not null && (IsTaxi ? Taken(_legStop) : !_legStop.ActiveSelf))
        {
            // The ride took the point: it holds the car now, so let go of the controls and wait.
            pilot.Stop();
            Step = Phase.Sequence;
            _doing = "waiting out the sequence at";
            _settled = 0;
            return;
        }
        switch (pilot.State)
        {
            case AutopilotState.Failed:
                End(LevelRunState.Failed, $"the drive failed: {pilot.Failure}");
                break;
            case AutopilotState.Arrived when !IsTaxi:
                // Staged in the lot: on into the bay.
                Step = Phase.Planning;
                break;
            case AutopilotState.Arrived:
                End(LevelRunState.Failed, $"stopped on {_legName} at {Where()} but the ride did not take it");
                break;
            case AutopilotState.Idle:
                Step = Phase.Planning;
                break;
        }
    }

    /// <summary>
    /// A sequence is over when the ride has let the car go, the controls show again, nobody is walking,
    /// and every passenger picked up and not yet dropped sits in the car.
    /// </summary>
    void Sequence()
    {
        bool ready = !_body!.IsKinematic && _gm!.Canvas?.ActiveInHierarchy == true && _gm.SplashScreen?.ActiveInHierarchy != true
            && Seated(WayPointScript._instance, "Pick", "Drop", w => w.IsWalking)
            && Seated(WayPointScript_Rider2._instance, "Pick2", "Drop2", w => w.IsWalking);
        _settled = ready ? _settled + Time.DeltaTime : 0;
        if (_settled >= 0.3f) Step = IsTaxi ? Phase.Planning : Phase.Sequence;
    }

    bool Seated<T>(T? walker, string pickTag, string dropTag, Func<T, bool> walking) where T : Behaviour
    {
        if (walker is null || !walker.IsLive) return true;
        if (walking(walker)) return false;
        var guide = MyPathManager._instance;
        if (guide is null) return true;
        bool picked = Taken(pickTag), dropped = Taken(dropTag);
        bool inCar = walker.Transform.Parent == _seat!.Transform;
        return picked && !dropped ? inCar : !inCar;
    }

    static bool Taken(string tag)
    {
        var guide = MyPathManager._instance;
        if (guide is null) return false;
        foreach (var p in guide.CkManagerChilds)
            if (p.Object.CompareTag(tag)) return Taken(p.Object);
        return false;
    }

    /// <summary>The ride hides a route point the moment it takes it; until then the point is live.</summary>
    static bool Taken(SceneObject point) => !point.ActiveSelf;

    // ---- the end ----

    string FailReason()
    {
        var health = _ride?.CarHealth ?? 100f;
        string why = health <= 0 ? "the car's health ran out"
            : IsTaxi && _gm!.TimeLeft <= 0 ? "the level's time ran out"
            : _hits?.LastParkingObstacle is { } obstacle ? $"it hit {obstacle} while parking"
            : "the level failed";
        return FormattableString.Invariant($"{why} ({Where()}, health {health:0}, {_hits?.Hits ?? 0} hits{LastHit()})");
    }

    string LastHit() => _hits?.Last is { } last ? $", last against {last}" : "";

    string Where()
    {
        var at = _seat?.Transform.Position ?? Vector3.Zero;
        string left = IsTaxi ? FormattableString.Invariant($", {MathF.Max(0, _gm!.TimeLeft):0.0} s left") : "";
        return FormattableString.Invariant($"level {_gm?.levelnum}, at {Xz(at)} {_doing} {_legName}{left}");
    }

    static string Xz(Vector3 p) => FormattableString.Invariant($"({p.X:0.0}, {p.Z:0.0})");

    void End(LevelRunState state, string? why)
    {
        if (State != LevelRunState.Running) return;
        State = state;
        Failure = why;
        Step = Phase.Done;
        Pilot?.Stop();
        Log(state == LevelRunState.Won
            ? FormattableString.Invariant($"autopilot level: won level {_gm?.levelnum} after {Elapsed:0.0} s{(IsTaxi ? $", {TimeLeftAtWin:0.0} s left" : "")}")
            : $"autopilot level: failed: {why}");
        Finished?.Invoke(this);
    }

    static Vector3 Forward(Transform t)
    {
        var f = t.Forward;
        f.Y = 0;
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : new Vector3(0, 0, -1);
    }

    /// <summary>What the car ran into, for the report.</summary>
    sealed class HitLog : Behaviour
    {
        public int Hits;
        public string? Last, LastParkingObstacle;

        protected override void OnContactBegin(SceneObject other)
        {
            bool harm = other.CompareTag("Damage") || other.CompareTag("Traffic"), parking = other.CompareTag("Parking_fail");
            if (!harm && !parking) return;
            Hits++;
            // Where the car was and which way it faced when it hit: what a report of a bad line needs.
            var at = Transform.Position;
            var f = Transform.Forward;
            float yaw = MathF.Atan2(-f.X, -f.Z) * MathUtil.Rad2Deg;
            Last = FormattableString.Invariant($"'{other.Name}' with the car at ({at.X:0.0}, {at.Z:0.0}) facing {yaw:0}°");
            if (parking) LastParkingObstacle = Last;
        }
    }
}
