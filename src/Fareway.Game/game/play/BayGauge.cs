using System.Globalization;
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Levels;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Play;

/// <summary>
/// The parking gauge: near the bay it shows, from above, the bay, what stands round it (cones, parked
/// cars, barriers) and the car at its real size and turn; how far the car is off the bay's centre line
/// and short of (or past) its middle, and the angle still to turn, green once within what the parking
/// check accepts; and whether driving on as the car points now would touch something on the way in.
/// </summary>
public sealed class BayGauge : Behaviour
{
    public SceneObject? Panel;
    /// <summary>The top-down view's area: everything in it is placed in metres from the bay's middle.</summary>
    public UiRect? View;
    /// <summary>The car drawn as slices across it, nose last, so its turn shows in boxes that cannot turn.</summary>
    public List<UiRect> CarSlices = new();
    /// <summary>Marks for what stands round the bay, as many as there are things to show at the most.</summary>
    public List<UiRect> ObstacleMarks = new();
    /// <summary>
    /// The bay-frame point, m, at the middle of <see cref="View"/> for a bay driven into: short of the
    /// bay's middle, toward the way in, so the car shows on its way in. A bay backed into is come to
    /// from beyond it, and the view moves that way instead (<see cref="ViewCentreNow"/>).
    /// </summary>
    public Vector2 ViewCentre;
    /// <summary>The bay's own mark in the view, moved with the view's middle.</summary>
    public UiRect? BayMark;

    /// <summary>The view's middle for the bay now, m in the bay's frame.</summary>
    public Vector2 ViewCentreNow { get; private set; }
    public TextLabel? AngleText, SideText, DepthText, WayText;
    /// <summary>The gauge's heading: it says whether the bay is driven or backed into.</summary>
    public TextLabel? TitleText;
    public Image? AngleBar;
    /// <summary>Gauge pixels per metre of bay.</summary>
    public float PixelsPerMetre = 20;
    /// <summary>
    /// The gauge shows while the car's middle is this near the bay's middle, m: from where the keys
    /// start to crawl, so the angle and the offset can be put right on the way in, not once in the cones.
    /// </summary>
    public float ShowWithin = 16f;

    public static readonly Color Good = new(90, 220, 110), Off = new(250, 190, 60), Blocked = new(255, 95, 80);

    /// <summary>Room the car is to keep from what stands round the bay, m: nearer than this on its way in counts as in the way.</summary>
    public const float Clearance = 0.15f;

    /// <summary>
    /// The last reading: degrees still to turn, metres right of the centre line, metres short of the middle
    /// on the way in (for a bay backed into, the car comes to it from in front of it).
    /// </summary>
    public float Angle { get; private set; }
    public float Side { get; private set; }
    public float Depth { get; private set; }

    /// <summary>What is in the car's way into the bay in the last reading, if anything.</summary>
    public string? InTheWay { get; private set; }

    int _shownAngle = int.MinValue, _shownSide = int.MinValue, _shownDepth = int.MinValue, _shownWay = int.MinValue;

    // What stands round the bay, in the bay's frame (x right, z back toward the way in), found when the
    // gauge first shows for a bay: they stand still, and touching one ends the level anyway.
    readonly List<Obstacle> _obstacles = new();
    Transform? _obstaclesFor;
    bool _backedInto;

    readonly record struct Obstacle(Vector2 Min, Vector2 Max, int Kind, Vector3[] Corners);

    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        var car = gm?.vehiclesctd;
        var bay = MyPathManager._instance?.Target;
        bool near = gm is not null && LevelNumbers.IsParkingLevel(gm.levelnum) && !gm.isComp && !gm.isFail
            && car is { ActiveInHierarchy: true } && bay is { Object.ActiveInHierarchy: true }
            && Vector3.Distance(Flat(car.Transform.Position), Flat(bay.Position)) < ShowWithin
            && !Parking_script.Below(car.Transform.Position, bay.Position);
        if (Panel is not null && Panel.ActiveSelf != near) Panel.SetActive(near);
        if (!near) return;

        if (!ReferenceEquals(_obstaclesFor, bay)) FindObstacles(bay!);
        var toBay = Quaternion.Inverse(bay!.Rotation);
        var local = Vector3.Transform(car!.Transform.Position - bay.Position, toBay);
        Side = local.X;
        // The bay faces -z: a car behind its middle (toward the way in) is short of it; one backing in
        // comes from in front of it.
        Depth = _backedInto ? -local.Z : local.Z;
        var f = Flat(car.Transform.Forward);
        var b = Flat(bay.Forward);
        Angle = Parking_script.Angle(f, b);
        // Positive: the bay's way lies to the car's left.
        float turn = f.Z * b.X - f.X * b.Z;

