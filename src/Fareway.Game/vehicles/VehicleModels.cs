using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Frontend;

namespace Fareway.Game.Vehicles;

/// <summary>Where a car model stands: on the showroom spot of the garage or on the city's streets.</summary>
public enum VehicleUse { Showroom, Gameplay }

/// <summary>The parts of a built car that scenes wire: the painted body, the hinged doors and the wheels.</summary>
public sealed class VehicleModel
{
    internal VehicleModel(CarDesign design, SceneObject root) { Design = design; Root = root; }

    public CarDesign Design { get; }
    public SceneObject Root { get; internal set; }
    public SceneObject Body { get; internal set; } = null!;
    /// <summary>Hinge objects: turn them about their up axis to open the doors (see <see cref="VehicleModels.DoorPose"/>).</summary>
    public SceneObject DoorLeft { get; internal set; } = null!;
    public SceneObject DoorRight { get; internal set; } = null!;
    /// <summary>The painted door panels, children of the hinges.</summary>
    public SceneObject DoorLeftPanel { get; internal set; } = null!;
    public SceneObject DoorRightPanel { get; internal set; } = null!;
    public List<SceneObject> Wheels { get; } = new();

    public MeshRenderer BodyRenderer => Body.GetComponent<MeshRenderer>()!;
}

/// <summary>The colour-button handlers of a showroom car: one for the body, one for both doors.</summary>
public sealed record ShowroomPaint(PaintPicker BodyPicker, IReadOnlyList<PaintPicker> DoorPickers,
    Action<SceneObject> ChangeBody, Action<SceneObject> ChangeDoors);

/// <summary>
/// Builds the four player cars from primitives, facing forward (-Z), wheels on the ground at y = 0.
/// Each painted renderer has three material slots: the paint, glass and trim. Which slot carries the
/// paint is fixed per car and per use, because the garage's pickers and the city's appliers each paint
/// a set slot of their part.
/// </summary>
public static class VehicleModels
{
    /// <summary>A paint picker of no known kind changes nothing.</summary>
    static void KeepPaint(SceneObject _) { }

    enum Region { Paint, Glass, Trim }

    /// <summary>Builds car <paramref name="number"/> (1 to 4) under <paramref name="parent"/> (or at the top of the scene).</summary>
    public static VehicleModel Build(Scene scene, SceneObject? parent, int number, VehicleUse use, string? name = null)
    {
        var design = VehicleCatalog.Car(number);
        var root = scene.Create(name ?? $"Vehicle_{number}", parent);
        var model = new VehicleModel(design, root);
        var body = BuildBody(design, BodySlot(number, use));
        model.Body = Part(root, "Body", body.Mesh, Materials(body.Order, VehicleCatalog.BodyColours()[number - 1]));

        var doorPaint = use == VehicleUse.Gameplay && number == 3
            ? VehicleCatalog.BodyColours()[number - 1]
            : VehicleCatalog.DoorColours()[number - 1];
        (model.DoorLeft, model.DoorLeftPanel) = BuildDoor(root, design, left: true, DoorSlot(number, use, left: true), doorPaint);
        (model.DoorRight, model.DoorRightPanel) = BuildDoor(root, design, left: false, DoorSlot(number, use, left: false), doorPaint);
        BuildWheels(model);
        return model;
    }

    /// <summary>The slot of the body colour: the garage paints slot 0 of car 1 and slot 1 of the others; the city slot 1 of all.</summary>
    public static int BodySlot(int number, VehicleUse use) => use == VehicleUse.Showroom && number == 1 ? 0 : 1;

    /// <summary>The slot of a door's colour, as the garage's door pickers and the city's door appliers paint it.</summary>
    public static int DoorSlot(int number, VehicleUse use, bool left) => use == VehicleUse.Showroom
        ? (number is 1 or 3 ? 2 : 1)
        : (number, left) switch
        {
            (1, _) => 2,
            (2, true) => 1,
            (2, false) => 2,
            (3, true) => 2,
            (3, false) => 1,
            (4, true) => 1,
            _ => 2,
        };

    /// <summary>A door hinge's local rotation when open by <paramref name="openDegrees"/>: doors swing outward.</summary>
    public static Quaternion DoorPose(bool left, float openDegrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, (left ? -openDegrees : openDegrees) * MathUtil.Deg2Rad);

    // ---- painting components ----

