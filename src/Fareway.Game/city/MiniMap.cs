using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Play;
using Fareway.Game.Ui;

namespace Fareway.Game.City;

/// <summary>A block, road or stretch of water of the minimap: its strip and the world rectangle (x0, z0, x1, z1) it stands for.</summary>
public readonly record struct MapArea(UiRect Strip, Vector4 World);

/// <summary>
/// The minimap: the district round the car, zoomed in so the car, the turns ahead and the goal read
/// apart (blocks by kind, roads, water, built once with the panel and cut to the panel each frame), and
/// over it what moves: the car in the middle with a mark for its heading, every traffic car, the route
/// ahead drawn as a line of dots and the route point shown now, held at the map's edge with an arrow
/// when it lies beyond it. It turns with the car a quarter turn at a time, so the way the car drives
/// is up, the strips staying square to the panel; N switches to north up and back.
/// </summary>
public sealed class MiniMap : Behaviour
{
    /// <summary>The static strips, laid out again round the car each frame.</summary>
    public List<MapArea> Areas = new();
    /// <summary>Metres per map pixel round the car.</summary>
    public float ViewScale = 1.1f;
    /// <summary>North always up, or turned with the car (the default).</summary>
    public bool NorthUp;
    /// <summary>Quarter turns the map is turned by now: 0 north up, 1 east up, 2 south up, 3 west up.</summary>
    public int Quarter { get; private set; }
    /// <summary>The world point (x, z) at the map's middle now: the car's, or the last one.</summary>
    public Vector2 ViewCentre { get; private set; }

    public UiRect? Player, Heading, Goal;
    /// <summary>The "N" at the map's edge on the side north lies.</summary>
    public UiRect? NorthMark;
    /// <summary>Parents of the traffic dots (made at start, one per traffic car) and of the route dots.</summary>
    public SceneObject? TrafficLayer;
    public List<UiRect> RouteDots = new();
    /// <summary>Half the drawn area, in map pixels; dots stay inside it.</summary>
    public Vector2 HalfSize = new(100, 100);
    public float TrafficDotSize = 5;
    public Color TrafficColor = new(250, 250, 250);
    /// <summary>How far ahead of the car's dot its heading mark sits, pixels.</summary>
    public float HeadingOffset = 8;
    /// <summary>Metres between the route dots, at least.</summary>
    public float RouteSpacing = 7;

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
        foreach (var arrow in World.FindComponents<GuideArrow>(includeHidden: true))
            if (!arrow.ForParking) _arrow = arrow;
        _goalImage = Goal?.Object.GetComponent<Image>();
    }

    protected override void OnLateUpdate()
    {
        var car = GameManager.instance?.vehiclesctd;
        bool driving = car is { IsLive: true, ActiveInHierarchy: true };
        Show(Player, driving);
        Show(Heading, driving);
        if (driving) Follow(car!);
        LayOutAreas();
        if (NorthMark is not null) NorthMark.AnchoredPosition = Turn(new Vector2(0, -1), Quarter) * (HalfSize - new Vector2(12));
        if (driving)
        {
            var at = Clamp(ToMap(car!.Transform.Position), out _);
            if (Player is not null) Player.AnchoredPosition = at;
            var f = car.Transform.Forward;
            var facing = Turn(new Vector2(f.X, f.Z), Quarter);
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
    public Vector2 ToMap(Vector3 world) => Turn(new Vector2(world.X - ViewCentre.X, world.Z - ViewCentre.Y) / ViewScale, Quarter);

    /// <summary>A north-up offset turned by quarter turns so that the heading of quarter q points up.</summary>
    static Vector2 Turn(Vector2 p, int quarters)
    {
        for (int i = 0; i < quarters; i++) p = new Vector2(p.Y, -p.X);
        return p;
    }

    protected override void OnUpdate()
    {
        if (World.Input.WentDown(Key.N)) NorthUp = !NorthUp;
    }

    /// <summary>Centres the view on the car and turns it toward the car's nearest compass heading.</summary>
    void Follow(SceneObject car)
    {
        var at = car.Transform.Position;
        ViewCentre = new Vector2(at.X, at.Z);
        if (NorthUp) { Quarter = 0; return; }
        var f = car.Transform.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-6f) return;
        float degrees = MathF.Atan2(f.X, -f.Z) * MathUtil.Rad2Deg;
        float off = MathF.Abs(((degrees - Quarter * 90) % 360 + 540) % 360 - 180);
        // A little past the diagonal before it turns, so a car driving at 45 degrees does not flick it to and fro.
        if (off > 55) Quarter = ((int)MathF.Round(degrees / 90f) % 4 + 4) % 4;
    }

    /// <summary>Lays the static strips out round the view: each cut to the panel, or hidden when wholly outside.</summary>
    void LayOutAreas()
    {
        foreach (var area in Areas)
        {
            var w = area.World;
            var a = ToMap(new Vector3(w.X, 0, w.Y));
            var b = ToMap(new Vector3(w.Z, 0, w.W));
            if (w.X == w.Z && w.Y == w.W)
            {
                // A sign of fixed size at a point.
                bool inside = MathF.Abs(a.X) <= HalfSize.X - 6 && MathF.Abs(a.Y) <= HalfSize.Y - 6;
                Show(area.Strip, inside);
                if (inside) area.Strip.AnchoredPosition = a;
                continue;
            }
            var lo = Vector2.Max(Vector2.Min(a, b), -HalfSize);
            var hi = Vector2.Min(Vector2.Max(a, b), HalfSize);
            bool shown = hi.X > lo.X && hi.Y > lo.Y;
            Show(area.Strip, shown);
            if (!shown) continue;
            area.Strip.AnchoredPosition = (lo + hi) / 2;
            area.Strip.SizeDelta = hi - lo;
        }
    }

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
            // Where the arrow points straight at the target (near by, the roads going the long way round),
            // the map shows that way too: the planned way round the blocks would lead elsewhere.
            int first = guide.Straight ? corners.Count - 1 : guide.Next;
            float total = 0;
            var prev = car;
            for (int i = first; i < corners.Count; i++) { total += Flat(Corner(guide, i) - prev).Length(); prev = Corner(guide, i); }
            float step = MathF.Max(RouteSpacing, total / (RouteDots.Count + 1));
            float next = step, walked = 0;
            prev = car;
            for (int i = first; i < corners.Count && placed < RouteDots.Count; i++)
            {
                var leg = Flat(Corner(guide, i) - prev);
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
                prev = Corner(guide, i);
            }
        }
        for (int i = placed; i < RouteDots.Count; i++) Show(RouteDots[i], false);
    }

    /// <summary>Corner <paramref name="i"/> of the way drawn: the target itself, where the arrow points straight at it.</summary>
    static Vector3 Corner(RouteGuide guide, int i) => guide.Straight ? guide.Aim : guide.Corners[i];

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
