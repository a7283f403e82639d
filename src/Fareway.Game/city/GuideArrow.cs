using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Levels;
using Fareway.Game.Play;

namespace Fareway.Game.City;

/// <summary>
/// The arrow that shows the way to the route point the guidance shows now: it hangs over the road a few
/// metres out in front of the car, toward the way it points, and leans back toward the camera, so the chase camera sees its face rather
/// than its edge. It points down the road to the next corner of the route, or straight at the point
/// when it is near or no road leads there (a bay inside a car park); in a parking level it gives way to
/// the bay gauge once the car is nearly in the bay.
/// </summary>
public sealed class GuideArrow : Behaviour
{
    public SceneObject? Model;
    /// <summary>Which levels this arrow serves: the taxi rides or the parking bays.</summary>
    public bool ForParking;
    /// <summary>Metres ahead of the car and above its origin.</summary>
    public float Ahead = 7f, Height = 1.7f;
    /// <summary>How far the arrow's place swings from straight ahead of the car toward the way it points (0 none, 1 all the way).</summary>
    public float Swing = 0.6f;
    /// <summary>How far the arrow leans from lying flat toward facing the camera (0 flat, 1 face-on).</summary>
    public float Lean = 0.75f;
    /// <summary>Parking: nearer the bay than this the arrow gives way to the gauge.</summary>
    public float HideNear = 4f;
    /// <summary>Nearer a turn of the route than this, the arrow swings into it, further the nearer the turn.</summary>
    public float TurnLeadIn = 30f;

    RouteGuide? _guide;

    /// <summary>The route the arrow follows; the minimap draws it too.</summary>
    public RouteGuide Guide => _guide ??= new RouteGuide(new RoadMap(LevelFiles.District));

    /// <summary>Whether the arrow showed the way in the last frame.</summary>
    public bool Showing { get; private set; }

    /// <summary>The flat direction the arrow pointed in the last frame it showed.</summary>
    public Vector3 Pointing { get; private set; }

    protected override void OnLateUpdate()
    {
        var gm = GameManager.instance;
        var car = gm?.vehiclesctd;
        var target = MyPathManager._instance?.Target;
        bool parking = gm is not null && LevelNumbers.IsParkingLevel(gm.levelnum);
        Showing = car is { ActiveInHierarchy: true } && target is { Object.ActiveInHierarchy: true } && parking == ForParking;
        Pose pose = default;
        if (Showing)
        {
            var body = car!.GetComponent<Body>();
            pose = body is { IsSimulated: true } ? body.InterpolatedPose : new Pose(car.Transform.Position, car.Transform.Rotation);
            // Not under a bay on a deck, though: there the way up is still to be shown.
            if (ForParking && Flat(target!.Position - pose.Position).Length() < HideNear && !Parking_script.Below(pose.Position, target.Position)) Showing = false;
        }
        Model?.SetActive(Showing);
        if (!Showing) return;

        var at = pose.Position;
        var heading = Flat(Vector3.Transform(Transform.ForwardAxis, pose.Rotation));
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Transform.ForwardAxis;
        if (!ForParking) SkipGateOutOfTheWay(at, heading, target!);
        var bay = target = MyPathManager._instance!.Target!;
        // A bay is driven into along its own line: first to the way in, then into the bay.
        if (ForParking && LeadInFor(gm!.levelnum, at, heading, target) is { } leadIn) target = leadIn;
        // Down the roads while the point is far, straight at it once near (a bay in a car park, say).
        // A ride's stops and gates reach across the road: they may be come to from either side.
        // On a level's marked way in, the arrow leads along it as it lies (by the kerb, across the lanes,
        // up a ramp), not over the road grid's lanes.
        var aim = ForParking && AlongTheWayIn(at, bay) is { } along
            ? Guide.Direct(at, along)
            : Guide.Update(at, heading, target, World.Time.Time, eitherWay: !ForParking);
        var to = Flat(IntoTheTurn(aim, at) - at);
        if (to.LengthSquared() < 0.01f) return;
        var dir = Vector3.Normalize(to);
        Pointing = dir;

        // Out in front of the car, swung partway toward where it points: a car nosed at a wall or kerb
        // keeps the arrow over the ground it is to drive onto, not inside the building ahead.
        var where = at + OutInFront(heading, dir) * Ahead + new Vector3(0, Height, 0);
        Transform.Position = where;
        Transform.Rotation = Facing(dir, where, World.Render.CurrentCamera?.Transform.Position);
    }

