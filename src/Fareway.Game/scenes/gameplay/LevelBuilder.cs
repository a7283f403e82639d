using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Characters;
using Fareway.Game.City;
using Fareway.Game.Levels;
using Fareway.Game.Play;

namespace Fareway.Game.Scenes.GamePlay;

/// <summary>
/// Lays out one level's content from its data, under a hidden root the level manager shows: the
/// starting point, the passengers with their walking paths, the route (pick-up, borders and drop, in
/// the order the guidance walks them: the triggers are the route points, each live until the ride takes
/// it, and the guidance shows the marker of the one to drive to), pick-ups, damage zones and road works;
/// for a parking level the bay and its obstacles.
/// </summary>
public sealed class LevelBuilder
{
    /// <summary>Where a passenger stands to get in, beside the car's left front door, in the stop point's space.</summary>
    public static readonly Vector3 DoorPoint = new(-1.6f, 0, 0.3f);

    readonly Scene _scene;
    readonly Palette _p;
    readonly Hud.Parts _hud;

    public LevelBuilder(Scene scene, Palette palette, Hud.Parts hud)
    {
        _scene = scene;
        _p = palette;
        _hud = hud;
    }

    public sealed record Built(SceneObject Root, SceneObject Route);

    public Built Build(LevelData data)
    {
        var root = _scene.Create($"Level_{data.Number}");
        var start = Props.At(root, "StartingPoint", data.Start);
        start.Tag = "StartingPoint";
        var route = root.CreateChild("Route");

        if (data.IsTaxi) Taxi(root, route, data);
        else Parking(root, route, data);

        foreach (var (c, i) in data.Cash.Select((c, i) => (c, i))) Pickup(root, $"Cash_{i}", "Cash", c, _p.Coin);
        foreach (var (f, i) in data.Fuel.Select((f, i) => (f, i))) Pickup(root, $"Fuel_{i}", "Fuel", f, _p.FuelCan);
        foreach (var (d, i) in data.Damage.Select((d, i) => (d, i))) DamageZone(root, $"Damage_{i}", d);
        foreach (var (w, i) in data.Roadworks.Select((w, i) => (w, i))) Roadworks(root, $"Roadworks_{i}", w);

        root.SetActive(false);
        return new Built(root, route);
    }

    // ---- taxi ----

    void Taxi(SceneObject root, SceneObject route, LevelData data)
    {
        if (data.Rides.Count == 0)
        {
            // No fare yet: the route is a single stop whose touch ends the level as won.
            Stop(route, "Respawn", "Respawn", new float[] { data.Start[0], data.Start[1] - 40, LevelFiles.YawOf(data.Start) });
            return;
        }
        for (int r = 0; r < data.Rides.Count; r++)
        {
            var ride = data.Rides[r];
            bool extra = r > 0;
            var pick = Stop(route, extra ? "Pick2" : "Pick", extra ? "Pick2" : "Pick", ride.Pick);
            for (int b = 0; b < ride.Borders.Length; b++) Border(route, $"Boarder1_{r}_{b}", ride.Borders[b]);
            Stop(route, extra ? "Drop2" : "Drop", extra ? "Drop2" : "Drop", ride.Drop);
            Passenger(root, ride, pick, extra, r);
        }
    }

    /// <summary>How far a pick-up or drop zone reaches past each kerb of its road, m: a wheel over the kerb still counts.</summary>
    public const float StopOverKerb = 0.5f;

    /// <summary>A pick-up or drop point: a trigger box the car drives into, with a glowing stop mark.</summary>
    SceneObject Stop(SceneObject route, string name, string tag, float[] pose)
    {
        var stop = Props.At(route, name, pose);
        stop.Tag = tag;
        // Kerb to kerb: a driver who comes round a corner on the crown of the road, or draws up on the
        // far side, has still pulled up at the stop. The stop stands in its lane, so the zone is centred
        // on the road's middle, not on the stop.
        var district = LevelFiles.District;
        var across = Vector3.Transform(ToRoadMiddle(district, stop.Transform.Position, stop.Transform.Forward), Quaternion.Inverse(stop.Transform.Rotation));
        Props.Trigger(stop, new Vector3(district.RoadWidth + 2 * StopOverKerb, 3f, 6.5f), new Vector3(across.X, 1.5f, 0));
        var marker = stop.CreateChild(MyPathManager.MarkerName);
        Props.Part(marker, "Mark", Mesh.Cylinder(2.6f, 0.06f, 24), _p.StopMark, new Vector3(0, 0.05f, 0));
        Props.Part(marker, "Beacon", Mesh.Cylinder(0.5f, 9f, 10), _p.Marker, new Vector3(0, 4.5f, 0));
        return stop;
    }

