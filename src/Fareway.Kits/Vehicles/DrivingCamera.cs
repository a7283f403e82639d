using System.Numerics;
using Fareway.Engine;

namespace Fareway.Kits.Vehicles;

public enum DrivingView { Chase, High }

/// <summary>
/// The camera that follows the car: behind and a little above it, swinging round after it smoothly
/// rather than bolted on, always looking at it. Between the car and the camera a ray is cast back from
/// the car: a wall or building in the way pulls the camera in front of it, so it never ends up inside
/// scenery with the car hidden. C (or <see cref="ToggleView"/>) switches to a high view from further
/// back; a wall behind the car lifts the high view higher before it brings it nearer, and a view that
/// has had to climb steeply looks ahead of the car, so the road in front stays in the picture. It reads
/// the car's drawn pose (blended between physics steps), so the picture is smooth.
/// </summary>
public sealed class DrivingCamera : Behaviour
{
    Vector3 _position, _heading;
    bool _placed;
    Body? _body;
    RayFilter _rays;

    public Transform? Target { get; set; }
    public DrivingView View { get; set; } = DrivingView.Chase;

    public float Distance { get; set; } = 6.5f;
    public float Height { get; set; } = 2.4f;
    public float HighDistance { get; set; } = 14f;
    public float HighHeight { get; set; } = 11f;
    /// <summary>How high above the car's origin it looks, m.</summary>
    public float LookHeight { get; set; } = 1.1f;
    /// <summary>How quickly it catches up, per second (higher is stiffer).</summary>
    public float Follow { get; set; } = 8f;
    /// <summary>How quickly it swings round behind the car when it turns, per second.</summary>
    public float Swing { get; set; } = 4f;
    /// <summary>Gap kept from a wall it was pulled in by, m.</summary>
    public float WallGap { get; set; } = 0.35f;

    /// <summary>
    /// Speed widening: from standstill to <see cref="WidestAtSpeed"/> (m/s) the field of view grows from
    /// <see cref="FieldOfView"/> by <see cref="WidenFieldOfView"/> degrees and the chase distance by
    /// <see cref="WidenDistance"/> metres, so speed reads on screen and the road ahead stays in sight.
    /// Zero widening (the default) leaves the camera's own field of view alone.
    /// </summary>
    public float FieldOfView { get; set; } = 62f;
    public float WidenFieldOfView { get; set; }
    public float WidenDistance { get; set; }
    public float WidestAtSpeed { get; set; } = 25f;

    /// <summary>0 at standstill to 1 at <see cref="WidestAtSpeed"/>, eased so a jolt does not pump the lens.</summary>
    public float Widening { get; private set; }

    Camera? _camera;

    /// <summary>True when the last frame's camera was pulled in by something between it and the car.</summary>
    public bool Blocked { get; private set; }

    /// <summary>How long a shake lasts, s.</summary>
    public const float ShakeTime = 0.4f;

    float _shake, _shakeLeft, _shakePhase;

    /// <summary>The shake's reach now, m (0 when still).</summary>
    public float ShakeOffset => _shakeLeft > 0 ? _shake * (_shakeLeft / ShakeTime) : 0;

    /// <summary>
    /// A short jolt of the view, <paramref name="strength"/> 0..1 (a bump to a heavy crash), dying away
    /// over <see cref="ShakeTime"/>. A stronger hit during a shake takes over; a weaker one is lost in it.
    /// </summary>
    public void Shake(float strength)
    {
        if (!(strength > 0)) return;
        float reach = 0.35f * MathF.Min(1, strength);
        if (reach < ShakeOffset) return;
        _shake = reach;
        _shakeLeft = ShakeTime;
    }

    public void ToggleView() => View = View == DrivingView.Chase ? DrivingView.High : DrivingView.Chase;

    /// <summary>How far round toward overhead the camera may rise to see past a wall, as fractions of its distance back.</summary>
    static readonly float[] s_riseSteps = { 0.7f, 0.45f, 0.2f };

