using System.Globalization;
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game.Play;

/// <summary>
/// The parking gauge: near the bay it shows, from above, where the car stands in the bay, how far it is
/// off the bay's centre line and short of (or past) its middle, and the angle still to turn, green once
/// the angle is within what the parking check accepts.
/// </summary>
public sealed class BayGauge : Behaviour
{
    public SceneObject? Panel;
    public UiRect? CarMark;
    public TextLabel? AngleText, SideText, DepthText;
    public Image? AngleBar;
    /// <summary>Gauge pixels per metre of bay.</summary>
    public float PixelsPerMetre = 20;
    /// <summary>
    /// The gauge shows while the car's middle is this near the bay's middle, m: from where the keys
    /// start to crawl, so the angle and the offset can be put right on the way in, not once in the cones.
    /// </summary>
    public float ShowWithin = 16f;

    public static readonly Color Good = new(90, 220, 110), Off = new(250, 190, 60);

    /// <summary>The last reading: degrees still to turn, metres right of the centre line, metres short of the middle.</summary>
    public float Angle { get; private set; }
    public float Side { get; private set; }
    public float Depth { get; private set; }

    int _shownAngle = int.MinValue, _shownSide = int.MinValue, _shownDepth = int.MinValue;

    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        var car = gm?.vehiclesctd;
        var bay = MyPathManager._instance?.Target;
        bool near = gm is not null && LevelNumbers.IsParkingLevel(gm.levelnum) && !gm.isComp && !gm.isFail
            && car is { ActiveInHierarchy: true } && bay is { Object.ActiveInHierarchy: true }
            && Vector3.Distance(Flat(car.Transform.Position), Flat(bay.Position)) < ShowWithin;
        if (Panel is not null && Panel.ActiveSelf != near) Panel.SetActive(near);
        if (!near) return;

        var local = Vector3.Transform(car!.Transform.Position - bay!.Position, Quaternion.Inverse(bay.Rotation));
        Side = local.X;
        // The bay faces -z: a car behind its middle (toward the way in) is short of it.
        Depth = local.Z;
        var f = Flat(car.Transform.Forward);
        var b = Flat(bay.Forward);
        Angle = Parking_script.Angle(f, b);
        // Positive: the bay's way lies to the car's left.
        float turn = f.Z * b.X - f.X * b.Z;

        if (CarMark is not null) CarMark.AnchoredPosition = new Vector2(Math.Clamp(Side, -4, 4), Math.Clamp(Depth, -5, 5)) * PixelsPerMetre;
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
        int side = Math.Clamp((int)MathF.Round(Side * 10), -99, 99);
        if (SideText is not null && side != _shownSide)
        {
            _shownSide = side;
            SideText.Text = side > 0 ? s_right[side] : side < 0 ? s_left[-side] : s_centred;
            SideText.Color = MathF.Abs(Side) <= Parking_script.SideReach ? Good : Off;
        }
        int depth = Math.Clamp((int)MathF.Round(Depth * 10), -99, 99);
        if (DepthText is not null && depth != _shownDepth)
        {
            _shownDepth = depth;
            DepthText.Text = depth > 0 ? s_short[depth] : depth < 0 ? s_past[-depth] : s_middle;
            DepthText.Color = MathF.Abs(Depth) <= Parking_script.DepthReach ? Good : Off;
        }
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    // Every text the gauge can show is made once: it changes every few frames while the car moves.
    static readonly string s_aligned = "angle OK (within 7°)", s_centred = "on the centre line", s_middle = "at the middle";
    static readonly string[] s_turnLeft = Texts(181, i => $"turn {i}° left");
    static readonly string[] s_turnRight = Texts(181, i => $"turn {i}° right");
    static readonly string[] s_right = Texts(100, i => $"{i / 10.0:0.0} m right of centre");
    static readonly string[] s_left = Texts(100, i => $"{i / 10.0:0.0} m left of centre");
    static readonly string[] s_short = Texts(100, i => $"{i / 10.0:0.0} m short of the middle");
    static readonly string[] s_past = Texts(100, i => $"{i / 10.0:0.0} m past the middle");

    static string[] Texts(int count, Func<int, FormattableString> make) =>
        Enumerable.Range(0, count).Select(i => make(i).ToString(CultureInfo.InvariantCulture)).ToArray();
}
