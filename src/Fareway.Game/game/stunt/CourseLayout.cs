using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game.Stunt;

/// <summary>A solid slab of a course: its centre, turn and size.</summary>
public readonly record struct CourseSlab(string Name, Vector3 Centre, Quaternion Rotation, Vector3 Size, bool IsRamp);

/// <summary>A marked zone of a course, by the tag the stunt car reacts to.</summary>
public readonly record struct CourseZone(string Tag, Vector3 Centre, Quaternion Rotation, Vector3 Size);

/// <summary>
/// The speed boards before a bend: the point of the line they stand either side of and its distance
/// along it, the way they face (yaw), the speed on them, km/h, the bend's way (1 right, -1 left) and
/// how far along the line the bend (or run of bends) ends.
/// </summary>
public readonly record struct CourseSign(Vector3 Position, float Distance, float Yaw, int SpeedKmh, int Turn, float BendEnds);

/// <summary>A point of the line down the middle of a course, with the distance to it and the speed to pass it at.</summary>
public readonly record struct CoursePoint(Vector3 Position, float Distance, float Speed, bool OverGap);

/// <summary>
/// A course walked piece by piece into slabs, zones and the line down its middle. The scene builds
/// from it, and the HUD's progress and the autopilot read the same line, so what is drawn, what is
/// driven and what is measured cannot drift apart.
/// </summary>
public sealed class CourseLayout
{
    public const float Thickness = 1f, ZoneHeight = 4f, ZoneDepth = 2f;

    /// <summary>A gap at least this long is a big jump, with fail zones under its landing.</summary>
    public const float BigJump = 10f;
    /// <summary>How far under the landing the fail zones begin, m, and how far they reach out either side of the deck.</summary>
    public const float LandingCatchDepth = 1.5f, LandingCatchSide = 8f;

    /// <summary>
    /// The guard rails along the edges of the bends: round tubes (m, their radius and the height of
    /// their middle over the deck), low enough to meet a car's sills, that a car glances off and slides along.
    /// </summary>
    public const float RailRadius = 0.35f, RailLift = 0.4f;
    /// <summary>How far the rails run on along the straight before and after a bend, m.</summary>
    public const float RailRunOut = 10f;
    /// <summary>How far before a bend its speed boards stand, m.</summary>
    public const float SignAhead = 30f;

    public List<CourseSlab> Slabs { get; } = new();
    /// <summary>The straight lengths of the rails: their middles, their turn (their length along their forward) and size.</summary>
    public List<CourseSlab> Rails { get; } = new();
    public List<CourseSign> Signs { get; } = new();
    public List<CourseZone> Zones { get; } = new();
    public List<CoursePoint> Line { get; } = new();
    public Vector3 StartPosition { get; private set; }
    public float StartYaw { get; private set; }
    public Vector3 FinishPosition { get; private set; }
    public float FinishYaw { get; private set; }
    /// <summary>Distance along the line from the start to the finish, m.</summary>
    public float FinishDistance { get; private set; }
    public float Width { get; }

    Vector3 _at;
    float _yaw, _distance;
    // The landing lip of the big jump just walked, until the piece after it is walked.
    bool _afterBigJump;
    List<StuntPiece> _pieces = new();

    public CourseLayout(StuntCourseData course)
    {
        Width = course.Width;
        _at = new Vector3(course.Start[0], course.Height, course.Start[1]);
        _yaw = course.Start.Length > 2 ? course.Start[2] : 0;
        StartPosition = _at;
        StartYaw = _yaw;
        // The start pad reaches back behind the car.
        Slab("StartPad", _at - Forward(_yaw) * 6, _yaw, 0, 12, isRamp: false);
        AddPoint(0, false);
        _pieces = course.Pieces;
        int n = 0;
        foreach (var piece in course.Pieces) Walk(piece, n++);
        if (FinishDistance <= 0) throw new InvalidOperationException($"stunt course {course.Number} has no finish");
    }