        var nose = Vector3.Transform(car.Transform.Forward, toBay);
        var along = new Vector2(nose.X, nose.Z);
        along = along.LengthSquared() > 1e-6f ? Vector2.Normalize(along) : new Vector2(0, -1);
        var size = car.GetComponent<Vehicle>() is { } v ? new Vector2(v.Handling.Width, v.Handling.Length) : new Vector2(1.8f, 4.2f);
        var middle = new Vector2(local.X, local.Z);
        DrawCar(middle, along, size);
        int blockedBy = WayIn(middle, along, size, out bool onRight);
        InTheWay = blockedBy < 0 ? null : s_kinds[blockedBy];
        bool aligned = Angle <= Parking_script.MaxAngleDegrees;
        if (AngleBar is not null)
        {
            AngleBar.FillAmount = 1f - MathF.Min(Angle, 45f) / 45f;
            AngleBar.Color = aligned ? Good : Off;
        }

        int angle = Math.Min((int)MathF.Round(Angle), 180);
        int angleKey = aligned ? -1 : turn > 0 ? angle : 200 + angle;
        if (AngleText is not null && angleKey != _shownAngle)
        {
            _shownAngle = angleKey;
            AngleText.Text = aligned ? s_aligned : turn > 0 ? s_turnLeft[angle] : s_turnRight[angle];
            AngleText.Color = aligned ? Good : Off;
        }
        // Green while the car's middle is near enough the bay's for the parking to count, so a car that
        // stands turned right but too far to one side or short of the middle shows what is left to do.
        int side = Reading(Side);
        if (SideText is not null && side != _shownSide)
        {
            _shownSide = side;
            SideText.Text = side > 0 ? s_right[side] : side < 0 ? s_left[-side] : s_centred;
            SideText.Color = MathF.Abs(Side) <= Parking_script.SideReach ? Good : Off;
        }
        // Near enough the centre for the parking to count is not enough when the car's side would catch
        // a cone on the way in: the last line says what driving on would touch.
        int way = blockedBy < 0 ? -1 : blockedBy * 2 + (onRight ? 1 : 0);
        if (WayText is not null && way != _shownWay)
        {
            _shownWay = way;
            WayText.Text = way < 0 ? s_clear : s_mind[way];
            WayText.Color = way < 0 ? Good : Blocked;
        }
        int depth = Reading(Depth);
        if (DepthText is not null && depth != _shownDepth)
        {
            _shownDepth = depth;
            DepthText.Text = depth > 0 ? s_short[depth] : depth < 0 ? s_past[-depth] : s_middle;
            DepthText.Color = MathF.Abs(Depth) <= Parking_script.DepthReach ? Good : Off;
        }
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Metres as an index into the distance texts: tenths up to 9.9, whole metres from 10 (up to <see cref="MostMetres"/>); the sign kept.</summary>
    static int Reading(float metres)
    {
        float size = MathF.Abs(metres);
        int index = size < 9.95f ? (int)MathF.Round(size * 10) : 90 + Math.Min((int)MathF.Round(size), MostMetres);
        return metres < 0 ? -index : index;
    }

    /// <summary>The furthest off a distance line reads in whole metres; the gauge shows only nearer than that.</summary>
    const int MostMetres = 30;

    /// <summary>
    /// What driving on as the car points now, until its middle is level with the bay's (backing up when
    /// the bay's middle lies behind it), would bring within <see cref="Clearance"/> of the car's body:
    /// the kind of the nearest such thing and which side of the car it is on, or -1 when the way is clear.
    /// </summary>
    int WayIn(Vector2 middle, Vector2 along, Vector2 size, out bool onRight)
    {
        onRight = false;
        // The car's own frame: u along its nose, w to its right (x right and z back in the bay's frame).
        var right = new Vector2(-along.Y, along.X);
        float reach = Vector2.Dot(-middle, along);
        float from = -size.Y / 2 + MathF.Min(reach, 0), to = size.Y / 2 + MathF.Max(reach, 0);
        float half = size.X / 2 + Clearance;
        int found = -1;
        float nearest = float.MaxValue;
        foreach (var o in _obstacles)
        {
            float uMin = float.MaxValue, uMax = float.MinValue, wMin = float.MaxValue, wMax = float.MinValue;
            foreach (var c in o.Corners)
            {
                var d = new Vector2(c.X, c.Z) - middle;
                float u = Vector2.Dot(d, along), w = Vector2.Dot(d, right);
                uMin = MathF.Min(uMin, u); uMax = MathF.Max(uMax, u);
                wMin = MathF.Min(wMin, w); wMax = MathF.Max(wMax, w);
            }
            if (uMax < from - Clearance || uMin > to + Clearance || wMax < -half || wMin > half) continue;
            float distance = MathF.Max(0, MathF.Max(uMin - size.Y / 2, -size.Y / 2 - uMax));
            if (distance >= nearest) continue;
            nearest = distance;
            found = o.Kind;
            onRight = wMin + wMax > 0;
        }
        return found;
    }

