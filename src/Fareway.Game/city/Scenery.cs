using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Levels;

namespace Fareway.Game.City;

/// <summary>
/// Collects a stretch of static scenery (one block, one road) as placed meshes per material and turns
/// it into one static renderer per material, instead of an object per box: a city of tens of thousands
/// of boxes loads in a fraction of the time and the batcher starts from a few hundred pieces. What the
/// car can hit gets a bare collider object of its own.
/// </summary>
public sealed class Scenery
{
    static readonly Mesh UnitBox = Engine.Mesh.Box(1, 1, 1);
    static readonly Mesh UnitQuad = Engine.Mesh.Plane(1, 1);
    /// <summary>A box's four sides without its top and bottom, for posts whose ends are never seen.</summary>
    static readonly Mesh UnitBand = Engine.Mesh.Combine(new[]
    {
        new PlacedMesh(UnitQuad, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 0.5f)),
        new PlacedMesh(UnitQuad, Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, -0.5f)),
        new PlacedMesh(UnitQuad, Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0.5f, 0, 0)),
        new PlacedMesh(UnitQuad, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(-0.5f, 0, 0)),
    }, "band");
    /// <summary>One wall of a facade: a unit square facing +Z, u to the right seen from outside, v down from its top.</summary>
    static readonly Mesh UnitWall = new(
        new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
        new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
        new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) },
        new[] { 0, 1, 2, 0, 2, 3 }, name: "wall");
    static readonly Dictionary<(int, int, int), Mesh> Cylinders = new();
    static readonly Dictionary<(int, int, int), Mesh> Spheres = new();

    readonly SceneObject _parent;
    readonly Dictionary<Material, List<PlacedMesh>> _pieces = new(ReferenceEqualityComparer.Instance);
    readonly List<Material> _order = new();
    int _colliders;

    public Scenery(SceneObject parent) => _parent = parent;

    public SceneObject Parent => _parent;

    /// <summary>
    /// A box standing on <paramref name="bottom"/>, turned by <paramref name="yaw"/> degrees about its base; solid when asked.
    /// With a <paramref name="tile"/> (metres) its texture repeats that often across its top (a pavement's slabs).
    /// </summary>
    public void Box(Vector3 size, Vector3 bottom, Material material, bool solid = false, float yaw = 0, string name = "Solid", float tile = 0)
    {
        var centre = bottom + new Vector3(0, size.Y / 2, 0);
        var turn = yaw != 0 ? Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad) : Matrix4x4.Identity;
        Add(material, UnitBox, Matrix4x4.CreateScale(size) * turn * Matrix4x4.CreateTranslation(centre), Tiled(size.X, size.Z, tile));
        if (solid) Collider(name, size, centre, yaw);
    }

    /// <summary>
    /// A flat mark on the ground (road paint): one face, lying <paramref name="lift"/> above <paramref name="at"/>,
    /// its texture repeated every <paramref name="tile"/> metres.
    /// </summary>
    public void Quad(Vector2 size, Vector3 at, Material material, float lift = 0.015f, float tile = 0) =>
        Add(material, UnitQuad, Matrix4x4.CreateScale(size.X, 1, size.Y) * Matrix4x4.CreateTranslation(at + new Vector3(0, lift, 0)), Tiled(size.X, size.Y, tile));

    /// <summary>
    /// The four walls of a building standing on <paramref name="bottom"/>, turned by <paramref name="yaw"/>,
    /// with its material's facade tile laid on: whole windows of about <paramref name="bay"/> metres across
    /// and floors of about <paramref name="floor"/> metres, the tile holding <paramref name="tileBays"/> by
    /// <paramref name="tileFloors"/> of them, each building starting at a place of its own in the tile so
    /// neighbours' lit windows differ. No top or bottom: a roof covers one, the ground the other.
    /// </summary>
    public void Facade(Vector3 size, Vector3 bottom, Material material, float bay, float floor, int tileBays, int tileFloors, Random rng,
        float yaw = 0, bool solid = false, string name = "Solid")
    {
        var centre = bottom + new Vector3(0, size.Y / 2, 0);
        var place = (yaw != 0 ? Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad) : Matrix4x4.Identity) * Matrix4x4.CreateTranslation(centre);
        float floors = MathF.Max(1, MathF.Round(size.Y / floor));
        float rowOffset = rng.Next(tileFloors) / (float)tileFloors;
        for (int side = 0; side < 4; side++)
        {
            // +Z, +X, -Z, -X: each wall turned from facing +Z, so u runs left to right seen from outside.
            float turn = side * MathF.PI / 2;
            bool across = side % 2 == 0;
            float width = across ? size.X : size.Z, half = (across ? size.Z : size.X) / 2;
            float bays = MathF.Max(1, MathF.Round(width / bay));
            var uv = new Vector4(bays / tileBays, floors / tileFloors, rng.Next(tileBays) / (float)tileBays, rowOffset);
            var wall = Matrix4x4.CreateScale(width, size.Y, 1) * Matrix4x4.CreateTranslation(0, 0, half) * Matrix4x4.CreateRotationY(turn) * place;
            Add(material, UnitWall, wall, uv);
        }
        if (solid) Collider(name, size, centre, yaw);
    }

    /// <summary>A thin board (a sign) standing on <paramref name="bottom"/> whose every face shows the atlas rectangle <paramref name="uv"/>.</summary>
    public void Plate(Vector3 size, Vector3 bottom, Material material, Vector4 uv, float yaw = 0)
    {
        var turn = yaw != 0 ? Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad) : Matrix4x4.Identity;
        Add(material, UnitBox, Matrix4x4.CreateScale(size) * turn * Matrix4x4.CreateTranslation(bottom + new Vector3(0, size.Y / 2, 0)), uv);
    }

    static Vector4 Tiled(float width, float depth, float tile) =>
        tile > 0 ? new Vector4(width / tile, depth / tile, 0, 0) : Vector4.Zero;

    /// <summary>The sides of a box standing on <paramref name="bottom"/> (a lamp post), turned by <paramref name="yaw"/>.</summary>
    public void Band(Vector3 size, Vector3 bottom, Material material, float yaw = 0)
    {
        var turn = yaw != 0 ? Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad) : Matrix4x4.Identity;
        Add(material, UnitBand, Matrix4x4.CreateScale(size) * turn * Matrix4x4.CreateTranslation(bottom + new Vector3(0, size.Y / 2, 0)));
    }

    /// <summary>A box under an arbitrary placement of its centre (ramps, roofs).</summary>
    public void Box(Vector3 size, Matrix4x4 placement, Material material) =>
        Add(material, UnitBox, Matrix4x4.CreateScale(size) * placement);

    public void Cylinder(float radius, float height, Vector3 bottom, Material material, int segments = 8, bool solid = false, string name = "Solid")
    {
        var key = (Q(radius), Q(height), segments);
        Mesh? mesh;
        lock (Cylinders)
            if (!Cylinders.TryGetValue(key, out mesh)) Cylinders[key] = mesh = Engine.Mesh.Cylinder(radius, height, segments);
        Add(material, mesh, Matrix4x4.CreateTranslation(bottom + new Vector3(0, height / 2, 0)));
        if (solid) Collider(name, new Vector3(radius * 1.6f, height, radius * 1.6f), bottom + new Vector3(0, height / 2, 0), 0);
    }

    public void Sphere(float radius, Vector3 centre, Material material, int rings = 6, int segments = 8)
    {
        var key = (Q(radius), rings, segments);
        Mesh? mesh;
        lock (Spheres)
            if (!Spheres.TryGetValue(key, out mesh)) Spheres[key] = mesh = Engine.Mesh.Sphere(radius, rings, segments);
        Add(material, mesh, Matrix4x4.CreateTranslation(centre));
    }

    public void Mesh(Mesh mesh, Matrix4x4 placement, Material material) => Add(material, mesh, placement);

    /// <summary>An invisible solid box the car collides with; its look is drawn by the scenery.</summary>
    public SceneObject Collider(string name, Vector3 size, Vector3 centre, float yaw)
    {
        var obj = _parent.CreateChild(name);
        obj.Transform.LocalPosition = centre;
        if (yaw != 0) obj.Transform.LocalRotation = LevelFiles.Yaw(yaw);
        obj.AddComponent<BoxCollider>().Size = size;
        _colliders++;
        return obj;
    }

    /// <summary>Colliders made so far.</summary>
    public int ColliderCount => _colliders;

    void Add(Material material, Mesh mesh, Matrix4x4 placement, Vector4 uv = default)
    {
        if (!_pieces.TryGetValue(material, out var list))
        {
            _pieces[material] = list = new List<PlacedMesh>();
            _order.Add(material);
        }
        list.Add(new PlacedMesh(mesh, placement) { Uv = uv });
    }

    /// <summary>Makes the renderers: one static renderer per material, under the parent.</summary>
    public void Finish()
    {
        FinishAhead();
        Complete();
    }

    readonly List<(MeshRenderer Renderer, Material Material)> _waiting = new();
    Task<Mesh[]>? _merging;

    /// <summary>
    /// Makes the renderers, in their place under the parent, and starts merging their meshes on a pool
    /// thread while the caller builds on; <see cref="Complete"/> (on the building thread) gives each
    /// its mesh. The merges are most of the time a city's load spends on its scenery.
    /// </summary>
    public void FinishAhead()
    {
        if (_merging is not null) throw new InvalidOperationException("the scenery's meshes are already being merged");
        var merges = new (List<PlacedMesh> Pieces, string Name)[_order.Count];
        for (int i = 0; i < _order.Count; i++)
        {
            var material = _order[i];
            var obj = _parent.CreateChild("Scenery");
            _waiting.Add((obj.AddComponent<MeshRenderer>(), material));
            merges[i] = (_pieces[material], $"{_parent.Name} {material.Name}");
        }
        _merging = merges.Length == 0 ? Task.FromResult(Array.Empty<Mesh>()) : Task.Run(() =>
        {
            var meshes = new Mesh[merges.Length];
            for (int i = 0; i < merges.Length; i++) meshes[i] = Engine.Mesh.Combine(merges[i].Pieces, merges[i].Name);
            return meshes;
        });
        _pieces.Clear();
        _order.Clear();
    }

    /// <summary>Waits for the merges <see cref="FinishAhead"/> started and gives the renderers their meshes.</summary>
    public void Complete()
    {
        if (_merging is null) return;
        var meshes = _merging.GetAwaiter().GetResult();
        _merging = null;
        for (int i = 0; i < meshes.Length; i++)
        {
            var (r, material) = _waiting[i];
            r.Mesh = meshes[i];
            r.Material = material;
            r.IsStatic = true;
        }
        _waiting.Clear();
    }

    static int Q(float v) => (int)MathF.Round(v * 100);
}
