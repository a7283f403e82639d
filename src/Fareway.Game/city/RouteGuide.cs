using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game.City;

/// <summary>
/// The way to the route point shown now, over the road grid as the player must drive it (keeping left,
/// turning at junctions), kept between frames and planned again only when it stops holding: a new
/// target, a corner driven past, the car off the route, or a second gone by. Planning reuses its
/// buffers, so a frame that plans makes no garbage.
/// </summary>
public sealed class RouteGuide
{
    /// <summary>A corner this near counts as reached: the guidance moves on to the one after it.</summary>
    public const float ReachRadius = 10f;
    /// <summary>
    /// Nearer the target than this, the guidance points straight at it when the way over the roads
    /// goes the long way round (more than <see cref="CloseDetour"/> further): a stop just behind or
    /// across the block. A way that is about as short as the straight line is still followed, so a
    /// turn just before the target is told of and led round.
    /// </summary>
    public const float CloseRange = 25f;
    /// <summary>Metres further than the straight line that a way to a near target may be and still be followed.</summary>
    public const float CloseDetour = 20f;
    /// <summary>Further than this from the leg being driven, the car has left the route.</summary>
    public const float OffRouteDistance = 12f;
    /// <summary>Seconds between plans while nothing else asks for one: traffic and detours change the best way.</summary>
    public const double ReplanInterval = 1.0;
    /// <summary>Metres further that going by a gate may take before the gate counts as out of the way.</summary>
    public const float DetourSlack = 40f;
    /// <summary>Metres a way ahead must be longer than turning round and driving back before the guidance says to turn round.</summary>
    public const float TurnRoundSlack = 60f;
    /// <summary>A bend in the route sharper than this counts as a turn to tell the driver of, degrees.</summary>
    public const float TurnAngle = 30f;

    readonly RoadMap _roads;
    // Room for any route across the grid from the start, so a longer way later grows nothing mid-drive.
    const int MostCorners = 64;
    readonly List<Vector3> _corners = new(MostCorners);
    readonly List<Vector3> _plan = new(MostCorners);
    readonly List<Vector3> _other = new(MostCorners);
    readonly List<Vector3> _scratch = new(MostCorners);
    int _next;
    Vector3 _legStart;
    // Just round a corner: the car may still be in the junction, where a plan would see the wrong road ahead.
    bool _turning;
    // The corner reached last, while it is a turn the car has not yet come round: -1 when none.
    int _held = -1;
    int _heldSide;
    Transform? _target;
    Vector3 _targetAt, _plannedFrom;
    double _plannedAt = double.NegativeInfinity;

    public RouteGuide(RoadMap roads) => _roads = roads;

    /// <summary>The corners of the route, the last being the target; empty when there is no route.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;
    /// <summary>Index in <see cref="Corners"/> of the corner driven to now.</summary>
    public int Next => _next;
    public bool HasRoute => _next < _corners.Count;
    /// <summary>Where the car was when the leg to <see cref="Next"/> began.</summary>
    public Vector3 LegStart => _legStart;
    /// <summary>The point to head for now: the next corner, or the target itself.</summary>
    public Vector3 Aim { get; private set; }
    /// <summary>The guidance points straight at the target (near it, or no road leads there) rather than down the route.</summary>
    public bool Straight { get; private set; }
    /// <summary>How many times the route has been planned; the guidance plans seldom, not every frame.</summary>
    public int Plans { get; private set; }
    /// <summary>
    /// The target is so far the other way that turning round in the road beats driving on round the
    /// blocks: the route starts back the way the car came, and holds until the car faces along it.
    /// </summary>
    public bool TurnRound { get; private set; }

    /// <summary>
    /// Index in <see cref="Corners"/> of the turn the car is in now: its corner was reached (the guidance
    /// has moved on past it) but the car does not yet face along the road it turns into. -1 when none.
    /// </summary>
    public int TurningAt => _held;