    public static Vector3 Forward(float yaw) => Vector3.Transform(-Vector3.UnitZ, Yaw(yaw));
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    void Walk(StuntPiece p, int index)
    {
        bool landing = _afterBigJump;
        _afterBigJump = false;
        switch (p.Kind)
        {
            case "road":
                Slab($"Road_{index}", _at, _yaw, 0, p.Length, isRamp: false);
                Advance(Forward(_yaw) * p.Length, p.Speed, false);
                break;
            case "ramp":
                Slab($"Ramp_{index}", _at, _yaw, p.Rise, p.Length, isRamp: true);
                if (landing) CatchBeside(_at, p.Rise, p.Length);
                Advance(Forward(_yaw) * p.Length + Vector3.UnitY * p.Rise, p.Speed, false);
                break;
            case "gap":
                var lip = _at;
                Advance(Forward(_yaw) * p.Length - Vector3.UnitY * p.Drop, p.Speed, true);
                if (p.Length >= BigJump)
                {
                    CatchUnder(lip, _at);
                    _afterBigJump = true;
                }
                break;
            case "turn":
                Turn(p, index);
                break;
            // A zone takes no deck: a landing ramp after it is still the landing of the jump before.
            case "gofast": Zone("Go_Fast"); _afterBigJump = landing; break;
            case "nitro": Zone("NoS", 1.5f, 2f); _afterBigJump = landing; break;
            case "slowmo": Zone("SlowMo"); _afterBigJump = landing; break;
            case "slowmo_out": Zone("SlowMo_Stunt"); _afterBigJump = landing; break;
            case "fail": Zone("Failed"); _afterBigJump = landing; break;
            case "finish":
                Zone("Finish");
                FinishPosition = _at;
                FinishYaw = _yaw;
                FinishDistance = _distance;
                break;
            default: throw new InvalidOperationException($"stunt course piece {index}: no kind \"{p.Kind}\"");
        }
    }

    /// <summary>The most the bank changes from one slab of a bend to the next, degrees: a step at the deck's edge well under a car's sills.</summary>
    public const float BankStep = 0.5f;

