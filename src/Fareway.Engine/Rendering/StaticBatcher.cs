using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fareway.Engine;

/// <summary>Static geometry of one material in one patch of ground, merged into one mesh.</summary>
public sealed class StaticBatch
{
    readonly MeshRenderer[] _sources;

    internal StaticBatch(Material material, (int X, int Z) cell, Mesh mesh, MeshRenderer[] sources, float longestEdge)
    {
        Material = material;
        Cell = cell;
        Mesh = mesh;
        _sources = sources;
        LongestEdge = longestEdge;
    }

    public Material Material { get; }

    /// <summary>The ground cell it covers (see <see cref="StaticBatcher.CellOf"/>); (0, 0) when merged without cells.</summary>
    public (int X, int Z) Cell { get; }

    public Mesh Mesh { get; }

    /// <summary>The longest edge of any of its triangles, metres.</summary>
    public float LongestEdge { get; }

    /// <summary>
    /// Every triangle small enough (see <see cref="StaticBatcher.SmallEdge"/>) for light and fog worked
    /// out at its corners to look as if worked out at every pixel.
    /// </summary>
    public bool SmallTriangles => LongestEdge <= StaticBatcher.SmallEdge;

    /// <summary>The renderers merged into this batch.</summary>
    public IReadOnlyList<MeshRenderer> Sources => _sources;

    /// <summary>True once any renderer in it left its batch, was hidden or was destroyed: build again.</summary>
    public bool IsStale
    {
        get
        {
            foreach (var r in _sources)
                if (!r.IsInBatch || !r.Visible) return true;
            return false;
        }
    }
}

/// <summary>
/// Merges static renderers by material and by square cell of the ground, so a city costs a few
/// draws per cell and the renderer can skip the cells out of sight: a batch spanning the whole town
/// would always be drawn. A renderer goes whole into the cell its bounds' centre lies in, unless it
/// reaches over more than a cell: then each triangle goes to the cell of its centre. Each batch stays
/// within 16-bit indices: when the next renderer would pass the vertex limit a new batch of the same
/// material and cell begins (a mesh bigger than the limit on its own is cut by triangles). Small
/// details (<see cref="Material.Detail"/>) go into cells <see cref="DetailCellDivisor"/> times smaller,
/// so the renderer can leave out those far from the camera and keep the near.
/// Batches come in the order their materials were first met, and within a material in the order its
/// cells were.
/// </summary>
public static class StaticBatcher
{
    /// <summary>
    /// Side of a cell, in metres. Smaller cells cull tighter but cost more draws. On the kilometre
    /// city under its 320 m fog, cells of 96 to 192 m drew alike fast on the software renderer (a
    /// third faster than no cells) and this one needs the fewest draws of them, about 150 in view.
    /// </summary>
    public const float DefaultCellSize = 160f;

    /// <summary>
    /// Materials marked <see cref="Material.Detail"/> are merged in cells this many times smaller a
    /// side, so the renderer can leave out the far ones without losing the near.
    /// </summary>
    public const int DetailCellDivisor = 2;

    /// <summary>
    /// Longest triangle edge, metres, up to which a batch counts as small-triangled: fog across a wall
    /// of this size blended from its corners stays within a few levels of the exact one, while across a
    /// road's long slab it would wash the near tarmac out.
    /// </summary>
    public const float SmallEdge = 40f;

    /// <summary>A submesh of a renderer, or a slice of one, headed for one batch whole.</summary>
    readonly record struct Piece(MeshRenderer Renderer, Mesh Mesh, Mesh.VertexSet Set, int Start, int Count, Matrix4x4 Transform)
    {
        public int Vertices => Set.Count;
        public int Indices => Set.Local?.Length ?? Count;
    }

    sealed class Group(Material material, int order, (int X, int Z) cell)
    {
        public readonly Material Material = material;
        public readonly int Order = order;
        public readonly (int X, int Z) Cell = cell;
        public readonly List<Piece> Pieces = new();
    }

    /// <summary>Pieces [Start, End) of one group that make one batch.</summary>
    readonly record struct Chunk(Group Group, int Start, int End, int Vertices, int Indices);

