using System.Numerics;
using Fareway.Engine;
using Fareway.Kits.Paths;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.City;

/// <summary>
/// Drives the district's traffic as traffic: every fixed step it works out each car's speed and hands
/// it to the car's path follower. A car eases up to its cruising speed, slows for the bends, keeps its
/// distance from whatever is ahead on its own path (another traffic car or the player's car, standing
/// or moving), and halts at the stop line of a junction whose light is not green for its way in, or
/// whose far side has no room for it. A car too close to the line to stop goes on through; the amber
/// and the all-red give it the time to clear. The traffic cars are kinematic bodies the physics never
/// reports touching one another, so keeping them apart is this class's job alone.
/// <para>
/// A car that waits only ever waits on what is in front of it on its own path, or on a light, and a
/// car does not drive into a junction it could not leave, so no queue closes on itself. Should two
/// cars ever each see the other in front (a car caught in a junction as the lights change), one of
/// them goes first. A car the player has hit is held by its follower's pause, which no speed set here lifts.
/// </para>
/// </summary>
public sealed class TrafficFlow : Behaviour
{
    public const float Acceleration = 3.5f, Braking = 4f, HardBraking = 6.5f;
    /// <summary>Bumper to bumper when standing in a queue, m; plus <see cref="Headway"/> seconds of speed when moving.</summary>
    public const float StandingGap = 2.5f, Headway = 0.9f;
    public const float LookAhead = 45f;
    /// <summary>Sideways acceleration a car takes a bend at, m/s².</summary>
    public const float CornerGrip = 4f;
    /// <summary>How far short of the junction's square a car's front halts (its stop line), m.</summary>
    public const float StopSetback = 1.5f;
    /// <summary>A traffic car's footprint: 1.8 m by 4.2 m.</summary>
    public const float HalfWidth = 0.9f, HalfLength = 2.1f;
    const float SideMargin = 0.35f, Sample = 0.25f;

    /// <summary>Where a car on a path halts for a junction's light.</summary>
    public readonly record struct StopLine(TrafficSignal Signal, SignalAxis Axis, float Entry, float Line, float Clear)
    {
        // Entry: distance along the path where it enters the junction's square. Line: the car's middle
        // when its front is at the stop line. Clear: the car's middle once its rear is out of the square.
    }

    readonly record struct Bend(float Start, float Length, float Limit);

    struct Car
    {
        public PathFollower Follower;
        public PathShape Shape;
        public float Cruise, Speed, Distance;
        public int StopFrom, StopCount, BendFrom, BendCount;
        public Vector3 Position, Heading;
        // What is in front, found each step: a traffic car's index, Player, or None.
        public int Leader;
        public float Gap, LeaderSpeed, LeaderAhead;
        // Held standing by the player's car facing it this long; past SwerveAfter it pulls out and round.
        public float BlockedFor, Swerve;
        public bool Swerving, PlayerInTheWay;
    }

    /// <summary>Seconds a traffic car waits on the player's standing car in its way before it drives round.</summary>
    public const float SwerveAfter = 2.5f;
    /// <summary>How far out it pulls to get round, m, how quickly, m/s, and how fast it creeps meanwhile.</summary>
    public const float SwerveWidth = 3.6f, SwerveRate = 1.5f, SwerveSpeed = 3f;

    const int None = -1, Player = -2;

    readonly List<(PathFollower Follower, float Cruise)> _added = new();
    readonly List<TrafficSignal> _signals = new();
    Dictionary<(int, int), List<TrafficSignal>>? _signalSquares;

    int Square(float v) => (int)MathF.Floor(v / (2 * HalfRoad));
    Car[] _cars = Array.Empty<Car>();
    StopLine[] _stops = Array.Empty<StopLine>();
    Bend[] _bends = Array.Empty<Bend>();
    bool _ready;

    SceneObject? _player;
    Body? _playerBody;
    float _playerHalfWidth = 1f, _playerHalfLength = 2.3f;

    /// <summary>Half the width of a road, m: the junction's square reaches this far from its centre.</summary>
    public float HalfRoad { get; set; } = 6;

    /// <summary>Seconds of fixed steps run: the lights' clock.</summary>
    public double Clock { get; private set; }

    public IReadOnlyList<TrafficSignal> Signals => _signals;

    public int Count => _ready ? _cars.Length : _added.Count;

    public PathFollower Follower(int car) => _ready ? _cars[car].Follower : _added[car].Follower;

    public float CruiseSpeed(int car) => _ready ? _cars[car].Cruise : _added[car].Cruise;

    /// <summary>The stop lines on a car's path, in the order it meets them from the path's start.</summary>
    public ArraySegment<StopLine> StopsOf(int car)
    {
        Prepare();
        return new ArraySegment<StopLine>(_stops, _cars[car].StopFrom, _cars[car].StopCount);
    }