    /// <summary>Puts the garage's pickers on a showroom car: the body picker of its number and one door picker per door.</summary>
    public static ShowroomPaint AddShowroomPaint(VehicleModel model)
    {
        var body = model.Design.Number switch
        {
            1 => Picker<Material_color>(model.Body, p => p.BodyColors_Array = VehicleCatalog.BodyColours()),
            2 => Picker<Material_color2>(model.Body, p => p.BodyColors_Array = VehicleCatalog.BodyColours()),
            3 => Picker<Material_color3>(model.Body, p => p.BodyColors_Array = VehicleCatalog.BodyColours()),
            _ => (PaintPicker)Picker<Material_color4>(model.Body, p => p.BodyColors_Array = VehicleCatalog.BodyColours()),
        };
        var doors = new List<PaintPicker>();
        foreach (var panel in new[] { model.DoorLeftPanel, model.DoorRightPanel })
        {
            doors.Add(model.Design.Number switch
            {
                1 => Picker<Material_color_Door1>(panel, p => p.BodyColors_Arrayy = VehicleCatalog.DoorColours()),
                2 => Picker<Material_color_Door2>(panel, p => p.BodyColors_Arrayy = VehicleCatalog.DoorColours()),
                3 => Picker<Material_color_Door3>(panel, p => p.BodyColors_Arrayy = VehicleCatalog.DoorColours()),
                _ => Picker<Material_color_Door4>(panel, p => p.BodyColors_Arrayy = VehicleCatalog.DoorColours()),
            });
        }
        Action<SceneObject> changeBody = body switch
        {
            Material_color p => p.Material_change,
            Material_color2 p => p.Material_change_2,
            Material_color3 p => p.Material_change_3,
            Material_color4 p => p.Material_change_4,
            _ => KeepPaint,
        };
        Action<SceneObject> changeDoors = obj =>
        {
            foreach (var d in doors)
            {
                switch (d)
                {
                    case Material_color_Door1 p: p.Material_change(obj); break;
                    case Material_color_Door2 p: p.Material_change(obj); break;
                    case Material_color_Door3 p: p.Material_change(obj); break;
                    case Material_color_Door4 p: p.Material_change_4(obj); break;
                }
            }
        };
        return new ShowroomPaint(body, doors, changeBody, changeDoors);
    }

    /// <summary>Puts the city's appliers on a gameplay car, so it wears the colours chosen in the garage.</summary>
    public static void AddGameplayPaint(VehicleModel model)
    {
        var body = VehicleCatalog.BodyColours();
        model.Body.AddComponent<Material_GamePlay>().BodyColors_Array = body;
        var (left, right) = (model.DoorLeftPanel, model.DoorRightPanel);
        switch (model.Design.Number)
        {
            case 1:
                left.AddComponent<Material_GamePlay1>().BodyColors_Array = VehicleCatalog.DoorColours();
                right.AddComponent<Material_GamePlay4>().BodyColors_Array = VehicleCatalog.DoorColours();
                break;
            case 2:
                left.AddComponent<Material_GamePlay2>().BodyColors_Array = VehicleCatalog.DoorColours();
                right.AddComponent<Material_GamePlay3>().BodyColors_Array = VehicleCatalog.DoorColours();
                break;
            case 3:
                // Car 3 wears its body colour on the doors in the city.
                left.AddComponent<Material_GamePlay1>().BodyColors_Array = VehicleCatalog.BodyColours();
                right.AddComponent<Material_GamePlay4>().BodyColors_Array = VehicleCatalog.BodyColoursFromSecond();
                break;
            default:
                left.AddComponent<Material_GamePlay5>().BodyColors_Array = VehicleCatalog.DoorColours();
                right.AddComponent<Material_GamePlay6>().BodyColors_Array = VehicleCatalog.DoorColours();
                break;
        }
    }

    static T Picker<T>(SceneObject part, Action<T> wire) where T : PaintPicker, new()
    {
        var picker = part.AddComponent<T>();
        wire(picker);
        return picker;
    }

    // ---- geometry ----

    static Material?[] Materials(Region[] order, Material paint) =>
        order.Select(r => r switch
        {
            Region.Paint => paint,
            Region.Glass => new Material("Glass", VehicleCatalog.Glass),
            _ => new Material("Trim", VehicleCatalog.Trim),
        }).ToArray<Material?>();