    /// <summary>Most the arrow's place swings off straight ahead, degrees: beyond it the chase camera would lose it.</summary>
    public const float MostSwing = 50f;

    /// <summary>
    /// Which way from the car the arrow hangs: <see cref="Swing"/> of the way from <paramref name="heading"/>
    /// toward <paramref name="dir"/>, never more than <see cref="MostSwing"/> off straight ahead (a way
    /// that lies behind the car still has its arrow in front of it).
    /// </summary>
    Vector3 OutInFront(Vector3 heading, Vector3 dir)
    {
        var side = dir - heading * Vector3.Dot(dir, heading);
        if (side.LengthSquared() < 1e-6f) return heading;
        side = Vector3.Normalize(side);
        float off = MathF.Atan2(Vector3.Dot(dir, side), Vector3.Dot(dir, heading));
        off = MathF.Min(off * Swing, MostSwing * MathUtil.Deg2Rad);
        return heading * MathF.Cos(off) + side * MathF.Sin(off);
    }

    /// <summary>
    /// A gate shown while the stop it leads to can be taken already (the passenger sits in the car) gives
    /// way to that stop once going by it is out of the way, so a driver who missed the gate or came by
    /// another street is led on to the stop, never back to the gate. Checked about once a second.
    /// </summary>
    void SkipGateOutOfTheWay(Vector3 at, Vector3 heading, Transform target)
    {
        var paths = MyPathManager._instance!;
        if (!target.Object.CompareTag("Boarder1") || World.Time.Time - _gateCheckedAt < RouteGuide.ReplanInterval) return;
        _gateCheckedAt = World.Time.Time;
        if (paths.NextStop() is not { } stop || Control._instance is not { } ride || !ride.WouldTake(stop)) return;
        if (Guide.IsDetour(at, heading, target, stop)) paths.GoPast(target);
    }

    double _gateCheckedAt = double.NegativeInfinity;

    /// <summary>
    /// Coming up to a corner of the route, a point past it along the road the route turns into: the
    /// arrow starts to show the turn before the junction rather than once the car is in it.
    /// </summary>
    Vector3 IntoTheTurn(Vector3 aim, Vector3 at)
    {
        var g = Guide;
        if (g.Straight || !g.HasRoute) return aim;
        // In a turn whose corner the guidance has already moved past, the arrow keeps leading round it
        // along the lane turned into, not across the block to the route's next corner.
        int corner = g.TurningAt >= 0 ? g.TurningAt : g.Next;
        if (corner >= g.Corners.Count - 1 || (corner == g.Next && aim != g.Corners[g.Next])) return aim;
        var at0 = g.Corners[corner];
        float left = Flat(at0 - at).Length();
        var outward = Flat(g.Corners[corner + 1] - at0);
        if (outward.LengthSquared() < 1e-4f) return aim;
        if (corner == g.Next && left >= TurnLeadIn) return aim;
        float past = TurnLeadIn - left;
        // In the turn, never nearer the corner than a corner's reach, so the point stays past its kerb.
        if (corner != g.Next) past = MathF.Max(past, RouteGuide.ReachRadius);
        return at0 + Vector3.Normalize(outward) * past;
    }

    /// <summary>Parking: how far out in front of its mouth a bay's way in starts, m.</summary>
    public const float MouthDistance = 8f;
    /// <summary>Parking: a point of the way in this near counts as reached.</summary>
    public const float LeadInReach = 5f;
    /// <summary>Parking: how far ahead of the car along a marked way in the arrow points, once the car is on it, m.</summary>
    public const float WayInLookAhead = 15f;
    /// <summary>Parking: further than this from the part of the marked way in it is on, the car is led back by the roads, m.</summary>
    public const float WayInRange = 60f;
    /// <summary>
    /// Parking: how much nearer the arrow's point on a marked way in comes for each metre the car is off
    /// it to the side, up to this far off, and back again by twice as far, m.
    /// </summary>
    public const float WayInCloserPerMetre = 3f, WayInCloseSide = 2.5f;

