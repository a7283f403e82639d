using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Autopilot;
using Fareway.Game.Play;

namespace Fareway.Game.Scenes.GamePlay;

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
    /// <summary>Nearer the target than this, the guidance points straight at it.</summary>
    public const float CloseRange = 25f;
    /// <summary>Further than this from the leg being driven, the car has left the route.</summary>
    public const float OffRouteDistance = 12f;
    /// <summary>Seconds between plans while nothing else asks for one: traffic and detours change the best way.</summary>
    public const double ReplanInterval = 1.0;

    readonly RoadMap _roads;
    readonly List<Vector3> _corners = new();
    readonly List<Vector3> _plan = new();
    int _next;
    Vector3 _legStart;
    // Just round a corner: the car may still be in the junction, where a plan would see the wrong road ahead.
    bool _turning;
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
    /// <summary>How many times the route has been planned; the guidance plans seldom, not every frame.</summary>
    public int Plans { get; private set; }

    /// <summary>Brings the route up to date for a car at <paramref name="car"/> facing <paramref name="heading"/>.</summary>
    public Vector3 Update(Vector3 car, Vector3 heading, Transform target, double now)
    {
        car.Y = 0;
        var to = target.Position;
        bool moved = !ReferenceEquals(target, _target) || Flat(to - _targetAt).LengthSquared() > 1f;
        bool strayed = false;
        if (!moved && HasRoute)
        {
            // Corners reached give way to the next one; the target itself is never skipped.
            while (_next < _corners.Count - 1 && Flat(_corners[_next] - car).Length() < ReachRadius)
            {
                _legStart = Flat(_corners[_next++]);
                _turning = true;
            }
            if (_turning && Flat(car - _legStart).Length() > 2 * ReachRadius) _turning = false;
            strayed = LeftRoute(car, heading);
        }
        // With no way from where the car was, a new try waits until it has got somewhere else.
        bool elsewhere = !HasRoute && Flat(car - _plannedFrom).LengthSquared() > 4f;
        bool due = !_turning && now - _plannedAt >= ReplanInterval;
        if (moved || strayed || elsewhere || due)
            Plan(car, heading, target, to, now, keepOld: !moved && !strayed && HasRoute);

        Aim = !HasRoute || Flat(to - car).Length() < CloseRange ? to : _corners[_next];
        return Aim;
    }

    void Plan(Vector3 car, Vector3 heading, Transform target, Vector3 to, double now, bool keepOld)
    {
        _target = target;
        _targetAt = to;
        _plannedAt = now;
        _plannedFrom = car;
        Plans++;
        var toHeading = Flat(target.Forward);
        if (toHeading.LengthSquared() < 1e-6f) toHeading = Transform.ForwardAxis;
        if (_roads.Route(car, heading, to, toHeading, _plan))
        {
            _corners.Clear();
            for (int i = 0; i < _plan.Count; i++) _corners.Add(_plan[i]);
            _next = 0;
            _legStart = car;
            _turning = false;
        }
        // A timed check that finds no way (the car mid-turn in a junction, say) keeps the route it has:
        // the car is still on it. Anything else without a way means there is none from here.
        else if (!keepOld)
        {
            _corners.Clear();
            _next = 0;
            _turning = false;
        }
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
        var facing = Flat(heading);
        return facing.LengthSquared() > 1e-6f && Vector3.Dot(Vector3.Normalize(facing), leg) < -0.7f;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>
/// The arrow over the car's bonnet that points the way to the route point the guidance shows now
/// (taxi levels): down the road to the next corner of the route, or straight at the point when it is
/// near or no road leads there.
/// </summary>
public sealed class GuideArrow : Behaviour
{
    public SceneObject? Model;

    RouteGuide? _guide;

    /// <summary>The route the arrow follows; the minimap draws it too.</summary>
    public RouteGuide Guide => _guide ??= new RouteGuide(new RoadMap(LevelFiles.District));

    /// <summary>Whether the arrow showed the way in the last frame.</summary>
    public bool Showing { get; private set; }

    protected override void OnLateUpdate()
    {
        var car = GameManager.instance?.vehiclesctd;
        var target = MyPathManager._instance?.Target;
        Showing = car is { ActiveInHierarchy: true } && target is not null;
        Model?.SetActive(Showing);
        if (!Showing) return;
        var body = car!.GetComponent<Body>();
        var pose = body is { IsSimulated: true } ? body.InterpolatedPose : new Pose(car.Transform.Position, car.Transform.Rotation);
        var at = pose.Position;
        Transform.Position = at + new Vector3(0, 2.6f, 0);
        var heading = Vector3.Transform(Transform.ForwardAxis, pose.Rotation);
        var to = Guide.Update(at, heading, target!, World.Time.Time) - at;
        to.Y = 0;
        if (to.LengthSquared() > 0.01f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
    }
}

/// <summary>
/// The minimap: the whole district drawn small and north up (blocks by kind, roads, water, built once
/// with the panel), and over it what moves: the car with a mark for its heading, every traffic car,
/// a few dots along the route ahead and the route point shown now, held at the map's edge with an
/// arrow when it lies beyond it.
/// </summary>
public sealed class MiniMap : Behaviour
{
    public UiRect? Player, Heading, Goal;
    /// <summary>Parents of the traffic dots (made at start, one per traffic car) and of the route dots.</summary>
    public SceneObject? TrafficLayer;
    public List<UiRect> RouteDots = new();
    /// <summary>World metres per map pixel, and the world point (x, z) at the map's centre.</summary>
    public float Scale = 1f;
    public Vector2 Centre;
    /// <summary>Half the drawn area, in map pixels; dots stay inside it.</summary>
    public Vector2 HalfSize = new(100, 100);
    public float TrafficDotSize = 5;
    public Color TrafficColor = new(250, 250, 250);
    /// <summary>How far ahead of the car's dot its heading mark sits, pixels.</summary>
    public float HeadingOffset = 8;
    /// <summary>Metres between the route dots, at least.</summary>
    public float RouteSpacing = 30;

    readonly List<SceneObject> _traffic = new();
    readonly List<UiRect> _trafficDots = new();
    GuideArrow? _arrow;
    Image? _goalImage;

    /// <summary>The traffic cars followed, and their dots, pair by pair.</summary>
    public IReadOnlyList<SceneObject> TrafficCars => _traffic;
    public IReadOnlyList<UiRect> TrafficDots => _trafficDots;

    protected override void OnStart()
    {
        foreach (var control in World.FindComponents<TrafficControl>(includeHidden: true))
        {
            _traffic.Add(control.Object);
            if (TrafficLayer is null) continue;
            var dot = UiKit.Picture(TrafficLayer, "Traffic_" + _trafficDots.Count, new Vector2(TrafficDotSize, TrafficDotSize), Vector2.Zero, TrafficColor, "circle");
            _trafficDots.Add(dot.GetComponent<UiRect>()!);
        }
        _arrow = World.FindComponent<GuideArrow>(includeHidden: true);
        _goalImage = Goal?.Object.GetComponent<Image>();
    }

    protected override void OnLateUpdate()
    {
        var car = GameManager.instance?.vehiclesctd;
        bool driving = car is { IsLive: true, ActiveInHierarchy: true };
        Show(Player, driving);
        Show(Heading, driving);
        if (driving)
        {
            var at = Clamp(ToMap(car!.Transform.Position), out _);
            if (Player is not null) Player.AnchoredPosition = at;
            var f = car.Transform.Forward;
            var facing = new Vector2(f.X, f.Z);
            if (Heading is not null && facing.LengthSquared() > 1e-6f)
                Heading.AnchoredPosition = at + Vector2.Normalize(facing) * HeadingOffset;
        }

        for (int i = 0; i < _trafficDots.Count; i++)
        {
            var other = _traffic[i];
            bool shown = other.IsLive && other.ActiveInHierarchy;
            Show(_trafficDots[i], shown);
            if (shown) _trafficDots[i].AnchoredPosition = Clamp(ToMap(other.Transform.Position), out _);
        }

        var target = MyPathManager._instance?.Target;
        if (Goal is not null)
        {
            Show(Goal, target is not null);
            if (target is not null)
            {
                Goal.AnchoredPosition = Clamp(ToMap(target.Position), out var edge);
                if (_goalImage is not null) _goalImage.Sprite = edge;
            }
        }
        RouteAhead(driving ? car!.Transform.Position : default, driving && target is not null);
    }

    /// <summary>A map offset from the map's centre, in pixels with y down, for a world point.</summary>
    public Vector2 ToMap(Vector3 world) => new((world.X - Centre.X) / Scale, (world.Z - Centre.Y) / Scale);

    /// <summary>
    /// A map offset held inside the drawn area; <paramref name="sprite"/> is the dot's shape there: a
    /// circle inside, an arrow toward the point when it had to be held at an edge.
    /// </summary>
    public Vector2 Clamp(Vector2 p, out string sprite)
    {
        sprite = "circle";
        float ox = MathF.Abs(p.X) - HalfSize.X, oy = MathF.Abs(p.Y) - HalfSize.Y;
        if (ox <= 0 && oy <= 0) return p;
        if (ox >= oy) sprite = p.X > 0 ? "arrow_right" : "arrow_left";
        else sprite = p.Y > 0 ? "arrow_down" : "arrow_up";
        return new Vector2(Math.Clamp(p.X, -HalfSize.X, HalfSize.X), Math.Clamp(p.Y, -HalfSize.Y, HalfSize.Y));
    }

    /// <summary>Dots spaced along the way still to drive: from the car through the corners left to the target.</summary>
    void RouteAhead(Vector3 car, bool wanted)
    {
        var guide = _arrow is { Showing: true } a ? a.Guide : null;
        int placed = 0;
        if (wanted && guide is { HasRoute: true } && RouteDots.Count > 0)
        {
            var corners = guide.Corners;
            float total = 0;
            var prev = car;
            for (int i = guide.Next; i < corners.Count; i++) { total += Flat(corners[i] - prev).Length(); prev = corners[i]; }
            float step = MathF.Max(RouteSpacing, total / (RouteDots.Count + 1));
            float next = step, walked = 0;
            prev = car;
            for (int i = guide.Next; i < corners.Count && placed < RouteDots.Count; i++)
            {
                var leg = Flat(corners[i] - prev);
                float length = leg.Length();
                while (length > 0 && next < walked + length && placed < RouteDots.Count)
                {
                    var p = prev + leg * ((next - walked) / length);
                    var onMap = ToMap(p);
                    if (MathF.Abs(onMap.X) <= HalfSize.X && MathF.Abs(onMap.Y) <= HalfSize.Y)
                    {
                        RouteDots[placed].AnchoredPosition = onMap;
                        Show(RouteDots[placed++], true);
                    }
                    next += step;
                }
                walked += length;
                prev = corners[i];
            }
        }
        for (int i = placed; i < RouteDots.Count; i++) Show(RouteDots[i], false);
    }

    /// <summary>A block's colour on the minimap, by its kind.</summary>
    public static Color BlockColour(string kind) => kind switch
    {
        "towers" => new Color(116, 128, 168),
        "houses" => new Color(206, 170, 124),
        "plaza" => new Color(222, 210, 176),
        "park" => new Color(92, 168, 80),
        "parking" => new Color(132, 142, 160),
        "garage" => new Color(104, 112, 134),
        "warehouses" => new Color(168, 122, 92),
        "harbour" => new Color(146, 156, 164),
        _ => new Color(166, 158, 148),
    };

    static void Show(UiRect? rect, bool shown)
    {
        if (rect is not null && rect.Object.ActiveSelf != shown) rect.Object.SetActive(shown);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
