/*
 * Builds the moving traffic from the district's loop data. For each loop, Traffic makes a
 * WaypointPath from child point objects, then calls TrafficCar once per start distance and gives
 * each car a PathFollower on that path. Cars of a loop share the one path object and differ only
 * in where they start. The finished cars go back as a list, while the objects themselves hang
 * under the given parent.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Play;
using Fareway.Kits.Paths;

namespace Fareway.Game.Scenes.GamePlay;

/// <summary>The district's traffic: the cars and the loops they drive.</summary>
public sealed class TrafficBuilder
{
    readonly DistrictData _d;

    public TrafficBuilder(DistrictData district) => _d = district;

    /// <summary>Traffic cars on their loops; returns them for the scene's list.</summary>
    public List<SceneObject> Traffic(Scene scene, SceneObject parent, AudioClip crash)
    {
        var cars = new List<SceneObject>();
        // Counts across the loops, so names stay unique: after a first loop of three cars, the
        // second begins at Traffic_3.
        int n = 0;
        foreach (var (loop, li) in _d.Traffic.Select((l, i) => (l, i)))
        {
            var pathObj = parent.CreateChild($"Path_{li}");
            var path = pathObj.AddComponent<WaypointPath>();
            path.Loop = true;
            path.CornerRadius = 5f;
            foreach (var (p, pi) in loop.Loop.Select((p, i) => (p, i)))
                pathObj.CreateChild($"Point_{pi}").Transform.LocalPosition = LevelFiles.Ground(p);
            foreach (var start in loop.Cars)
            {
                var car = TrafficCar(parent, $"Traffic_{n++}", Color.FromHex(loop.Colour), crash);
                var follower = car.AddComponent<PathFollower>();
                follower.Path = path;
                follower.Speed = loop.Speed;
                // No easing: a car that is hit stops dead, as the crash says it should.
                follower.Acceleration = 0f;
                follower.Distance = start;
                cars.Add(car);
            }
        }
        _ = scene;
        return cars;
    }

    SceneObject TrafficCar(SceneObject parent, string name, Color paint, AudioClip crash)
    {
        var car = parent.CreateChild(name);
        car.Tag = "Traffic";
        var body = car.AddComponent<Body>();
        // Kinematic, because the PathFollower sets the car's place and physics forces must not
        // push it off its loop.
        body.IsKinematic = true;
        body.Mass = 1200;
        var hull = car.AddComponent<BoxCollider>();
        hull.Size = new Vector3(1.8f, 1.3f, 4.2f);
        // Half of 1.3 either side of 0.85 puts the hull from 0.2 to 1.5 m above the ground.
        hull.Center = new Vector3(0, 0.85f, 0);
        var bodyMat = new Material("Traffic paint", paint);
        Props.Part(car, "Body", Mesh.Box(1.8f, 0.7f, 4.2f), bodyMat, new Vector3(0, 0.65f, 0));
        Props.Part(car, "Cabin", Mesh.Box(1.56f, 0.6f, 2.1f), new Material("Traffic glass", new Color(60, 80, 100)), new Vector3(0, 1.3f, 0.3f));
        var control = car.AddComponent<TrafficControl>();
        control.Traffic = car;
        control.Collect = crash;
        car.AddComponent<SoundSource>();
        var tyre = new Material("Traffic tyre", new Color(28, 28, 30));
        // The quarter turn lays the cylinder's axle along X. It is baked into the mesh, which
        // leaves the wheel object's own rotation free for Rotate.
        var wheelMesh = Mesh.Combine(new[] { new PlacedMesh(Mesh.Cylinder(0.34f, 0.26f, 10), Matrix4x4.CreateRotationZ(MathF.PI / 2)) }, "traffic wheel");
        foreach (var (wn, x, z) in new[] { ("Wheel_FL", -0.82f, -1.35f), ("Wheel_FR", 0.82f, -1.35f), ("Wheel_RL", -0.82f, 1.35f), ("Wheel_RR", 0.82f, 1.35f) })
        {
            // A height equal to the 0.34 radius rests the tyre on the car's ground level.
            var wheel = Props.Part(car, wn, wheelMesh, tyre, new Vector3(x, 0.34f, z)).Object;
            wheel.AddComponent<Rotate>();
            control.Wheels.Add(wheel);
        }
        return car;
    }
}
