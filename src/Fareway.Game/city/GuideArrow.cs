using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Levels;
using Fareway.Game.Play;

namespace Fareway.Game.City;

/// <summary>
/// The arrow that shows the way to the route point the guidance shows now: it hangs over the road a few
/// metres ahead of the car and leans back toward the camera, so the chase camera sees its face rather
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
    /// <summary>How far the arrow leans from lying flat toward facing the camera (0 flat, 1 face-on).</summary>
    public float Lean = 0.75f;
    /// <summary>Parking: nearer the bay than this the arrow gives way to the gauge.</summary>
    public float HideNear = 4f;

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
            if (ForParking && Flat(target!.Position - pose.Position).Length() < HideNear) Showing = false;
        }
        Model?.SetActive(Showing);
        if (!Showing) return;

        var at = pose.Position;
        var heading = Flat(Vector3.Transform(Transform.ForwardAxis, pose.Rotation));
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Transform.ForwardAxis;
        if (!ForParking) SkipGateOutOfTheWay(at, heading, target!);
        target = MyPathManager._instance!.Target!;
        // Down the roads while the point is far, straight at it once near (a bay in a car park, say).
        // A ride's stops and gates reach across the road: they may be come to from either side.
        var aim = Guide.Update(at, heading, target, World.Time.Time, eitherWay: !ForParking);
        var to = Flat(aim - at);
        if (to.LengthSquared() < 0.01f) return;
        var dir = Vector3.Normalize(to);
        Pointing = dir;

        var where = at + heading * Ahead + new Vector3(0, Height, 0);
        Transform.Position = where;
        Transform.Rotation = Facing(dir, where, World.Render.CurrentCamera?.Transform.Position);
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
