using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Levels;
using Fareway.Game.Play;

namespace Fareway.Game.City;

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