    readonly List<(Vector3 At, Quaternion Facing)> _leadIn = new();
    int _leadInLevel = int.MinValue, _leadInNext;
    // The way in is the level's own marked one, not just the bay's mouth.
    bool _leadInMarked;
    Transform? _leadInPoint;

    /// <summary>The points the arrow leads through before the bay, in order; they are passed one by one.</summary>
    public IReadOnlyList<(Vector3 At, Quaternion Facing)> LeadIn => _leadIn;

    /// <summary>How many points of the way in the car has passed.</summary>
    public int LeadInPassed => _leadInNext;

    /// <summary>
    /// The way into the bay the arrow leads along before the bay itself: the level's marked way in where
    /// it has one (a kerb between parked cars, a ramp, a turn to back in), otherwise a point on the bay's
    /// line a few metres out from its mouth, so the car comes in straight rather than from the side. A
    /// point is passed when the car comes near it, and all of them once the car is lined up in the
    /// bay's mouth; null once they are.
    /// </summary>
    Transform? LeadInFor(int level, Vector3 car, Vector3 heading, Transform bay)
    {
        if (level != _leadInLevel) PlanLeadIn(level, bay, car, heading);
        while (_leadInNext < _leadIn.Count && (Reached(_leadInNext, car, heading) || GoneBy(_leadInNext, car))) _leadInNext++;
        if (_leadInNext < _leadIn.Count && LinedUp(car, heading, bay)) _leadInNext = _leadIn.Count;
        if (_leadInNext >= _leadIn.Count) return null;
        _leadInPoint ??= (Object.Scene?.Create("LeadIn") ?? World.CreateObject("LeadIn")).Transform;
        var (at, facing) = _leadIn[_leadInNext];
        _leadInPoint.Position = at;
        _leadInPoint.Rotation = facing;
        return _leadInPoint;
    }

    /// <summary>
    /// Parking, a level with a marked way in: once the car is on it, the point <see cref="WayInLookAhead"/>
    /// metres on along it from where the car is level with it, so the arrow lies along the painted
    /// arrows and leads a car on the far side of the road across to them. The car is on the way in
    /// past its first point, or before it once the roads have brought the car round its last corner
    /// to it (or no road leads there). Null while the roads lead.
    /// </summary>
    Vector3? AlongTheWayIn(Vector3 car, Transform bay)
    {
        if (!_leadInMarked || _leadIn.Count == 0) return null;
        int i = _leadInNext;
        var end = Flat(i < _leadIn.Count ? _leadIn[i].At : bay.Position);
        float endHeight = i < _leadIn.Count ? _leadIn[i].At.Y : bay.Position.Y, startHeight = endHeight;
        Vector3 start;
        if (i > 0) (start, startHeight) = (Flat(_leadIn[i - 1].At), _leadIn[i - 1].At.Y);
        else
        {
            var g = Guide;
            bool lastStretch = !g.HasRoute || (g.Next == g.Corners.Count - 1 && g.TurningAt < 0 && !g.TurnRound);
            if (!lastStretch || Flat(end - car).Length() > 2 * WayInLookAhead) return null;
            // Come to along the first point's own heading.
            start = end - Flat(Vector3.Transform(Transform.ForwardAxis, _leadIn[0].Facing)) * WayInLookAhead;
        }
        var leg = end - start;
        float length = leg.Length();
        if (length < 1e-3f) return end;
        leg /= length;
        var off = Flat(car) - start;
        float level = Math.Clamp(Vector3.Dot(off, leg), 0, length);
        float side = (off - leg * level).Length();
        if (side > WayInRange) return null;
        // Below the way in where it climbs (on the ground beside a ramp, on the ground floor under the
        // deck), the car is led back to the foot of the climb: on along the line would be into its kerb
        // or on under the deck to a wall.
        if (i > 0 && Parking_script.Below(car, new Vector3(0, startHeight + (endHeight - startHeight) * level / length, 0)))
            return Flat(FootOfTheClimb(i - 1, car));
        // On along the way in from there, through its later points to the bay at its end. A car a lane's
        // width off it to the side has the point nearer, so the arrow turns it back onto the painted line
        // before it reaches what the line leads round (a parked car by the kerb); further off, as far
        // again, so a car across the road is not sent at the line head-on.
        float closer = WayInCloserPerMetre * MathF.Max(0, MathF.Min(side, 2 * WayInCloseSide - side));
        float ahead = level + WayInLookAhead - closer;
        for (int k = i; ; k++)
        {
            if (ahead <= length || k >= _leadIn.Count) return start + leg * MathF.Min(ahead, length);
            ahead -= length;
            start = end;
            end = Flat(k + 1 < _leadIn.Count ? _leadIn[k + 1].At : bay.Position);
            leg = end - start;
            length = leg.Length();
            if (length < 1e-3f) { length = 0; leg = Vector3.Zero; continue; }
            leg /= length;
        }
    }