    public void Add(PathFollower follower, float cruise)
    {
        if (_ready) throw new InvalidOperationException("traffic is added while the scene is built");
        _added.Add((follower, cruise));
    }

    public void Add(TrafficSignal signal)
    {
        if (_ready) throw new InvalidOperationException("signals are added while the scene is built");
        _signals.Add(signal);
    }

    protected override void OnStart() => Prepare();

    // ---- laid out once: each path's stop lines and bends ----

    void Prepare()
    {
        if (_ready) return;
        _ready = true;
        var stops = new List<StopLine>();
        var bends = new List<Bend>();
        var byPath = new Dictionary<WaypointPath, (int StopFrom, int StopCount, int BendFrom, int BendCount)>(ReferenceEqualityComparer.Instance);
        _cars = new Car[_added.Count];
        for (int i = 0; i < _added.Count; i++)
        {
            var (follower, cruise) = _added[i];
            var path = follower.Path ?? throw new InvalidOperationException($"traffic car '{follower.Name}' has no path");
            var shape = path.Shape;
            if (!byPath.TryGetValue(path, out var laid))
            {
                laid = (stops.Count, 0, bends.Count, 0);
                LayOut(shape, stops, bends);
                laid.StopCount = stops.Count - laid.StopFrom;
                laid.BendCount = bends.Count - laid.BendFrom;
                byPath[path] = laid;
            }
            _cars[i] = new Car
            {
                Follower = follower, Shape = shape, Cruise = cruise, Distance = follower.Distance,
                StopFrom = laid.StopFrom, StopCount = laid.StopCount, BendFrom = laid.BendFrom, BendCount = laid.BendCount,
                Leader = None,
            };
        }
        _stops = stops.ToArray();
        _bends = bends.ToArray();
    }

    void LayOut(PathShape shape, List<StopLine> stops, List<Bend> bends)
    {
        float length = shape.Length;
        int n = (int)MathF.Ceiling(length / Sample);
        if (n < 2) return;
        // Start from a point in no junction, so no crossing is cut in two by the path's start.
        int from = stops.Count, first = 0;
        while (first < n && SignalAt(shape.Evaluate(first * Sample)) is not null) first++;
        TrafficSignal? inside = null;
        float entry = 0;
        SignalAxis axis = SignalAxis.NorthSouth;
        for (int k = 1; k <= n; k++)
        {
            float d = first * Sample + k * Sample;
            var at = SignalAt(shape.Evaluate(d));
            if (at != inside)
            {
                if (inside is not null)
                    stops.Add(new StopLine(inside, axis, shape.Wrap(entry), shape.Wrap(entry - StopSetback - HalfLength), shape.Wrap(d + HalfLength + 0.5f)));
                if (at is not null)
                {
                    entry = d;
                    var t = shape.Tangent(d);
                    axis = MathF.Abs(t.Z) >= MathF.Abs(t.X) ? SignalAxis.NorthSouth : SignalAxis.EastWest;
                }
                inside = at;
            }
        }
        stops.Sort(from, stops.Count - from, Comparer<StopLine>.Create((a, b) => a.Line.CompareTo(b.Line)));

        float bendStart = -1, curvature = 0;
        for (int k = 0; k <= n; k++)
        {
            float d = MathF.Min(k * Sample, length);
            float c = k < n ? shape.Curvature(d) : 0;
            if (c > 0 && bendStart < 0) { bendStart = d; curvature = c; }
            else if (c > 0) curvature = MathF.Max(curvature, c);
            else if (bendStart >= 0)
            {
                bends.Add(new Bend(bendStart, d - bendStart, MathF.Sqrt(CornerGrip / curvature)));
                bendStart = -1;
            }
        }
    }

    TrafficSignal? SignalAt(Vector3 p)
    {
        // The signals by ground squares of the road's width, so laying out a path of thousands of
        // samples does not test every junction for each.
        if (_signalSquares is null)
        {
            _signalSquares = new Dictionary<(int, int), List<TrafficSignal>>();
            foreach (var sig in _signals)
                for (int x = Square(sig.Centre.X - HalfRoad); x <= Square(sig.Centre.X + HalfRoad); x++)
                    for (int z = Square(sig.Centre.Z - HalfRoad); z <= Square(sig.Centre.Z + HalfRoad); z++)
                    {
                        if (!_signalSquares.TryGetValue((x, z), out var list)) _signalSquares[(x, z)] = list = new List<TrafficSignal>();
                        list.Add(sig);
                    }
        }
        if (!_signalSquares.TryGetValue((Square(p.X), Square(p.Z)), out var near)) return null;
        foreach (var s in near)
            if (MathF.Abs(p.X - s.Centre.X) < HalfRoad && MathF.Abs(p.Z - s.Centre.Z) < HalfRoad) return s;
        return null;
    }

