using System.Numerics;
using Fareway.Engine;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Play;

/// <summary>
/// Parking help near the bay: once the car comes within <see cref="Range"/> of it, the keys drive at a
/// crawl (a key is all or nothing, and a tap would otherwise have the car in the cones), a car coming
/// up faster on the keys is braked down to it, and the camera
/// goes up to the high view, which shows all four corners of the car and the bay's marks round it.
/// Further than <see cref="LeaveRange"/> away both are as they were; a view the player chose with C
/// meanwhile is left alone.
/// </summary>
public sealed class ParkingAssist : Behaviour
{
    public DrivingCamera? Camera;
    public float Range = 16f, LeaveRange = 24f;
    public float CrawlKmh = 10f;

    /// <summary>Whether the car is near the bay now, with the crawl on.</summary>
    public bool Near { get; private set; }

    CarController? _controller;
    bool _raisedView;

    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        var car = gm?.vehiclesctd;
        var bay = MyPathManager._instance?.Target;
        bool helping = gm is not null && LevelNumbers.IsParkingLevel(gm.levelnum) && !gm.isComp && !gm.isFail
            && car is { ActiveInHierarchy: true } && bay is { Object.ActiveInHierarchy: true };
        bool near = false;
        if (helping)
        {
            float d = Vector3.Distance(Flat(car!.Transform.Position), Flat(bay!.Position));
            // The ground floor under a bay on a deck is not near it: the way up is a long way round.
            near = d < (Near ? LeaveRange : Range) && !Parking_script.Below(car.Transform.Position, bay.Position);
        }
        if (near == Near) return;
        Near = near;
        _controller ??= car?.GetComponent<CarController>();
        if (_controller is not null) _controller.KeySpeedLimitKmh = near ? CrawlKmh : float.PositiveInfinity;
        if (Camera is null) return;
        if (near && Camera.View == DrivingView.Chase)
        {
            Camera.View = DrivingView.High;
            _raisedView = true;
        }
        else if (!near && _raisedView)
        {
            if (Camera.View == DrivingView.High) Camera.View = DrivingView.Chase;
            _raisedView = false;
        }
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
