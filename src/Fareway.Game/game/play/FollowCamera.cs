using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game.Play;

/// <summary>
/// The driving camera: behind and above the chosen car, easing after it so bumps and turns read as
/// motion instead of a camera bolted to the roof.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    public float Distance = 7.5f, Height = 3.2f, LookHeight = 1.2f, Stiffness = 6f;
    Transform? _target;
    Body? _body;
    bool _placed;

    protected override void OnLateUpdate()
    {
        if (_target is null || !_target.Object.IsLive)
        {
            _target = GameManager.instance?.vehiclesctd?.Transform;
            _body = _target?.Object.GetComponent<Body>();
            _placed = false;
            if (_target is null) return;
        }
        // The drawn pose, between physics steps, so the car does not judder against the camera.
        var pose = _body is { IsSimulated: true } b ? b.InterpolatedPose : new Pose(_target.Position, _target.Rotation);
        var forward = Vector3.Transform(Engine.Transform.ForwardAxis, pose.Rotation);
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var want = pose.Position - forward * Distance + new Vector3(0, Height, 0);
        float k = _placed ? 1f - MathF.Exp(-Stiffness * Time.UnscaledDeltaTime) : 1f;
        Transform.Position = Vector3.Lerp(Transform.Position, want, k);
        Transform.LookAt(pose.Position + new Vector3(0, LookHeight, 0));
        _placed = true;
    }
}
