using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game.Stunt;

/// <summary>
/// The stunt chase camera: behind and above the car along the way it travels, easing after it in real
/// time, so in slow motion it keeps pace with the car instead of falling behind, and through a jump it
/// rises with the car and keeps it in the middle of the picture. As a finish camera
/// (<see cref="Fixed"/>) it stays where it is put and only turns to follow the car. While the nitro
/// burns the chase view widens by <see cref="BoostWiden"/> degrees and drops back a little, so the
/// boost reads as a rush of speed.
/// </summary>
public sealed class StuntCamera : Behaviour
{
    public float Distance = 9f, Height = 3.6f, LookHeight = 1.1f, Stiffness = 5f;
    /// <summary>A finish camera: it stands still and watches the car.</summary>
    public bool Fixed;
    /// <summary>Degrees the chase view widens by while the nitro burns.</summary>
    public float BoostWiden = 9f;

    Transform? _target;
    Body? _body;
    Kits.Vehicles.Vehicle? _vehicle;
    Vector3 _heading = -Vector3.UnitZ;
    bool _placed;
    Camera? _camera;
    float _baseFov = -1, _boost;

    /// <summary>How far into the nitro's wider view it is, 0..1.</summary>
    public float Boost => _boost;

    protected override void OnLateUpdate()
    {
        if (_target is null || !_target.Object.IsLive || !_target.Object.ActiveInHierarchy)
        {
            var car = StuntManager._inst is { IsLive: true } m ? m.Car : null;
            _target = car is { ActiveInHierarchy: true } ? car.Transform : null;
            _body = _target?.Object.GetComponent<Body>();
            _vehicle = _target?.Object.GetComponent<Kits.Vehicles.Vehicle>();
            _placed = false;
            if (_target is null) return;
        }
        var pose = _body is { IsSimulated: true } b ? b.InterpolatedPose : new Pose(_target.Position, _target.Rotation);
        var look = pose.Position + new Vector3(0, LookHeight, 0);
        if (Fixed)
        {
            Transform.LookAt(look);
            return;
        }
        // Behind the car along its flat heading; in the air the heading is held, so a spinning car does
        // not swing the camera about.
        var forward = Vector3.Transform(Engine.Transform.ForwardAxis, pose.Rotation);
        forward.Y = 0;
        bool grounded = _vehicle is null || _vehicle.Wheels[0].Grounded || _vehicle.Wheels[2].Grounded;
        if (forward.LengthSquared() > 1e-4f && (grounded || !_placed)) _heading = Vector3.Normalize(forward);
        Widen();
        var want = pose.Position - _heading * (Distance + 1.2f * _boost) + new Vector3(0, Height, 0);
        float k = _placed ? 1f - MathF.Exp(-Stiffness * Time.UnscaledDeltaTime) : 1f;
        Transform.Position = Vector3.Lerp(Transform.Position, want, k);
        Transform.LookAt(look);
        _placed = true;
    }

    void Widen()
    {
        _camera ??= GetComponent<Camera>();
        if (_camera is null) return;
        if (_baseFov < 0) _baseFov = _camera.FieldOfView;
        float want = _vehicle is { NitroActive: true } && _body is not { IsKinematic: true } ? 1 : 0;
        // In over about a quarter of a second, out over half of one, in real time as the chase is.
        float rate = want > _boost ? 4f : 2f;
        _boost = want > _boost ? MathF.Min(want, _boost + rate * Time.UnscaledDeltaTime) : MathF.Max(want, _boost - rate * Time.UnscaledDeltaTime);
        _camera.FieldOfView = _baseFov + BoostWiden * _boost;
    }
}