    /// <summary>
    /// From a point on a road of the grid to the middle of that road, square across it (the road runs
    /// along <paramref name="forward"/>); nothing for a point on no road.
    /// </summary>
    public static Vector3 ToRoadMiddle(DistrictData district, Vector3 at, Vector3 forward)
    {
        bool northSouth = MathF.Abs(forward.Z) >= MathF.Abs(forward.X);
        var lines = northSouth ? district.Avenues : district.Streets;
        float here = northSouth ? at.X : at.Z;
        float best = float.PositiveInfinity;
        foreach (var line in lines)
            if (MathF.Abs(line - here) < MathF.Abs(best)) best = line - here;
        if (MathF.Abs(best) > district.RoadWidth / 2) return Vector3.Zero;
        return northSouth ? new Vector3(best, 0, 0) : new Vector3(0, 0, best);
    }

    /// <summary>A route border: a gate across the whole road, so any line along it passes.</summary>
    void Border(SceneObject route, string name, float[] pose)
    {
        var gate = Props.At(route, name, pose);
        gate.Tag = "Boarder1";
        Props.Trigger(gate, new Vector3(12f, 4f, 1.5f), new Vector3(0, 2f, 0));
        var marker = gate.CreateChild(MyPathManager.MarkerName);
        Props.Part(marker, "Beacon", Mesh.Cylinder(0.35f, 7f, 8), _p.Marker, new Vector3(0, 3.5f, 0));
    }

    void Passenger(SceneObject root, RideData ride, SceneObject pick, bool extra, int index)
    {
        var path = root.CreateChild($"Rider_Path_{index}");
        var points = new List<Transform?>();
        foreach (var (w, i) in ride.Walk.Select((w, i) => (w, i)))
        {
            var p = path.CreateChild($"Walk_{i}");
            p.Transform.LocalPosition = LevelFiles.Ground(w);
            points.Add(p.Transform);
        }
        var door = path.CreateChild("Door");
        door.Transform.LocalPosition = pick.Transform.TransformPoint(DoorPoint);
        points.Add(door.Transform);

        var person = root.CreateChild(extra ? "Extra_Rider" : "Rider");
        person.Tag = extra ? "Extra_Rider" : "Rider";
        person.Transform.LocalPosition = LevelFiles.Ground(ride.Passenger);
        // Facing the road while waiting.
        person.Transform.LookAt(pick.Transform.Position);
        var animator = Figures.Build(person, extra ? new Color(200, 70, 160) : new Color(70, 150, 220));

        if (!extra)
        {
            var walker = person.AddComponent<WayPointScript>();
            walker.MoveToW = points.ToArray();
            walker.Look = pick.Transform;
            walker.Boy_Animator = animator;
            walker.Dis_Count = _hud.DisCount;
            walker.Taxi = TaxiSign(person);
        }
        else
        {
            var walker = person.AddComponent<WayPointScript_Rider2>();
            walker.MoveToW = points.ToArray();
            walker.Look = pick.Transform;
            walker.Boy_Animator = animator;
        }
    }

    /// <summary>The sign over a waiting passenger's head while the taxi is near.</summary>
    SceneObject TaxiSign(SceneObject person)
    {
        var sign = person.CreateChild("Taxi");
        sign.Transform.LocalPosition = new Vector3(0, 2.4f, 0);
        Props.Part(sign, "Mesh", Mesh.Sphere(0.28f, 6, 8), _p.Marker, Vector3.Zero);
        sign.AddComponent<Spin>();
        sign.SetActive(false);
        return sign;
    }

    // ---- pick-ups and hazards ----

    void Pickup(SceneObject root, string name, string tag, float[] at, Material material)
    {
        var obj = root.CreateChild(name);
        obj.Tag = tag;
        obj.Transform.LocalPosition = LevelFiles.Ground(at, 1.1f);
        Props.Trigger(obj, new Vector3(2.5f, 2.2f, 2.5f));
        var mesh = tag == "Cash" ? Mesh.Cylinder(0.6f, 0.15f, 16) : Mesh.Box(0.6f, 0.8f, 0.4f);
        // Only the look turns: the trigger stays still, so the physics has no moved scenery to re-file each step.
        var spinner = obj.CreateChild("Spinner");
        spinner.AddComponent<Spin>();
        var shape = Props.Part(spinner, "Mesh", mesh, material, Vector3.Zero).Object;
        if (tag == "Cash") shape.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    }

    /// <summary>A rough stretch (spilled gravel and warning stripes) that hurts the car as it drives in.</summary>
    void DamageZone(SceneObject root, string name, float[] zone)
    {
        var obj = root.CreateChild(name);
        obj.Tag = "Damage";
        obj.Transform.LocalPosition = new Vector3(zone[0], 0, zone[1]);
        var size = new Vector2(zone.Length > 2 ? zone[2] : 4, zone.Length > 3 ? zone[3] : 4);
        Props.Trigger(obj, new Vector3(size.X, 2, size.Y), new Vector3(0, 1, 0));
        Props.Part(obj, "Patch", Mesh.Box(size.X, 0.04f, size.Y), _p.Barrier, new Vector3(0, 0.02f, 0));
        for (float s = -size.Y / 2 + 0.5f; s < size.Y / 2; s += 1f)
            Props.Part(obj, "Stripe", Mesh.Box(size.X * 0.9f, 0.05f, 0.3f), _p.Stripe, new Vector3(0, 0.03f, s));
    }

