using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Play;

namespace Fareway.Game.Scenes.GamePlay;

/// <summary>
/// The arrow over the car's bonnet that points to the route point the guidance shows now (taxi levels).
/// </summary>
public sealed class GuideArrow : Behaviour
{
    public SceneObject? Model;

    protected override void OnLateUpdate()
    {
        var car = GameManager.instance?.vehiclesctd;
        var target = MyPathManager._instance?.Target;
        bool show = car is { ActiveInHierarchy: true } && target is not null;
        Model?.SetActive(show);
        if (!show) return;
        var body = car!.GetComponent<Body>();
        var at = body is { IsSimulated: true } ? body.InterpolatedPose.Position : car.Transform.Position;
        Transform.Position = at + new Vector3(0, 2.6f, 0);
        var to = target!.Position - at;
        to.Y = 0;
        if (to.LengthSquared() > 0.01f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
    }
}

/// <summary>
/// The minimap: the district's roads drawn small, a dot for the car and one for the route point shown
/// now. North is up.
/// </summary>
public sealed class MiniMap : Behaviour
{
    public UiRect? Player, Goal;
    /// <summary>World metres per map pixel, and the world point at the map's centre.</summary>
    public float Scale = 1f;
    public Vector2 Centre;

    protected override void OnLateUpdate()
    {
        if (GameManager.instance?.vehiclesctd is { } car && Player is not null)
            Player.AnchoredPosition = ToMap(car.Transform.Position);
        var target = MyPathManager._instance?.Target;
        if (Goal is not null)
        {
            Goal.Object.SetActive(target is not null);
            if (target is not null) Goal.AnchoredPosition = ToMap(target.Position);
        }
    }

    public Vector2 ToMap(Vector3 world) => new((world.X - Centre.X) / Scale, (world.Z - Centre.Y) / Scale);
}