    /// <summary>
    /// The first turn still ahead on the route: -1 left, 1 right, 0 none (straight on to the target);
    /// <paramref name="metres"/> is how far along the route the junction it is taken at begins, where
    /// the driver starts to turn (a right turn, across the oncoming lane, meets its corner further in).
    /// A car facing well off the leg it is on is told to turn onto it first, now.
    /// </summary>
    public int NextTurn(Vector3 car, Vector3 heading, out float metres)
    {
        metres = 0;
        // A corner reached 10 m short is still the turn to take until the car is round it.
        if (_held >= 0) return _heldSide;
        var at = Flat(car);
        var from = Flat(_legStart);
        // A car standing across the road it is to drive along (knocked round, backed off a kerb) must
        // first turn onto it: the turn at the far end of the leg would send it the wrong way now.
        int onto = SideOnto(at, heading);
        if (onto != 0) return onto;
        for (int i = _next; i < _corners.Count - 1; i++)
        {
            var corner = Flat(_corners[i]);
            metres += Vector3.Distance(at, corner);
            var inward = corner - from;
            var outward = Flat(_corners[i + 1]) - corner;
            if (inward.LengthSquared() > 1e-4f && outward.LengthSquared() > 1e-4f)
            {
                inward = Vector3.Normalize(inward);
                outward = Vector3.Normalize(outward);
                float cross = Vector3.Cross(inward, outward).Y;
                if (Vector3.Dot(inward, outward) < MathF.Cos(TurnAngle * MathUtil.Deg2Rad))
                {
                    // The corner lies a lane in from the junction's middle: the far lane turning right, the near one left.
                    float halfRoad = 2 * _roads.Lane;
                    metres = MathF.Max(0, metres - (cross < 0 ? halfRoad + _roads.Lane : halfRoad - _roads.Lane));
                    return cross < 0 ? 1 : -1;
                }
            }
            from = corner;
            at = corner;
        }
        return 0;
    }

    /// <summary>
    /// Brings the route up to date for a car at <paramref name="car"/> facing <paramref name="heading"/>.
    /// <paramref name="eitherWay"/>: the target takes a car from either way along its road (a stop whose
    /// zone reaches across both lanes), so the route may come to it from whichever side is nearer.
    /// </summary>
    public Vector3 Update(Vector3 car, Vector3 heading, Transform target, double now, bool eitherWay = false)
    {
        car.Y = 0;
        var to = target.Position;
        bool moved = !ReferenceEquals(target, _target) || Flat(to - _targetAt).LengthSquared() > 1f;
        bool strayed = false;
        if (!moved && HasRoute)
        {
            // Corners reached (or turned round short of their reach) give way to the next one; the target
            // itself is never skipped.
            while (_next < _corners.Count - 1 && (Flat(_corners[_next] - car).Length() < ReachRadius || IntoLegAfter(_next, car, heading)))
            {
                int side = SideAt(_next, _legStart);
                _legStart = Flat(_corners[_next++]);
                _turning = true;
                (_held, _heldSide) = side != 0 ? (_next - 1, side) : (-1, 0);
            }
            if (_turning && Flat(car - _legStart).Length() > 2 * ReachRadius) _turning = false;
            if (_held >= 0 && RoundTheTurn(car, heading)) _held = -1;
            if (TurnRound && FacesLeg(car, heading) > 0.5f) TurnRound = false;
            strayed = LeftRoute(car, heading);
        }
        // With no way from where the car was, a new try waits until it has got somewhere else.
        bool elsewhere = !HasRoute && Flat(car - _plannedFrom).LengthSquared() > 4f;
        bool due = !_turning && now - _plannedAt >= ReplanInterval;
        if (moved || strayed || elsewhere || due)
            Plan(car, heading, target, to, now, eitherWay, keepOld: !moved && !strayed && HasRoute);

        float direct = Flat(to - car).Length();
        Straight = !HasRoute || (direct < CloseRange && WayLeft(car) > direct + CloseDetour);
        if (Straight) _held = -1;
        Aim = Straight ? to : _corners[_next];
        return Aim;
    }

    /// <summary>
    /// Points the guidance straight at <paramref name="point"/> without planning over the roads: a point
    /// along a marked way in, driven to as it lies (by the kerb, between lanes, off the road grid). The
    /// route is the point alone; the next <see cref="Update"/> plans afresh.
    /// </summary>
    public Vector3 Direct(Vector3 car, Vector3 point)
    {
        _corners.Clear();
        _corners.Add(point);
        _next = 0;
        _legStart = Flat(car);
        _turning = false;
        _held = -1;
        TurnRound = false;
        _target = null;
        Straight = true;
        Aim = point;
        return Aim;
    }

    /// <summary>A car facing further off the leg it is on than this must turn onto it first, degrees.</summary>
    public const float OffLegAngle = 60f;