    /// <summary>Road-works barrier: solid, and a hit counts as damage.</summary>
    void Roadworks(SceneObject root, string name, float[] pose)
    {
        var size = new Vector3(1.2f, 1.1f, 2.2f);
        var obj = Props.At(root, name, pose, size.Y / 2);
        obj.Tag = "Damage";
        obj.AddComponent<BoxCollider>().Size = size;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size);
        r.Material = _p.Barrier;
        Props.Part(obj, "Stripe", Mesh.Box(1.25f, 0.25f, 2.25f), _p.Stripe, new Vector3(0, 0.2f, 0));
    }

    // ---- parking ----

    /// <summary>Arrows painted along a parking level's marked way in, from its road pose to the bay.</summary>
    void WayInArrows(SceneObject root, LevelData data)
    {
        var marks = root.CreateChild("Way_In");
        var points = data.Approach.Select(p => new Vector2(p[0], p[1])).Append(new Vector2(data.Bay![0], data.Bay[1])).ToList();
        var arrow = Mesh.Combine(new[]
        {
            new PlacedMesh(Mesh.Box(0.35f, 0.03f, 1.4f), Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateTranslation(-0.35f, 0, 0.35f)),
            new PlacedMesh(Mesh.Box(0.35f, 0.03f, 1.4f), Matrix4x4.CreateRotationY(-0.6f) * Matrix4x4.CreateTranslation(0.35f, 0, 0.35f)),
        }, "way-in arrow");
        float carried = 4f;
        int n = 0;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            float len = Vector2.Distance(a, b);
            if (len < 0.01f) continue;
            var dir = (b - a) / len;
            // The last stretch into the bay stays clear: the bay has its own marks.
            float end = i + 2 == points.Count ? len - 5f : len;
            for (float t = carried; t < end; t += 6f)
            {
                var at = a + dir * t;
                float y = CityBuilder.SurfaceHeight(LevelFiles.District, at.X, at.Y) + 0.03f;
                var mark = Props.Part(marks, $"Arrow_{n++}", arrow, _p.Arrow, new Vector3(at.X, y, at.Y));
                // The chevron's tip is its +Z end.
                mark.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Y));
                mark.IsStatic = false;
            }
            carried = 3f;
        }
    }

    void Parking(SceneObject root, SceneObject route, LevelData data)
    {
        if (data.Bay is { } bay)
        {
            // The bay marker faces the way the car must face; the car's parking zone looks for it.
            var marker = Props.At(route, "Bay", bay, data.Floor);
            marker.Tag = "Boarder2";
            Props.Trigger(marker, new Vector3(2 * Parking_script.MarkHalfWidth, 2f, 2 * Parking_script.MarkHalfLength), new Vector3(0, 1f, 0));
            foreach (var x in new[] { -1.6f, 1.6f })
                Props.Part(marker, "Edge", Mesh.Box(0.14f, 0.05f, 5.4f), _p.Bay, new Vector3(x, 0.04f, 0));
            Props.Part(marker, "Edge", Mesh.Box(3.3f, 0.05f, 0.14f), _p.Bay, new Vector3(0, 0.04f, -2.7f));
            Props.Part(marker, "Beacon", Mesh.Cylinder(0.3f, 6f, 8), _p.Bay, new Vector3(0, 3f, 0));
        }
        if (data.Approach.Length > 0) WayInArrows(root, data);
        foreach (var (c, i) in data.Cones.Select((c, i) => (c, i)))
        {
            var cone = root.CreateChild($"Cone_{i}");
            cone.Tag = "Parking_fail";
            cone.Transform.LocalPosition = new Vector3(c[0], data.Floor + 0.4f, c[1]);
            cone.AddComponent<BoxCollider>().Size = new Vector3(0.45f, 0.8f, 0.45f);
            var r = cone.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cylinder(0.2f, 0.8f, 8);
            r.Material = _p.Cone;
        }
        foreach (var (b, i) in data.Barriers.Select((b, i) => (b, i)))
        {
            var bar = root.CreateChild($"Barrier_{i}");
            bar.Tag = "Parking_fail";
            bar.Transform.LocalPosition = new Vector3(b[0], data.Floor + 0.5f, b[1]);
            bar.Transform.LocalRotation = LevelFiles.Yaw(b.Length > 2 ? b[2] : 0);
            var size = new Vector3(b.Length > 3 ? b[3] : 4, 1f, 0.4f);
            bar.AddComponent<BoxCollider>().Size = size;
            var r = bar.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(size);
            r.Material = _p.Barrier;
        }
        foreach (var (pk, i) in data.Parked.Select((pk, i) => (pk, i)))
        {
            var car = Props.At(root, $"Parked_{i}", pk, data.Floor + 0.65f);
            car.Tag = "Parking_fail";
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.3f, 4.3f);
            var r = car.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(1.8f, 0.75f, 4.3f);
            r.Material = new Material("Parked car", new Color((byte)(90 + 40 * i), 100, (byte)(160 - 30 * i)));
            Props.Part(car, "Cabin", Mesh.Box(1.5f, 0.6f, 2.1f), new Material("Parked glass", new Color(60, 80, 100)), new Vector3(0, 0.65f, 0.3f));
        }
    }
}