    /// <summary>
    /// Where the high view goes when a wall stands behind the car, tried in turn: higher at about its
    /// distance back first (so the road ahead stays in sight), only then nearer, and near the car
    /// higher before lower. Pairs of (share of the distance back, share of the height).
    /// </summary>
    static readonly (float Back, float Up)[] s_highSteps =
    {
        (1f, 1.5f), (0.7f, 1.5f), (1f, 2.2f), (0.7f, 2.2f), (1f, 3f), (0.7f, 3f),
        (0.45f, 1.5f), (0.45f, 2.2f), (0.2f, 2.2f), (0.2f, 1.5f), (0.2f, 1f),
    };

    /// <summary>
    /// The steepest the high view looks down, degrees. A view lifted or pulled in over a wall would
    /// otherwise look almost straight down at the roof and show only a few metres of road; it looks
    /// ahead of the car instead, keeping the car in the lower part of the picture.
    /// </summary>
    public float HighMaxPitch { get; set; } = 50f;

    /// <summary>How far inside the picture's lower edge the car is kept while the high view looks ahead, degrees.</summary>
    public float CarMarginDeg { get; set; } = 14f;

    Vector3? RiseOver(Vector3 carAt, Vector3 look, float back, float up, bool high)
    {
        if (high)
        {
            foreach (var (b, u) in s_highSteps)
            {
                var spot = carAt - _heading * (back * b) + Vector3.UnitY * (up * u);
                if (!InTheWay(look, spot, out _)) return spot;
            }
            return null;
        }
        foreach (float f in s_riseSteps)
        {
            // The chase view climbs to keep its line of sight about as long as it was.
            float lift = up + back * (1 - f) * 0.8f;
            var spot = carAt - _heading * (back * f) + Vector3.UnitY * lift;
            if (!InTheWay(look, spot, out _)) return spot;
        }
        return null;
    }

    /// <summary>
    /// How far ahead of the car the high view from <paramref name="eye"/> aims so that it looks down no
    /// steeper than <see cref="HighMaxPitch"/>, while the car stays inside the picture's lower edge.
    /// </summary>
    float AheadFor(Vector3 eye, Vector3 look)
    {
        float drop = eye.Y - look.Y;
        var flat = new Vector2(look.X - eye.X, look.Z - eye.Z);
        float reach = flat.Length();
        if (drop <= 0) return 0;
        float carPitch = MathF.Atan2(drop, reach) * MathUtil.Rad2Deg;
        float halfFov = ((_camera ??= GetComponent<Camera>())?.FieldOfView ?? FieldOfView) / 2;
        // Never so far ahead that the car sinks to the bottom of the picture, where the pedals are.
        float pitch = MathF.Max(MathF.Min(carPitch, HighMaxPitch), carPitch - (halfFov - CarMarginDeg));
        if (pitch >= carPitch - 0.01f) return 0;
        return MathF.Max(0, drop / MathF.Tan(pitch * MathUtil.Deg2Rad) - reach);
    }

    float _ahead;

    /// <summary>Whether scenery (not a moving car) stands between the look point and <paramref name="eye"/>, with the wall gap kept.</summary>
    bool InTheWay(Vector3 look, Vector3 eye, out float distance)
    {
        distance = 0;
        var ray = eye - look;
        float length = ray.Length();
        if (length < 0.01f || !World.Physics.Raycast(look, ray, length + WallGap, _rays, out var hit)) return false;
        distance = hit.Distance;
        return hit.Body is null or { IsKinematic: true };
    }

    /// <summary>Puts it straight behind the car at once (a new car, a respawn).</summary>
    public void Snap() => _placed = false;

    protected override void OnUpdate()
    {
        if (World.Input.WentDown(Key.C)) ToggleView();
    }