    void Turn(StuntPiece p, int index)
    {
        // An arc of short straight slabs, each a little longer than its chord so the joins overlap.
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(p.Angle) / 10f));
        float stepAngle = p.Angle / steps;
        float speed = BendSpeed(p);
        // A steep bank leans in over the first slabs and out over the last, so its edges meet the
        // flat road with no step to trip a wheel: the bank at each joint of the arc, rising from flat at
        // its ends, and each slab cut into shorter ones that lean by so little in turn that the step
        // left at the edge between two of them is one a car rolls over.
        float lean = MathF.Min(3, steps / 2f);
        float BankAt(int joint) => (p.Angle > 0 ? -p.Bank : p.Bank) * MathF.Min(1, MathF.Min(joint, steps - joint) / (lean + 1));
        if (!NextTo(index, -1, "turn")) SpeedSign(index, p);
        // The rails run through the joints of the arc (and straight on either side of it), one straight
        // length from joint to joint, so they make one unbroken face with no end standing out to catch a car.
        var joints = new List<(Vector3 At, float Yaw, float Bank)>();
        if (!NextTo(index, -1, "turn")) joints.Add((_at - Forward(_yaw) * RailRunOut, _yaw, 0));
        for (int i = 0; i < steps; i++)
        {
            float from = BankAt(i), to = BankAt(i + 1);
            int cuts = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(to - from) / BankStep - 1e-4f));
            float cutAngle = stepAngle / cuts;
            float chord = 2 * p.Radius * MathF.Sin(MathF.Abs(cutAngle) * MathUtil.Deg2Rad / 2);
            for (int c = 0; c < cuts; c++)
            {
                joints.Add((_at, _yaw, from + (to - from) * c / cuts));
                // Right is a negative yaw (yaw -90 faces east).
                float mid = _yaw - cutAngle / 2;
                float bank = from + (to - from) * (c + 0.5f) / cuts;
                SlabBanked(cuts == 1 ? $"Turn_{index}_{i}" : $"Turn_{index}_{i}_{c}", _at, mid, chord + 0.6f, bank);
                Advance(Forward(mid) * chord, speed, false);
                _yaw -= cutAngle;
            }
        }
        joints.Add((_at, _yaw, 0));
        // A joint pad where the arc meets what follows, so the last chord leaves no notch.
        Slab($"Turn_{index}_end", _at - Forward(_yaw) * 0.5f, _yaw, 0, 1.5f, isRamp: false);
        // Past a bend that runs into another, that one's rails carry on.
        if (!NextTo(index, 1, "turn")) joints.Add((_at + Forward(_yaw) * RailRunOut, _yaw, 0));
        RailsThrough(joints, $"Rail_{index}");
    }

    /// <summary>Whether the first piece with a deck before (<paramref name="way"/> -1) or after (1) piece <paramref name="index"/> is of <paramref name="kind"/>.</summary>
    bool NextTo(int index, int way, string kind)
    {
        for (int i = index + way; i >= 0 && i < _pieces.Count; i += way)
            if (_pieces[i].Kind is "road" or "ramp" or "gap" or "turn") return _pieces[i].Kind == kind;
        return false;
    }

    /// <summary>
    /// Boards before a bend (or a run of bends) with the speed it is safe at, rounded down to 5 km/h:
    /// the walk so far is straight for <see cref="SignAhead"/> m back, so they stand that far back along the heading.
    /// </summary>
    void SpeedSign(int index, StuntPiece first)
    {
        float slowest = float.MaxValue, ends = _distance;
        for (int i = index; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            if (p.Kind == "turn")
            {
                slowest = MathF.Min(slowest, BendSpeed(p));
                ends += p.Radius * MathF.Abs(p.Angle) * MathUtil.Deg2Rad;
            }
            else if (p.Kind is "road" or "ramp" or "gap" && NextTo(i, 1, "turn")) ends += p.Length;
            else if (p.Kind is "road" or "ramp" or "gap" && !NextTo(i, 1, "turn")) break;
        }
        int kmh = (int)(slowest * 3.6f / 5) * 5;
        float back = MathF.Min(SignAhead, _distance);
        Signs.Add(new CourseSign(_at - Forward(_yaw) * back, _distance - back, _yaw, kmh, first.Angle > 0 ? 1 : -1, ends));
    }

    /// <summary>The speed a bend is taken at, m/s: what it asks, or what keeps the tyres well within their grip (5 m/s² across).</summary>
    public static float BendSpeed(StuntPiece p) => p.Speed > 0 ? p.Speed : MathF.Sqrt(5f * p.Radius);

    /// <summary>
    /// Rails along both edges of the deck through <paramref name="joints"/> (points of the line, the
    /// heading there and the deck's bank, degrees, right side up positive): one straight tube from joint
    /// to joint (its size: across, across, long), the ends of each rounded into the next, so the rail is
    /// one smooth face with no corner or end for a car sliding along it to catch on.
    /// </summary>
    void RailsThrough(List<(Vector3 At, float Yaw, float Bank)> joints, string name)
    {
        float reach = Width / 2 - RailRadius;
        foreach (float side in new[] { -1f, 1f })
        {
            for (int k = 0; k + 1 < joints.Count; k++)
            {
                var a = Edge(joints[k], side * reach);
                var b = Edge(joints[k + 1], side * reach);
                var d = b - a;
                float run = new Vector2(d.X, d.Z).Length();
                if (run < 0.01f) continue;
                float yaw = MathF.Atan2(-d.X, -d.Z) * MathUtil.Rad2Deg;
                var rot = Yaw(yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(d.Y, run));
                Rails.Add(new CourseSlab($"{name}_{k}", (a + b) / 2 + Vector3.UnitY * RailLift, rot,
                    new Vector3(2 * RailRadius, 2 * RailRadius, d.Length()), false));
            }
        }

        static Vector3 Edge((Vector3 At, float Yaw, float Bank) j, float x)
        {
            var right = Vector3.Transform(Vector3.UnitX, Yaw(j.Yaw));
            float bank = j.Bank * MathUtil.Deg2Rad;
            return j.At + right * (x * MathF.Cos(bank)) + Vector3.UnitY * (x * MathF.Sin(bank));
        }
    }

    void Advance(Vector3 step, float speed, bool overGap)
    {
        _at += step;
        _distance += new Vector2(step.X, step.Z).Length();
        AddPoint(speed, overGap);
    }

    void AddPoint(float speed, bool overGap) => Line.Add(new CoursePoint(_at, _distance, speed, overGap));

    /// <summary>A slab whose top runs from <paramref name="from"/> along the heading, climbing <paramref name="rise"/>.</summary>
    void Slab(string name, Vector3 from, float yaw, float rise, float length, bool isRamp)
    {
        float pitch = MathF.Atan2(rise, length);
        float slope = MathF.Sqrt(length * length + rise * rise) + (isRamp ? 0.3f : 0.05f);
        var rot = Yaw(yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var topMiddle = from + Forward(yaw) * (length / 2) + Vector3.UnitY * (rise / 2);
        Slabs.Add(new CourseSlab(name, topMiddle - up * (Thickness / 2), rot, new Vector3(Width, Thickness, slope), isRamp));
    }

    void SlabBanked(string name, Vector3 from, float yaw, float length, float bank)
    {
        var rot = Yaw(yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bank * MathUtil.Deg2Rad);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var topMiddle = from + Forward(yaw) * ((length - 0.6f) / 2);
        Slabs.Add(new CourseSlab(name, topMiddle - up * (Thickness / 2), rot, new Vector3(Width, Thickness, length), false));
    }

    // A wrong landing of a big jump: short of the far side, or off the side of the landing ramp. The
    // water would catch the car too, but only after a long fall, in slow motion as long again; these
    // end the run as soon as the car is clearly below where any good landing passes (a car that clears
    // the gap flies above the far lip, and one on the ramp rides on it).
    const float CatchHeight = 3f;

    void CatchUnder(Vector3 lip, Vector3 farLip)
    {
        var middle = (lip + farLip) / 2;
        float length = new Vector2(farLip.X - lip.X, farLip.Z - lip.Z).Length();
        float top = farLip.Y - LandingCatchDepth;
        Zones.Add(new CourseZone("Failed", new Vector3(middle.X, top - CatchHeight / 2, middle.Z), Yaw(_yaw),
            new Vector3(Width + 2 * LandingCatchSide, CatchHeight, length)));
    }

    void CatchBeside(Vector3 from, float rise, float length)
    {
        float pitch = MathF.Atan2(rise, length);
        var rot = Yaw(_yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var topMiddle = from + Forward(_yaw) * (length / 2) + Vector3.UnitY * (rise / 2);
        Zones.Add(new CourseZone("Failed", topMiddle - up * (LandingCatchDepth + CatchHeight / 2), rot,
            new Vector3(Width + 2 * LandingCatchSide, CatchHeight, MathF.Sqrt(length * length + rise * rise))));
    }

    void Zone(string tag, float height = ZoneHeight, float depth = ZoneDepth) =>
        Zones.Add(new CourseZone(tag, _at + Vector3.UnitY * (height / 2), Yaw(_yaw), new Vector3(Width, height, depth)));

    /// <summary>The point of the line <paramref name="distance"/> m from the start (its end past the finish).</summary>
    public Vector3 PointAt(float distance)
    {
        for (int i = 1; i < Line.Count; i++)
        {
            if (Line[i].Distance < distance) continue;
            float span = Line[i].Distance - Line[i - 1].Distance;
            float t = span > 1e-3f ? (distance - Line[i - 1].Distance) / span : 1;
            return Vector3.Lerp(Line[i - 1].Position, Line[i].Position, t);
        }
        return Line[^1].Position;
    }

    /// <summary>
    /// Where along the line <paramref name="position"/> is, m from the start, searching near
    /// <paramref name="hint"/> (the segment found last time) and returning the segment found.
    /// </summary>
    public float DistanceAlong(Vector3 position, ref int hint)
    {
        int best = Math.Clamp(hint, 0, Line.Count - 2);
        float bestD = float.MaxValue, along = 0;
        int from = Math.Max(0, best - 3), to = Math.Min(Line.Count - 2, best + 6);
        for (int i = from; i <= to; i++)
        {
            var a = Line[i].Position;
            var b = Line[i + 1].Position;
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            var ap = new Vector2(position.X - a.X, position.Z - a.Z);
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(ap, ab) / len2, 0, 1) : 0;
            float d = (ap - ab * t).LengthSquared();
            if (d < bestD)
            {
                bestD = d;
                best = i;
                along = Line[i].Distance + (Line[i + 1].Distance - Line[i].Distance) * t;
            }
        }
        hint = best;
        return along;
    }
}