    // ---- every fixed step ----

    protected override void OnFixedUpdate()
    {
        Prepare();
        float dt = Time.FixedDeltaTime;
        Clock += dt;
        for (int s = 0; s < _signals.Count; s++) _signals[s].Show(Clock);

        for (int i = 0; i < _cars.Length; i++)
        {
            ref var c = ref _cars[i];
            float d = c.Follower.Distance;
            c.Distance = d;
            c.Position = c.Shape.Evaluate(d);
            c.Heading = c.Shape.Tangent(d);
        }
        FindPlayer();
        for (int i = 0; i < _cars.Length; i++) FindLeader(i);
        // Two cars that see each other in front: the one standing right in the other's way goes on and
        // clears it; the other, which has more room before it reaches the first, waits.
        for (int i = 0; i < _cars.Length; i++)
        {
            int j = _cars[i].Leader;
            if (j <= i || _cars[j].Leader != i) continue;
            bool iGoes = _cars[i].LeaderAhead > _cars[j].LeaderAhead;
            if (iGoes) _cars[i].Leader = None; else _cars[j].Leader = None;
        }
        for (int i = 0; i < _cars.Length; i++) Drive(ref _cars[i], dt);
    }

    void FindPlayer()
    {
        var player = World.FindWithTag("Player");
        if (!ReferenceEquals(player, _player))
        {
            _player = player;
            _playerBody = player?.GetComponent<Body>();
            var handling = player?.GetComponent<Vehicle>()?.Handling;
            _playerHalfWidth = handling is { Width: > 0 } ? handling.Width / 2 : 1f;
            _playerHalfLength = handling is { Length: > 0 } ? handling.Length / 2 : 2.3f;
        }
    }

    void FindLeader(int i)
    {
        ref var c = ref _cars[i];
        c.Leader = None;
        c.Gap = float.PositiveInfinity;
        c.LeaderSpeed = 0;
        c.LeaderAhead = 0;
        const float Reach = (LookAhead + 6) * (LookAhead + 6);
        for (int j = 0; j < _cars.Length; j++)
        {
            if (j == i) continue;
            ref var o = ref _cars[j];
            var dp = o.Position - c.Position;
            if (dp.X * dp.X + dp.Z * dp.Z > Reach || Vector3.Dot(dp, c.Heading) < -HalfLength * 2) continue;
            Consider(ref c, j, o.Position, o.Heading, HalfWidth, HalfLength, o.Speed);
        }
        c.PlayerInTheWay = false;
        if (_player is { IsLive: true, ActiveInHierarchy: true } player && !c.Swerving)
        {
            var t = player.Transform;
            var at = t.Position;
            var dp = at - c.Position;
            if (dp.X * dp.X + dp.Z * dp.Z <= Reach)
            {
                var fwd = t.Forward;
                fwd.Y = 0;
                fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : c.Heading;
                float speed = _playerBody is { IsLive: true } b ? Vector3.Dot(b.Velocity, fwd) : 0;
                Consider(ref c, Player, at, fwd, _playerHalfWidth, _playerHalfLength, speed);
                // Facing it or turned across its lane (waiting to cross, say): not a car to queue behind.
                c.PlayerInTheWay = c.Leader == Player && Vector3.Dot(fwd, c.Heading) < 0.5f;
            }
        }
    }

    /// <summary>Takes the thing at <paramref name="at"/> as the car's leader if it is on the car's path ahead and nearer than the last.</summary>
    static void Consider(ref Car c, int who, Vector3 at, Vector3 heading, float halfWidth, float halfLength, float speed)
    {
        var shape = c.Shape;
        float s = shape.ClosestDistance(at, c.Distance, LookAhead);
        float ahead = shape.Wrap(s - c.Distance);
        // At the window's start it is beside or behind; at its end, further than the car looks.
        if (ahead < 0.05f || ahead > LookAhead - 0.05f) return;
        var on = shape.Evaluate(s);
        var tangent = shape.Tangent(s);
        float dx = at.X - on.X, dz = at.Z - on.Z;
        float lateral = MathF.Sqrt(dx * dx + dz * dz);
        float cos = MathF.Min(1, MathF.Abs(tangent.X * heading.X + tangent.Z * heading.Z));
        float sin = MathF.Sqrt(1 - cos * cos);
        float across = halfWidth * cos + halfLength * sin;
        if (lateral > HalfWidth + across + SideMargin) return;
        float gap = ahead - HalfLength - (halfLength * cos + halfWidth * sin);
        if (gap >= c.Gap) return;
        c.Gap = gap;
        c.Leader = who;
        c.LeaderAhead = ahead;
        c.LeaderSpeed = MathF.Max(0, speed * (tangent.X * heading.X + tangent.Z * heading.Z));
    }