    /// <summary>
    /// The point of the way in at or before <paramref name="k"/> where the climb that the car is below
    /// starts: back past the points above the car and those the way in climbs to.
    /// </summary>
    Vector3 FootOfTheClimb(int k, Vector3 car)
    {
        while (k > 0 && (Parking_script.Below(car, _leadIn[k].At) || _leadIn[k - 1].At.Y < _leadIn[k].At.Y - 0.1f)) k--;
        return _leadIn[k].At;
    }

    /// <summary>Parking: the last point of the way in counts as reached only with the car turned within this of its heading, degrees.</summary>
    public const float LastLeadInTurn = 70f;

    /// <summary>
    /// Whether the car has come to point <paramref name="i"/> of the way in. The last one, in front of the
    /// bay, also wants the car turned about along its line (either way): crossing it sideways is not
    /// lining up, and pointing at the bay from there would lead across the bay's side.
    /// </summary>
    bool Reached(int i, Vector3 car, Vector3 heading)
    {
        var (at, facing) = _leadIn[i];
        if (Flat(at - car).Length() >= LeadInReach || Parking_script.Below(car, at)) return false;
        if (i + 1 < _leadIn.Count) return true;
        var way = Flat(Vector3.Transform(Transform.ForwardAxis, facing));
        // Either way along it: a bay backed into is come to facing away from it.
        return way.LengthSquared() < 1e-6f || MathF.Abs(Vector3.Dot(heading, Vector3.Normalize(way))) > MathF.Cos(LastLeadInTurn * MathUtil.Deg2Rad);
    }

    /// <summary>
    /// Parking: a point of the way in this far to the side still counts as gone by once the car is past it:
    /// from a way in along the kerb lane to the far kerb of the road, with a little to spare.
    /// </summary>
    public const float LeadInGoneByWidth = 10f;

    /// <summary>
    /// Whether the car has gone on past a point of the way in that leads to another, within a road's
    /// width of it (a wide turn that missed it by a few metres): it is not sent back round the block for it.
    /// The last point, in front of the bay, must be reached.
    /// </summary>
    bool GoneBy(int i, Vector3 car)
    {
        if (i + 1 >= _leadIn.Count || Parking_script.Below(car, _leadIn[i].At)) return false;
        var at = Flat(_leadIn[i].At);
        var on = Flat(_leadIn[i + 1].At) - at;
        if (on.LengthSquared() < 1e-4f) return false;
        on = Vector3.Normalize(on);
        var off = Flat(car) - at;
        float along = Vector3.Dot(off, on);
        return along > 0 && (off - on * along).Length() < LeadInGoneByWidth;
    }

    void PlanLeadIn(int level, Transform bay, Vector3 car, Vector3 heading)
    {
        _leadInLevel = level;
        _leadInNext = 0;
        _leadIn.Clear();
        var data = LevelFiles.Levels.Levels.FirstOrDefault(l => l.Number == level);
        _leadInMarked = data is { Approach.Length: > 0 };
        if (data is { Approach.Length: > 0 })
        {
            var first = data.Approach[0];
            var from = OnTheSurface(first);
            _leadIn.Add((from, LevelFiles.Yaw(LevelFiles.YawOf(first))));
            for (int i = 1; i < data.Approach.Length; i++)
            {
                var to = OnTheSurface(data.Approach[i]);
                _leadIn.Add((to, Toward(to - from)));
                from = to;
            }
            return;
        }
        // Backing in, the car comes from in front of the bay; driving in, from behind its mouth.
        var way = Flat(bay.Forward);
        if (way.LengthSquared() < 1e-6f) return;
        way = Vector3.Normalize(way);
        bool reverse = data?.Reverse == true;
        var mouth = bay.Position + way * (reverse ? MouthDistance : -MouthDistance);
        ThroughTheEntrance(car, heading, mouth);
        _leadIn.Add((mouth, bay.Rotation));
    }