    /// <summary>The regions in slot order, with the paint at <paramref name="paintSlot"/>.</summary>
    static Region[] Order(int paintSlot)
    {
        var order = new List<Region> { Region.Glass, Region.Trim };
        order.Insert(Math.Clamp(paintSlot, 0, 2), Region.Paint);
        return order.ToArray();
    }

    static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material?[] materials)
    {
        var obj = parent.CreateChild(name);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = materials;
        return obj;
    }

    static PlacedMesh Box(Vector3 size, Vector3 at) => new(Mesh.Box(size), Matrix4x4.CreateTranslation(at));

    static PlacedMesh Box(Vector3 size, Vector3 at, float pitchDegrees) =>
        new(Mesh.Box(size), Matrix4x4.CreateRotationX(pitchDegrees * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(at));

    static (Mesh Mesh, Region[] Order) BuildBody(CarDesign s, int paintSlot)
    {
        float w = s.BodySize.X, h = s.BodySize.Y, len = s.BodySize.Z;
        float bodyY = s.RideHeight + h / 2f;
        float roofY = s.RideHeight + h + s.CabinHeight;
        float cabinZ = s.CabinOffset;
        var paint = new List<PlacedMesh>
        {
            Box(new Vector3(w, h, len), new Vector3(0, bodyY, 0)),
            // Roof panel; the pillars are the glass box's frame, the roof keeps the body colour.
            Box(new Vector3(w * 0.86f, 0.06f, s.CabinLength * 0.92f), new Vector3(0, roofY, cabinZ)),
        };
        var glass = new List<PlacedMesh>
        {
            Box(new Vector3(w * 0.84f, s.CabinHeight, s.CabinLength * 0.9f), new Vector3(0, roofY - s.CabinHeight / 2f, cabinZ)),
        };
        float front = -len / 2f, back = len / 2f;
        var trim = new List<PlacedMesh>
        {
            Box(new Vector3(w * 1.02f, 0.18f, 0.16f), new Vector3(0, s.RideHeight + 0.1f, front - 0.02f)),
            Box(new Vector3(w * 1.02f, 0.18f, 0.16f), new Vector3(0, s.RideHeight + 0.1f, back + 0.02f)),
            // Grille between the headlights.
            Box(new Vector3(w * 0.5f, h * 0.35f, 0.04f), new Vector3(0, bodyY, front - 0.01f)),
        };
        switch (s.Extra)
        {
            case CarExtra.RoofSign:
                trim.Add(Box(new Vector3(0.7f, 0.2f, 0.3f), new Vector3(0, roofY + 0.13f, cabinZ)));
                break;
            case CarExtra.Hatch:
                // A steep rear window and a short tail: the hatchback's stance.
                glass.Add(Box(new Vector3(w * 0.8f, s.CabinHeight * 0.9f, 0.08f), new Vector3(0, roofY - s.CabinHeight * 0.5f, cabinZ + s.CabinLength * 0.47f), -12f));
                break;
            case CarExtra.RoofRack:
                trim.Add(Box(new Vector3(0.06f, 0.08f, s.CabinLength * 0.85f), new Vector3(-w * 0.36f, roofY + 0.08f, cabinZ)));
                trim.Add(Box(new Vector3(0.06f, 0.08f, s.CabinLength * 0.85f), new Vector3(w * 0.36f, roofY + 0.08f, cabinZ)));
                trim.Add(Box(new Vector3(w * 0.78f, 0.05f, 0.06f), new Vector3(0, roofY + 0.12f, cabinZ - s.CabinLength * 0.3f)));
                trim.Add(Box(new Vector3(w * 0.78f, 0.05f, 0.06f), new Vector3(0, roofY + 0.12f, cabinZ + s.CabinLength * 0.3f)));
                trim.Add(Box(new Vector3(w * 0.7f, 0.35f, 0.1f), new Vector3(0, s.RideHeight + 0.3f, front - 0.12f)));
                break;
            case CarExtra.Spoiler:
                trim.Add(Box(new Vector3(w * 0.95f, 0.05f, 0.35f), new Vector3(0, s.RideHeight + h + 0.3f, back - 0.2f)));
                trim.Add(Box(new Vector3(0.06f, 0.28f, 0.12f), new Vector3(-w * 0.35f, s.RideHeight + h + 0.14f, back - 0.2f)));
                trim.Add(Box(new Vector3(0.06f, 0.28f, 0.12f), new Vector3(w * 0.35f, s.RideHeight + h + 0.14f, back - 0.2f)));
                break;
        }
        var order = Order(paintSlot);
        var regions = order.Select(r => r switch
        {
            Region.Paint => Mesh.Combine(paint, "paint"),
            Region.Glass => Mesh.Combine(glass, "glass"),
            _ => Mesh.Combine(trim, "trim"),
        }).ToArray();
        return (Regions($"car{s.Number} body", regions), order);
    }

    static (SceneObject Hinge, SceneObject Panel) BuildDoor(SceneObject root, CarDesign s, bool left, int paintSlot, Material paint)
    {
        float w = s.BodySize.X, h = s.BodySize.Y;
        float doorLen = MathF.Min(1.15f, s.CabinLength * 0.55f);
        float frontEdge = s.CabinOffset - s.CabinLength / 2f + 0.05f;
        float side = (left ? -1f : 1f) * (w / 2f + 0.03f);
        var hinge = root.CreateChild(left ? "Door_L" : "Door_R");
        hinge.Transform.LocalPosition = new Vector3(side, s.RideHeight, frontEdge);

        float panelH = h * 0.92f;
        var paintParts = new[] { Box(new Vector3(0.06f, panelH, doorLen), new Vector3(0, h * 0.04f + panelH / 2f, doorLen / 2f)) };
        var glassParts = new[] { Box(new Vector3(0.04f, s.CabinHeight * 0.8f, doorLen * 0.9f), new Vector3(0, h + s.CabinHeight * 0.42f, doorLen / 2f)) };
        var trimParts = new[] { Box(new Vector3(0.04f, 0.04f, 0.18f), new Vector3((left ? -1f : 1f) * 0.04f, h * 0.75f, doorLen * 0.8f)) };
        var order = Order(paintSlot);
        var regions = order.Select(r => r switch
        {
            Region.Paint => Mesh.Combine(paintParts, "door paint"),
            Region.Glass => Mesh.Combine(glassParts, "door glass"),
            _ => Mesh.Combine(trimParts, "door trim"),
        }).ToArray();
        var panel = Part(hinge, "Panel", Regions($"car{s.Number} door", regions), Materials(order, paint));
        return (hinge, panel);
    }

    static void BuildWheels(VehicleModel model)
    {
        var s = model.Design;
        float r = s.WheelRadius, w = s.BodySize.X, len = s.BodySize.Z;
        var tyre = Mesh.Combine(new[]
        {
            new PlacedMesh(Mesh.Cylinder(r, 0.24f, 18), Matrix4x4.CreateRotationZ(MathF.PI / 2f)),
        }, "tyre");
        var hub = Mesh.Combine(new[]
        {
            new PlacedMesh(Mesh.Cylinder(r * 0.55f, 0.26f, 12), Matrix4x4.CreateRotationZ(MathF.PI / 2f)),
        }, "hub");
        var wheel = Regions("wheel", tyre, hub);
        var tyreMat = new Material("Tyre", VehicleCatalog.Tyre);
        var rimMat = new Material("Rim", VehicleCatalog.Rim);
        float axle = len / 2f - MathF.Max(0.7f, len * 0.17f);
        foreach (var (wheelName, x, z) in new[]
        {
            ("Wheel_FL", -1f, -axle), ("Wheel_FR", 1f, -axle), ("Wheel_RL", -1f, axle), ("Wheel_RR", 1f, axle),
        })
        {
            var obj = Part(model.Root, wheelName, wheel, new Material?[] { tyreMat, rimMat });
            obj.Transform.LocalPosition = new Vector3(x * (w / 2f - 0.08f), r, z);
            model.Wheels.Add(obj);
        }
    }

    /// <summary>Joins meshes into one, each becoming one submesh in the order given.</summary>
    static Mesh Regions(string name, params Mesh[] parts)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        var subs = new List<SubMesh>();
        foreach (var m in parts)
        {
            int offset = positions.Count, start = indices.Count;
            positions.AddRange(m.Positions);
            normals.AddRange(m.Normals);
            uvs.AddRange(m.Uvs);
            foreach (var i in m.Indices) indices.Add(i + offset);
            subs.Add(new SubMesh(start, indices.Count - start));
        }
        return new Mesh(positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray(), subs, name);
    }
}