    /// <summary>Which way a car at <paramref name="at"/> must turn to face along the leg it is on: -1 left, 1 right, 0 it already does.</summary>
    int SideOnto(Vector3 at, Vector3 heading)
    {
        var leg = Flat(_corners[_next]) - Flat(_legStart);
        // Past the leg's start by little, the leg's own line says less than the way to its end.
        if (leg.LengthSquared() < 1e-4f) leg = Flat(_corners[_next]) - at;
        var facing = Flat(heading);
        if (leg.LengthSquared() < 1e-4f || facing.LengthSquared() < 1e-6f) return 0;
        leg = Vector3.Normalize(leg);
        facing = Vector3.Normalize(facing);
        if (Vector3.Dot(facing, leg) >= MathF.Cos(OffLegAngle * MathUtil.Deg2Rad)) return 0;
        return Vector3.Cross(facing, leg).Y < 0 ? 1 : -1;
    }

    /// <summary>How far the route still runs from <paramref name="car"/>, m.</summary>
    float WayLeft(Vector3 car)
    {
        float sum = 0;
        var at = Flat(car);
        for (int i = _next; i < _corners.Count; i++)
        {
            var next = Flat(_corners[i]);
            sum += Vector3.Distance(at, next);
            at = next;
        }
        return sum;
    }

    /// <summary>A car this far to the side of a corner's lane out is still on the road it turns into: across it to the far pavement.</summary>
    public const float TurnedIntoWidth = 12f;

    /// <summary>
    /// Whether the car has turned onto the road that corner <paramref name="i"/> turns into and faces
    /// along it, a little way past the corner: a tight turn that cut inside the corner's reach, onto the
    /// near half of the road. Nothing is left to tell of that turn.
    /// </summary>
    bool IntoLegAfter(int i, Vector3 car, Vector3 heading)
    {
        var corner = Flat(_corners[i]);
        var outward = Flat(_corners[i + 1]) - corner;
        var facing = Flat(heading);
        if (outward.LengthSquared() < 1e-4f || facing.LengthSquared() < 1e-6f) return false;
        outward = Vector3.Normalize(outward);
        if (Vector3.Dot(Vector3.Normalize(facing), outward) < MathF.Cos(45 * MathUtil.Deg2Rad)) return false;
        var off = Flat(car) - corner;
        float along = Vector3.Dot(off, outward);
        return along > 2 && (off - outward * along).Length() < TurnedIntoWidth;
    }

    /// <summary>Which way the route bends at corner <paramref name="i"/> come to from <paramref name="from"/>: -1 left, 1 right, 0 not a turn.</summary>
    int SideAt(int i, Vector3 from)
    {
        if (i + 1 >= _corners.Count) return 0;
        var corner = Flat(_corners[i]);
        var inward = corner - Flat(from);
        var outward = Flat(_corners[i + 1]) - corner;
        if (inward.LengthSquared() < 1e-4f || outward.LengthSquared() < 1e-4f) return 0;
        inward = Vector3.Normalize(inward);
        outward = Vector3.Normalize(outward);
        if (Vector3.Dot(inward, outward) >= MathF.Cos(TurnAngle * MathUtil.Deg2Rad)) return 0;
        return Vector3.Cross(inward, outward).Y < 0 ? 1 : -1;
    }

    /// <summary>
    /// The car has come round the turn held: it faces along the road turned into, or has gone well away
    /// from the corner (on past it, or back).
    /// </summary>
    bool RoundTheTurn(Vector3 car, Vector3 heading)
    {
        var corner = Flat(_corners[_held]);
        var outward = Flat(_corners[_held + 1]) - corner;
        if (outward.LengthSquared() < 1e-4f) return true;
        outward = Vector3.Normalize(outward);
        var facing = Flat(heading);
        bool along = facing.LengthSquared() > 1e-6f
            && Vector3.Dot(Vector3.Normalize(facing), outward) >= MathF.Cos(TurnAngle * MathUtil.Deg2Rad);
        return along || Flat(car - corner).Length() > 2 * ReachRadius;
    }

    void Plan(Vector3 car, Vector3 heading, Transform target, Vector3 to, double now, bool eitherWay, bool keepOld)
    {
        _target = target;
        _targetAt = to;
        _plannedAt = now;
        _plannedFrom = car;
        Plans++;
        // A car already in a junction may still turn there: the way ahead is planned from where it came in.
        var entry = _roads.JunctionEntry(car, heading);
        bool found = RouteTo(entry, heading, to, HeadingOf(target), eitherWay, _plan);
        float ahead = found ? Length(car, _plan) : float.PositiveInfinity;
        // Facing away from a target near behind: turning round in the road is the way, not round the blocks.
        bool back = RouteTo(car, -heading, to, HeadingOf(target), eitherWay, _scratch)
            && Length(car, _scratch) + TurnRoundSlack < ahead;
        if (back)
        {
            _plan.Clear();
            for (int i = 0; i < _scratch.Count; i++) _plan.Add(_scratch[i]);
            found = true;
        }
        if (found)
        {
            TurnRound = back;
            _corners.Clear();
            for (int i = 0; i < _plan.Count; i++) _corners.Add(_plan[i]);
            _next = 0;
            _legStart = back ? car : entry;
            _turning = false;
            _held = -1;
        }
        // A timed check that finds no way (the car mid-turn in a junction, say) keeps the route it has:
        // the car is still on it. Anything else without a way means there is none from here.
        else if (!keepOld)
        {
            _corners.Clear();
            _next = 0;
            _turning = false;
            _held = -1;
            TurnRound = false;
        }
    }