    /// <summary>Parking: how far out from a car park's fence, onto the road, and in from it, the arrow leads through a way in, m.</summary>
    public const float EntranceOut = 4f, EntranceIn = 5f;

    /// <summary>
    /// A bay in a fenced car park, come to from outside it: first the road in front of one of the car
    /// park's ways in, then just inside it, so the arrow never points at the bay across the fence. The
    /// way in taken is the one nearest on the way to the bay, one behind the car counted as further.
    /// </summary>
    void ThroughTheEntrance(Vector3 car, Vector3 heading, Vector3 mouth)
    {
        var district = LevelFiles.District;
        if (district.BlockAt(mouth.X, mouth.Z) is not { Entrances.Length: > 0 } lot || district.BlockAt(car.X, car.Z) == lot) return;
        var (x0, z0, x1, z1) = district.Bounds(lot);
        var centre = new Vector2(x0 + x1, z0 + z1) / 2;
        var half = new Vector2(x1 - x0, z1 - z0) / 2;
        float best = float.MaxValue;
        (Vector3 Out, Vector3 In, Vector3 Way) chosen = default;
        foreach (var side in lot.Entrances)
        {
            if (BlockData.Entrance(side, centre, half) is not var (edge, inward)) continue;
            var outside = edge - inward * EntranceOut;
            var inside = edge + inward * EntranceIn;
            var toIt = Flat(outside - car);
            float cost = toIt.Length() + EntranceOut + EntranceIn + Flat(mouth - inside).Length();
            if (Vector3.Dot(toIt, heading) < 0) cost += toIt.Length();
            if (cost >= best) continue;
            best = cost;
            chosen = (outside, inside, inward);
        }
        if (best == float.MaxValue) return;
        // The road in front of the way in is come to along it, from the car's side.
        var along = new Vector3(chosen.Way.Z, 0, chosen.Way.X);
        if (Vector3.Dot(chosen.Out - car, along) < 0) along = -along;
        _leadIn.Add((chosen.Out, Toward(along)));
        _leadIn.Add((chosen.In, Toward(chosen.Way)));
    }

    /// <summary>A point of a way in at the height of what a car drives on there (a ramp, a deck, the ground).</summary>
    static Vector3 OnTheSurface(float[] xz) => new(xz[0], CityBuilder.SurfaceHeight(LevelFiles.District, xz[0], xz[1]), xz[1]);

    /// <summary>Whether the car stands in the bay's mouth, on its line and turned its way, ready to drive (or back) in.</summary>
    static bool LinedUp(Vector3 car, Vector3 heading, Transform bay)
    {
        if (Parking_script.Below(car, bay.Position)) return false;
        var local = Vector3.Transform(car - bay.Position, Quaternion.Inverse(bay.Rotation));
        bool onLine = MathF.Abs(local.X) < 1.5f && MathF.Abs(local.Z) < MouthDistance + 2;
        var way = Flat(bay.Forward);
        return onLine && way.LengthSquared() > 1e-6f && Vector3.Dot(heading, Vector3.Normalize(way)) > MathF.Cos(30 * MathUtil.Deg2Rad);
    }

    static Quaternion Toward(Vector3 dir)
    {
        dir = Flat(dir);
        return dir.LengthSquared() < 1e-6f ? Quaternion.Identity : MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// <summary>
    /// The arrow's turn: its tip along <paramref name="dir"/>, its face tipped from the sky toward the
    /// eye, so "straight on" reads as up the screen and a turn as left or right.
    /// </summary>
    Quaternion Facing(Vector3 dir, Vector3 at, Vector3? eye)
    {
        var up = Vector3.UnitY;
        if (eye is { } e && (e - at).LengthSquared() > 1e-4f)
        {
            var lean = Vector3.Lerp(Vector3.UnitY, Vector3.Normalize(e - at), Lean);
            if (lean.LengthSquared() > 1e-6f) up = Vector3.Normalize(lean);
        }
        var forward = dir - Vector3.Dot(dir, up) * up;
        if (forward.LengthSquared() < 1e-6f) forward = dir;
        return MathUtil.LookRotation(Vector3.Normalize(forward), up);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
