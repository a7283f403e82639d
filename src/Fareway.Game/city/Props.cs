using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Levels;

namespace Fareway.Game.City;

/// <summary>Short forms for laying out static scenery: boxes with optional colliders, cylinders, spheres.</summary>
public static class Props
{
    /// <summary>A box standing on <paramref name="bottom"/> (its base centre), turned by <paramref name="yaw"/> degrees.</summary>
    /// <remarks>With a <paramref name="tile"/> (metres) the texture repeats that often across its top (the town's tarmac).</remarks>
    public static SceneObject Box(SceneObject parent, string name, Vector3 size, Vector3 bottom, Material material,
        bool solid = true, float yaw = 0, bool isStatic = true, float tile = 0)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = bottom + new Vector3(0, size.Y / 2, 0);
        if (yaw != 0) obj.Transform.LocalRotation = LevelFiles.Yaw(yaw);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = tile > 0
            ? Mesh.Combine(new[] { new PlacedMesh(Mesh.Box(size), Matrix4x4.Identity) { Uv = new Vector4(size.X / tile, size.Z / tile, 0, 0) } }, "box")
            : Mesh.Box(size);
        r.Material = material;
        r.IsStatic = isStatic;
        if (solid) obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    public static SceneObject Cylinder(SceneObject parent, string name, float radius, float height, Vector3 bottom, Material material,
        bool solid = false, int segments = 12)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = bottom + new Vector3(0, height / 2, 0);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cylinder(radius, height, segments);
        r.Material = material;
        r.IsStatic = true;
        if (solid) obj.AddComponent<BoxCollider>().Size = new Vector3(radius * 1.6f, height, radius * 1.6f);
        return obj;
    }

    public static SceneObject Sphere(SceneObject parent, string name, float radius, Vector3 centre, Material material)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = centre;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere(radius, 8, 12);
        r.Material = material;
        r.IsStatic = true;
        return obj;
    }

    /// <summary>A moving part: drawn every frame, never merged into the static scenery.</summary>
    public static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = at;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>An invisible trigger box centred on its object.</summary>
    public static BoxCollider Trigger(SceneObject obj, Vector3 size, Vector3? centre = null)
    {
        var c = obj.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        if (centre is { } at) c.Center = at;
        return c;
    }

    /// <summary>An object placed on the ground at a pose [x, z, yaw].</summary>
    public static SceneObject At(SceneObject parent, string name, float[] pose, float y = 0)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = new Vector3(pose[0], y, pose[1]);
        obj.Transform.LocalRotation = LevelFiles.Yaw(LevelFiles.YawOf(pose));
        return obj;
    }
}