    /// <summary>
    /// Whether driving by the gate <paramref name="via"/> on the way to <paramref name="then"/> is out of
    /// the way for a car at <paramref name="car"/> facing <paramref name="heading"/>: it would take more
    /// than <see cref="DetourSlack"/> metres further than going straight to <paramref name="then"/> (a gate
    /// the car has driven past by another street, say). Gates and stops take a car from either way.
    /// </summary>
    public bool IsDetour(Vector3 car, Vector3 heading, Transform via, Transform then)
    {
        car.Y = 0;
        var thenHeading = HeadingOf(then);
        float direct = WayLength(car, heading, then.Position, thenHeading, true);
        if (float.IsPositiveInfinity(direct)) return false;
        var gate = HeadingOf(via);
        float byGate = float.PositiveInfinity;
        foreach (var through in stackalloc[] { gate, -gate })
        {
            float first = WayLength(car, heading, via.Position, through, false);
            if (float.IsPositiveInfinity(first)) continue;
            byGate = MathF.Min(byGate, first + WayLength(Flat(via.Position), through, then.Position, thenHeading, true));
        }
        return byGate > direct + DetourSlack;
    }

    /// <summary>How far the way over the roads is, m; infinite when there is none.</summary>
    float WayLength(Vector3 from, Vector3 heading, Vector3 to, Vector3 toHeading, bool eitherWay)
    {
        if (!RouteTo(from, heading, to, toHeading, eitherWay, _scratch)) return float.PositiveInfinity;
        return Length(from, _scratch);
    }

    /// <summary>A route to <paramref name="to"/> arriving along <paramref name="toHeading"/>, or either way along it when that is shorter.</summary>
    bool RouteTo(Vector3 from, Vector3 heading, Vector3 to, Vector3 toHeading, bool eitherWay, List<Vector3> into)
    {
        bool along = _roads.Route(from, heading, to, toHeading, into);
        if (!eitherWay || !_roads.Route(from, heading, to, -toHeading, _other)) return along;
        if (along && Length(from, into) <= Length(from, _other)) return true;
        into.Clear();
        for (int i = 0; i < _other.Count; i++) into.Add(_other[i]);
        return true;
    }

    static float Length(Vector3 from, List<Vector3> corners)
    {
        float sum = 0;
        var at = Flat(from);
        for (int i = 0; i < corners.Count; i++)
        {
            var next = Flat(corners[i]);
            sum += Vector3.Distance(at, next);
            at = next;
        }
        return sum;
    }

    static Vector3 HeadingOf(Transform point)
    {
        var h = Flat(point.Forward);
        return h.LengthSquared() < 1e-6f ? Transform.ForwardAxis : Vector3.Normalize(h);
    }

    /// <summary>Whether the car has driven off the leg it is on, gone past its corner or turned back.</summary>
    bool LeftRoute(Vector3 car, Vector3 heading)
    {
        var end = Flat(_corners[_next]);
        var leg = end - _legStart;
        float length = leg.Length();
        if (length < 1e-3f) return false;
        leg /= length;
        float along = Vector3.Dot(car - _legStart, leg);
        if (along > length + ReachRadius) return true;
        var closest = _legStart + leg * Math.Clamp(along, 0, length);
        if (Flat(car - closest).Length() > OffRouteDistance) return true;
        // Turning round is what the route asks of a car facing back along it.
        return !TurnRound && FacesLeg(car, heading) < -0.7f;
    }

    /// <summary>How nearly the car faces along the leg it is on: 1 along it, -1 back the way it came.</summary>
    public float FacesLeg(Vector3 car, Vector3 heading)
    {
        var leg = Flat(_corners[_next]) - _legStart;
        var facing = Flat(heading);
        if (leg.LengthSquared() < 1e-6f || facing.LengthSquared() < 1e-6f) return 1;
        return Vector3.Dot(Vector3.Normalize(facing), Vector3.Normalize(leg));
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