    protected override void OnLateUpdate()
    {
        if (Target is null || !Target.Object.IsLive) return;
        if (_body is null || !ReferenceEquals(_body.Transform, Target))
        {
            _body = Target.Object.GetComponent<Body>();
            _rays = new RayFilter { Ignore = _body };
        }
        var pose = World.Physics.DrawMatrix(Target);
        var carAt = pose.Translation;
        var carFwd = Vector3.TransformNormal(Transform.ForwardAxis, pose);
        carFwd.Y = 0;
        carFwd = carFwd.LengthSquared() > 1e-6f ? Vector3.Normalize(carFwd) : Transform.ForwardAxis;
        float dt = Time.UnscaledDeltaTime;
        if (!_placed || dt <= 0 || dt > 0.5f)
        {
            _heading = carFwd;
            _placed = false;
        }
        else
        {
            // Swing towards the car's heading; a car reversing does not spin the camera round.
            float k = 1f - MathF.Exp(-Swing * dt);
            var blended = Vector3.Lerp(_heading, carFwd, k);
            _heading = blended.LengthSquared() > 1e-6f ? Vector3.Normalize(blended) : carFwd;
        }

        float speed = _body is null ? 0 : new Vector2(_body.Velocity.X, _body.Velocity.Z).Length();
        float wide = WidestAtSpeed > 0 ? Math.Clamp(speed / WidestAtSpeed, 0f, 1f) : 0f;
        Widening = _placed && dt > 0 ? Widening + (wide - Widening) * (1f - MathF.Exp(-2f * dt)) : wide;
        if (WidenFieldOfView != 0 && (_camera ??= GetComponent<Camera>()) is { } lens)
            lens.FieldOfView = FieldOfView + WidenFieldOfView * Widening;

        bool high = View == DrivingView.High;
        float back = high ? HighDistance : Distance + WidenDistance * Widening, up = high ? HighHeight : Height;
        var look = carAt + Vector3.UnitY * LookHeight;
        var wanted = carAt - _heading * back + Vector3.UnitY * up;
        bool snapping = !_placed;
        if (snapping) _position = wanted;
        else _position = Vector3.Lerp(_position, wanted, 1f - MathF.Exp(-Follow * dt));
        // A car that outruns the smoothing is still kept close enough to see.
        var fromCar = _position - look;
        float far = (wanted - look).Length() * 1.4f;
        if (fromCar.Length() > far) _position = look + Vector3.Normalize(fromCar) * far;
        _placed = true;

        var eye = _position;
        var ray = eye - look;
        float length = ray.Length();
        Blocked = false;
        if (length > 0.01f && InTheWay(look, eye, out float clear))
        {
            Blocked = true;
            // Rather than come down the line into the car's back, the camera rises over it: the high
            // view stays high and looks down more steeply, the chase view climbs as it closes in.
            // Only when no such spot is clear either is it pulled in along the line.
            var over = RiseOver(carAt, look, back, up, high);
            eye = over ?? look + ray / length * MathF.Max(0.3f, clear - WallGap);
        }
        // The high view looks ahead of the car when it has had to climb steeply, eased in and out so
        // the picture swings rather than jumps.
        float ahead = high ? AheadFor(eye, look) : 0;
        _ahead = !snapping ? _ahead + (ahead - _ahead) * (1f - MathF.Exp(-Follow * dt)) : ahead;
        look += _heading * _ahead;
        if (_shakeLeft > 0 && dt > 0)
        {
            // A few incommensurate wobbles: a jolt, not a steady buzz. The look point moves less than
            // the eye, so the view kicks rather than slides.
            float reach = ShakeOffset;
            _shakeLeft = MathF.Max(0, _shakeLeft - dt);
            _shakePhase += dt;
            float p = _shakePhase * 40f;
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, look - eye) + new Vector3(1e-4f, 0, 0));
            var kick = side * (MathF.Sin(p) + 0.5f * MathF.Sin(p * 2.3f + 1f)) * reach + Vector3.UnitY * MathF.Sin(p * 1.7f + 2f) * reach * 0.7f;
            eye += kick;
            look += kick * 0.4f;
        }
        Transform.Position = eye;
        Transform.LookAt(look);
    }
}