    /// <param name="cellSize">Side of the ground cells in metres; 0 or less (or infinity) merges a material across the whole scene.</param>
    public static List<StaticBatch> Build(IEnumerable<MeshRenderer> renderers, int maxVertices = Mesh.MaxVertices16, float cellSize = DefaultCellSize)
    {
        maxVertices = Math.Clamp(maxVertices, 3, Mesh.MaxVertices16);
        bool cells = float.IsFinite(cellSize) && cellSize > 0;
        var groups = Gather(renderers, cells ? cellSize : 0, maxVertices);
        var chunks = Plan(groups, maxVertices);

        // One thread: the work is mostly filling fresh arrays, and threads only queue on the collector.
        var batches = new List<StaticBatch>(chunks.Count);
        for (int i = 0; i < chunks.Count; i++)
        {
            var (mesh, sources) = Make(chunks[i], i);
            batches.Add(new StaticBatch(chunks[i].Group.Material, chunks[i].Group.Cell, mesh, sources, LongestEdge(mesh)));
            foreach (var r in sources) r.IsInBatch = true;
        }
        return batches;
    }

    /// <summary>
    /// The batches again after renderers left them (repainted, hidden, destroyed): the stale ones are
    /// merged anew from the renderers still in them, the rest kept as they are. A material's batches in
    /// one cell are remade together, since a renderer can reach into several cells and remaking one
    /// batch from its sources must not bring back what the others hold. <paramref name="dropped"/> is
    /// told of each batch let go, so its GPU copy can be freed.
    /// </summary>
    public static List<StaticBatch> Rebuild(IReadOnlyList<StaticBatch> batches, float cellSize = DefaultCellSize, Action<StaticBatch>? dropped = null)
    {
        var stale = new HashSet<(Material, (int, int))>();
        foreach (var batch in batches)
            if (batch.IsStale) stale.Add((batch.Material, batch.Cell));
        var next = new List<StaticBatch>(batches.Count);
        if (stale.Count == 0)
        {
            next.AddRange(batches);
            return next;
        }
        var keep = new List<MeshRenderer>();
        var kept = new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance);
        foreach (var batch in batches)
        {
            if (!stale.Contains((batch.Material, batch.Cell))) { next.Add(batch); continue; }
            dropped?.Invoke(batch);
            foreach (var r in batch.Sources)
                if (r.IsInBatch && r.Visible && kept.Add(r)) keep.Add(r);
        }
        foreach (var rebuilt in Build(keep, cellSize: cellSize))
            if (stale.Contains((rebuilt.Material, rebuilt.Cell))) next.Add(rebuilt);
        return next;
    }

    /// <summary>The cell a ground point is in; cells are centred on the origin, so a town laid out round it is cut evenly.</summary>
    public static (int X, int Z) CellOf(Vector3 p, float cellSize) =>
        float.IsFinite(cellSize) && cellSize > 0 ? (Index(p.X, cellSize), Index(p.Z, cellSize)) : (0, 0);

    static int Index(float v, float size)
    {
        float c = MathF.Floor(v / size + 0.5f);
        return float.IsFinite(c) ? (int)Math.Clamp(c, -1e6f, 1e6f) : 0;
    }

    /// <summary>The renderers' drawn submeshes grouped by material and cell, groups in the order described above.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static List<Group> Gather(IEnumerable<MeshRenderer> renderers, float cellSize, int maxVertices)
    {
        var groups = new List<Group>();
        var byKey = new Dictionary<(int Material, int X, int Z), Group>();
        var materials = new Dictionary<Material, int>(ReferenceEqualityComparer.Instance);

        Group GroupFor(Material m, (int X, int Z) cell)
        {
            if (!materials.TryGetValue(m, out int mi)) materials[m] = mi = materials.Count;
            if (!byKey.TryGetValue((mi, cell.X, cell.Z), out var g))
            {
                byKey[(mi, cell.X, cell.Z)] = g = new Group(m, mi, cell);
                groups.Add(g);
            }
            return g;
        }

        foreach (var r in renderers)
        {
            if (r is null || !r.IsStatic || r.LeftBatch || !r.Visible) continue;
            var mesh = r.Mesh!;
            var transform = r.Transform.LocalToWorld;
            var bounds = mesh.Bounds.Transformed(transform);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var sub = mesh.SubMeshes[s];
                if (r.MaterialFor(s) is not { } m || sub.IndexCount == 0) continue;
                float size = m.Detail ? cellSize / DetailCellDivisor : cellSize;
                var home = CellOf(bounds.Center, size);
                // What reaches over several cells (a road's markings end to end) is shared out among them.
                bool wide = size > 0 && (bounds.Size.X > size || bounds.Size.Z > size);
                var set = mesh.VerticesOf(s);
                if (!wide && set.Count <= maxVertices)
                {
                    GroupFor(m, home).Pieces.Add(new Piece(r, mesh, set, sub.IndexStart, sub.IndexCount, transform));
                    continue;
                }
                foreach (var (cell, slice) in mesh.Slice(s, transform, size, maxVertices))
                    GroupFor(m, cell).Pieces.Add(new Piece(r, mesh, slice, 0, 0, transform));
            }
        }
        // Stable: cells stay in the order met within each material.
        var ordered = new List<Group>(groups.Count);
        var byMaterial = new List<Group>?[materials.Count];
        foreach (var g in groups) (byMaterial[g.Order] ??= new()).Add(g);
        foreach (var list in byMaterial) if (list is not null) ordered.AddRange(list);
        return ordered;
    }

    /// <summary>Cuts each group into batches under the vertex limit, keeping each piece whole.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static List<Chunk> Plan(List<Group> groups, int maxVertices)
    {
        var chunks = new List<Chunk>();
        foreach (var g in groups)
        {
            int start = 0, vertices = 0, indices = 0;
            for (int i = 0; i < g.Pieces.Count; i++)
            {
                var p = g.Pieces[i];
                if (vertices + p.Vertices > maxVertices && i > start)
                {
                    chunks.Add(new Chunk(g, start, i, vertices, indices));
                    start = i; vertices = indices = 0;
                }
                vertices += p.Vertices;
                indices += p.Indices;
            }
            if (g.Pieces.Count > start) chunks.Add(new Chunk(g, start, g.Pieces.Count, vertices, indices));
        }
        return chunks;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float LongestEdge(Mesh mesh)
    {
        var p = mesh.Positions;
        var ix = mesh.Indices;
        float longest = 0;
        for (int i = 0; i + 2 < ix.Length; i += 3)
        {
            Vector3 a = p[ix[i]], b = p[ix[i + 1]], c = p[ix[i + 2]];
            longest = MathF.Max(longest, MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a))));
        }
        return MathF.Sqrt(longest);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static (Mesh, MeshRenderer[]) Make(Chunk c, int number)
    {
        var pieces = c.Group.Pieces;
        // The arrays live as long as the scene: made where the collector never copies them (so a
        // merge right after a scene's build does not set off collections that move the whole city),
        // and left uncleared, since every element is written below.
        var positions = GC.AllocateUninitializedArray<Vector3>(c.Vertices, pinned: true);
        var normals = GC.AllocateUninitializedArray<Vector3>(c.Vertices, pinned: true);
        var uvs = GC.AllocateUninitializedArray<Vector2>(c.Vertices, pinned: true);
        var indices = GC.AllocateUninitializedArray<int>(c.Indices, pinned: true);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var sources = new List<MeshRenderer>();
        int v = 0, ix = 0;
        for (int i = c.Start; i < c.End; i++)
        {
            var p = pieces[i];
            Mesh.Place(p.Mesh, p.Set, p.Start, p.Count, p.Transform, positions, normals, uvs, indices, ref v, ref ix, ref min, ref max);
            // A renderer's pieces of one material sit side by side in its group.
            if (sources.Count == 0 || !ReferenceEquals(sources[^1], p.Renderer)) sources.Add(p.Renderer);
        }
        var mesh = new Mesh($"batch {c.Group.Material.Name} {number}", positions, normals, uvs, indices, new Bounds(min, max));
        return (mesh, sources.ToArray());
    }
}