    void Drive(ref Car c, float dt)
    {
        var f = c.Follower;
        if (!f.IsLive) return;
        if (f.IsPaused)
        {
            // Held where it was hit; it sets off from standing once let go.
            c.Speed = 0;
            f.Speed = 0;
            return;
        }
        float v = c.Speed, d = c.Distance, length = c.Shape.Length;
        float target = c.Cruise;
        Round(ref c, f, dt);
        if (c.Swerving) target = MathF.Min(target, SwerveSpeed);

        for (int b = c.BendFrom; b < c.BendFrom + c.BendCount; b++)
        {
            ref readonly var bend = ref _bends[b];
            float into = c.Shape.Wrap(d - bend.Start);
            if (into <= bend.Length) target = MathF.Min(target, bend.Limit);
            else
            {
                float toStart = length - into;
                if (toStart < LookAhead) target = MathF.Min(target, Approach(v, toStart, bend.Limit, dt));
            }
        }

        if (c.Leader != None)
        {
            float room = c.Gap - StandingGap - Headway * v + c.LeaderSpeed * c.LeaderSpeed / (2 * Braking);
            target = MathF.Min(target, Approach(v, room, 0, dt));
        }

        if (c.StopCount > 0)
        {
            // The next stop line ahead of the car's middle; one it has crossed no longer holds it.
            int next = c.StopFrom;
            float ahead = float.PositiveInfinity;
            for (int k = c.StopFrom; k < c.StopFrom + c.StopCount; k++)
            {
                float a = c.Shape.Wrap(_stops[k].Line - d);
                if (a < ahead) (ahead, next) = (a, k);
            }
            ref readonly var stop = ref _stops[next];
            if (ahead < LookAhead)
            {
                bool hold = stop.Signal.For(stop.Axis) != SignalLight.Green;
                // Green, but a queue on the far side: wait at the line rather than stand in the junction.
                if (!hold && c.Leader != None && c.LeaderSpeed < 2f)
                    hold = c.Gap < c.Shape.Wrap(stop.Clear - d) + StandingGap;
                if (hold && v * v <= 2 * HardBraking * (ahead + 0.2f))
                    target = MathF.Min(target, Approach(v, ahead, 0, dt));
            }
        }

        float speed = target > v ? MathF.Min(target, v + Acceleration * dt) : target;
        if (!(speed > 0.005f)) speed = 0;
        c.Speed = speed;
        f.Speed = speed;
    }

    /// <summary>
    /// A car held standing for <see cref="SwerveAfter"/> by the player's car in its lane facing it or
    /// turned across it (the player on the wrong side, or waiting to cross at a junction for the traffic
    /// to go) pulls out to its right and creeps round it, then back into its lane once the player is
    /// behind it: the two would otherwise wait on each other for good. Behind a player's car going its
    /// own way it queues as behind any car.
    /// </summary>
    void Round(ref Car c, PathFollower f, float dt)
    {
        if (!c.Swerving)
        {
            c.BlockedFor = c.PlayerInTheWay && c.Speed < 0.3f ? c.BlockedFor + dt : 0;
            if (c.BlockedFor > SwerveAfter) c.Swerving = true;
        }
        else if (PlayerPassed(in c)) c.Swerving = false;
        float want = c.Swerving ? SwerveWidth : 0;
        if (c.Swerve == want) return;
        c.Swerve = MathUtil.MoveTowards(c.Swerve, want, SwerveRate * dt);
        f.SideOffset = c.Swerve;
    }

    bool PlayerPassed(in Car c)
    {
        if (_player is not { IsLive: true, ActiveInHierarchy: true } player) return true;
        var dp = player.Transform.Position - c.Position;
        return Vector3.Dot(dp, c.Heading) < -(HalfLength + _playerHalfLength + 1) || dp.X * dp.X + dp.Z * dp.Z > (LookAhead + 6) * (LookAhead + 6);
    }

    /// <summary>
    /// The most the car may go now and still be down to <paramref name="end"/> within
    /// <paramref name="room"/> metres: braking gently while that will do, harder only when it must.
    /// </summary>
    static float Approach(float v, float room, float end, float dt)
    {
        if (room <= 0.02f) return end;
        float gentle = end * end + 2 * Braking * room;
        if (v * v <= gentle) return MathF.Sqrt(gentle);
        float need = (v * v - end * end) / (2 * room);
        return MathF.Max(end, v - need * dt);
    }
}