    void DrawCar(Vector2 middle, Vector2 along, Vector2 size)
    {
        int n = CarSlices.Count;
        if (n == 0) return;
        var right = new Vector2(-along.Y, along.X);
        float thick = size.Y / n;
        // Each slice's box holds a slab of the car turned as the car is.
        var half = new Vector2(
            MathF.Abs(along.X) * thick / 2 + MathF.Abs(right.X) * size.X / 2,
            MathF.Abs(along.Y) * thick / 2 + MathF.Abs(right.Y) * size.X / 2);
        for (int i = 0; i < n; i++)
        {
            var at = middle + along * ((i + 0.5f) * thick - size.Y / 2);
            Place(CarSlices[i], at - half, at + half);
        }
    }

    /// <summary>Puts a mark over a box in the bay's frame (metres), cut to the view's edges; nothing of it shows when it lies outside.</summary>
    void Place(UiRect mark, Vector2 min, Vector2 max)
    {
        var edge = View is null ? new Vector2(float.MaxValue) : View.SizeDelta / (2 * PixelsPerMetre);
        min = Vector2.Max(min - ViewCentreNow, -edge);
        max = Vector2.Min(max - ViewCentreNow, edge);
        var sizeNow = Vector2.Max(max - min, Vector2.Zero) * PixelsPerMetre;
        var atNow = (min + max) / 2 * PixelsPerMetre;
        if (mark.SizeDelta != sizeNow) mark.SizeDelta = sizeNow;
        if (mark.AnchoredPosition != atNow) mark.AnchoredPosition = atNow;
    }

    void FindObstacles(Transform bay)
    {
        _obstaclesFor = bay;
        _obstacles.Clear();
        int level = GameManager.instance?.levelnum ?? -1;
        bool backedInto = _backedInto = LevelFiles.Levels.Levels.Any(l => l.Number == level && l.Reverse);
        if (TitleText is not null) TitleText.Text = backedInto ? s_backIn : s_driveIn;
        ViewCentreNow = backedInto ? new Vector2(ViewCentre.X, -ViewCentre.Y) : ViewCentre;
        if (BayMark is not null) BayMark.AnchoredPosition = -ViewCentreNow * PixelsPerMetre;
        var toBay = Quaternion.Inverse(bay.Rotation);
        foreach (var o in World.FindAllWithTag("Parking_fail"))
        {
            if (!o.ActiveInHierarchy || o.GetComponent<BoxCollider>() is not { } box) continue;
            int kind = o.Name.StartsWith("Cone", StringComparison.Ordinal) ? 0 : o.Name.StartsWith("Parked", StringComparison.Ordinal) ? 1 : 2;
            var corners = new Vector3[4];
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < 4; i++)
            {
                var c = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, 0, (i & 2) == 0 ? -0.5f : 0.5f) * box.Size + box.Center;
                var world = o.Transform.Position + Vector3.Transform(c, o.Transform.Rotation);
                corners[i] = Vector3.Transform(world - bay.Position, toBay);
                min = Vector2.Min(min, new Vector2(corners[i].X, corners[i].Z));
                max = Vector2.Max(max, new Vector2(corners[i].X, corners[i].Z));
            }
            _obstacles.Add(new Obstacle(min, max, kind, corners));
        }
        // The nearest first, so the marks there are go to what matters.
        _obstacles.Sort((a, b) => ((a.Min + a.Max) / 2).LengthSquared().CompareTo(((b.Min + b.Max) / 2).LengthSquared()));
        for (int i = 0; i < ObstacleMarks.Count; i++)
        {
            var mark = ObstacleMarks[i];
            if (i < _obstacles.Count)
            {
                Place(mark, _obstacles[i].Min, _obstacles[i].Max);
                if (mark.GetComponent<Image>() is { } img) img.Color = s_kindColors[_obstacles[i].Kind];
            }
            else Place(mark, Vector2.Zero, Vector2.Zero);
        }
    }

    // Every text the gauge can show is made once: it changes every few frames while the car moves.
    static readonly string s_aligned = "angle OK (within 7°)", s_centred = "on the centre line", s_middle = "at the middle";
    static readonly string s_clear = "way in clear";
    static readonly string s_driveIn = "In the bay", s_backIn = "Back into the bay";
    static readonly string[] s_kinds = { "cone", "parked car", "barrier" };
    static readonly string[] s_mind = s_kinds.SelectMany(k => new[] { $"mind the {k} on the left", $"mind the {k} on the right" }).ToArray();
    static readonly Color[] s_kindColors = { new(250, 130, 40), new(150, 160, 190), new(220, 220, 220) };
    static readonly string[] s_turnLeft = Texts(181, i => $"turn {i}° left");
    static readonly string[] s_turnRight = Texts(181, i => $"turn {i}° right");
    static readonly string[] s_right = Distances("right of centre");
    static readonly string[] s_left = Distances("left of centre");
    static readonly string[] s_short = Distances("short of the middle");
    static readonly string[] s_past = Distances("past the middle");

    static string[] Texts(int count, Func<int, FormattableString> make) =>
        Enumerable.Range(0, count).Select(i => make(i).ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The texts of one distance line, by <see cref="Reading"/>'s index.</summary>
    static string[] Distances(string what) =>
        Texts(91 + MostMetres, i => i < 100 ? (FormattableString)$"{i / 10.0:0.0} m {what}" : $"{i - 90} m {what}");
}
