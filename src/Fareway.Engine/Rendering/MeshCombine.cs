using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fareway.Engine;

/// <summary>A mesh (or one of its submeshes) placed in the world, for merging.</summary>
public readonly record struct PlacedMesh(Mesh Mesh, Matrix4x4 Transform, int SubMesh = -1)
{
    /// <summary>
    /// Texture coordinates of the piece as (scale u, scale v, offset u, offset v): a wall's window grid
    /// repeated once per floor, a sign's plate in its atlas. Zero (the default) keeps the mesh's own.
    /// </summary>
    public Vector4 Uv { get; init; }
}

public sealed partial class Mesh
{
    /// <summary>
    /// Merges the pieces into one mesh with one submesh, each piece moved by its transform (normals
    /// follow). No vertex limit is applied here; <see cref="StaticBatcher"/> splits for 16-bit indices.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mesh Combine(IEnumerable<PlacedMesh> pieces, string name = "combined")
    {
        var list = pieces as IReadOnlyList<PlacedMesh> ?? pieces.ToArray();
        int vertices = 0, indices = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.Mesh is null || p.SubMesh >= p.Mesh.SubMeshCount) continue;
            int sub = Math.Max(p.SubMesh, -1);
            vertices += p.Mesh.VerticesOf(sub).Count;
            indices += p.Mesh.IndexRange(sub).Count;
        }

        var positions = new Vector3[vertices];
        var normals = new Vector3[vertices];
        var uvs = new Vector2[vertices];
        var index = new int[indices];
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        int v = 0, ix = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.Mesh is null || p.SubMesh >= p.Mesh.SubMeshCount) continue;
            Place(p.Mesh, Math.Max(p.SubMesh, -1), p.Transform, positions, normals, uvs, index, ref v, ref ix, ref min, ref max, p.Uv);
        }
        return new Mesh(name, positions, normals, uvs, index, vertices > 0 ? new Bounds(min, max) : default);
    }

    /// <summary>
    /// Which vertices a submesh draws with: either the run <see cref="First"/> .. First + Count - 1
    /// used whole (every primitive and every merged mesh), or a list of them in the order first used,
    /// with the submesh's indices renumbered into that list.
    /// </summary>
    internal sealed class VertexSet
    {
        public int First, Count;
        public int[]? Map;
        public int[]? Local;
    }

    VertexSet?[]? _vertexSets;

    /// <summary>The index range of submesh <paramref name="subMesh"/>, or of the whole mesh for -1.</summary>
    internal (int Start, int Count) IndexRange(int subMesh) =>
        subMesh < 0 ? (0, Indices.Length) : (_subMeshes[subMesh].IndexStart, _subMeshes[subMesh].IndexCount);

    /// <summary>The vertices submesh <paramref name="subMesh"/> uses (-1: the whole mesh); worked out once per mesh.</summary>
    internal VertexSet VerticesOf(int subMesh)
    {
        var sets = _vertexSets;
        if (sets is null)
        {
            // Scenery is built on several threads; a lost race only means one set worked out twice.
            Interlocked.CompareExchange(ref _vertexSets, new VertexSet?[_subMeshes.Length + 1], null);
            sets = _vertexSets!;
        }
        int slot = subMesh < 0 ? _subMeshes.Length : subMesh;
        return sets[slot] ??= FindVertices(subMesh);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    VertexSet FindVertices(int subMesh)
    {
        var (start, count) = IndexRange(subMesh);
        var src = Indices.AsSpan(start, count);
        if (src.IsEmpty) return new VertexSet();
        int lo = int.MaxValue, hi = -1;
        foreach (var i in src)
        {
            if (i < lo) lo = i;
            if (i > hi) hi = i;
        }
        int span = hi - lo + 1;
        var remap = ArrayPool<int>.Shared.Rent(span);
        try
        {
            Array.Fill(remap, -1, 0, span);
            int distinct = 0;
            foreach (var i in src)
                if (remap[i - lo] < 0) remap[i - lo] = distinct++;
            if (distinct == span) return new VertexSet { First = lo, Count = span };

            // Some vertices in the run are not used (another submesh's): list the used ones.
            var map = new int[distinct];
            for (int k = 0; k < span; k++)
                if (remap[k] >= 0) map[remap[k]] = lo + k;
            var local = new int[src.Length];
            for (int k = 0; k < src.Length; k++) local[k] = remap[src[k] - lo];
            return new VertexSet { First = lo, Count = distinct, Map = map, Local = local };
        }
        finally { ArrayPool<int>.Shared.Return(remap); }
    }

    /// <summary>
    /// Copies a whole (sub)mesh, moved by <paramref name="transform"/>, into the arrays at vertex
    /// <paramref name="vertex"/> and index <paramref name="index"/>, advancing both and widening the bounds.
    /// </summary>
    internal static void Place(Mesh mesh, int subMesh, in Matrix4x4 transform,
        Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices,
        ref int vertex, ref int index, ref Vector3 min, ref Vector3 max, Vector4 uv = default)
    {
        var (start, count) = mesh.IndexRange(subMesh);
        Place(mesh, mesh.VerticesOf(subMesh), start, count, transform, positions, normals, uvs, indices, ref vertex, ref index, ref min, ref max, uv);
    }

    /// <summary>
    /// Copies the vertices of <paramref name="set"/> and its triangles (its own renumbered indices, or
    /// the mesh's indices <paramref name="start"/> .. + <paramref name="count"/> for a whole run).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Place(Mesh mesh, VertexSet set, int start, int count, in Matrix4x4 transform,
        Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices,
        ref int vertex, ref int index, ref Vector3 min, ref Vector3 max, Vector4 uv = default)
    {
        int n = set.Count, at = vertex;
        bool mapsUv = uv != Vector4.Zero;
        Vector2 uvScale = new(uv.X, uv.Y), uvOffset = new(uv.Z, uv.W);
        var map = set.Map;
        var srcP = mesh.Positions;
        var srcN = mesh.Normals;
        var srcT = mesh.Uvs;

        var m = transform;
        bool turns = !(m.M11 == 1 && m.M12 == 0 && m.M13 == 0 && m.M21 == 0 && m.M22 == 1 && m.M23 == 0 && m.M31 == 0 && m.M32 == 0 && m.M33 == 1);
        // Normals take the inverse transpose, so stretched shapes keep them perpendicular to the faces.
        var nm = turns && Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
        Vector3 lo = min, hi = max;
        for (int k = 0; k < n; k++)
        {
            int s = map is null ? set.First + k : map[k];
            var p = Vector3.Transform(srcP[s], m);
            positions[at + k] = p;
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
            var q = srcN[s];
            if (turns)
            {
                var t = Vector3.TransformNormal(q, nm);
                float len = t.Length();
                q = len > 1e-8f ? t / len : q;
            }
            normals[at + k] = q;
            uvs[at + k] = mapsUv ? srcT[s] * uvScale + uvOffset : srcT[s];
        }
        min = lo;
        max = hi;

        if (set.Local is { } local)
        {
            var dst = indices.AsSpan(index, local.Length);
            for (int k = 0; k < local.Length; k++) dst[k] = local[k] + at;
            index += local.Length;
        }
        else
        {
            var dst = indices.AsSpan(index, count);
            var src = mesh.Indices.AsSpan(start, count);
            int shift = at - set.First;
            for (int k = 0; k < count; k++) dst[k] = src[k] + shift;
            index += count;
        }
        vertex += n;
    }

    /// <summary>
    /// Cuts submesh <paramref name="subMesh"/> into vertex sets by the ground cell each triangle's
    /// centre lands in once moved by <paramref name="transform"/> (see <see cref="StaticBatcher.CellOf"/>),
    /// each set at most <paramref name="maxVertices"/> vertices: for a mesh too big for one 16-bit batch
    /// or one that stretches over many cells (a road's markings end to end). Cells come in the order
    /// met, triangles in mesh order within each.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal List<((int X, int Z) Cell, VertexSet Set)> Slice(int subMesh, in Matrix4x4 transform, float cellSize, int maxVertices)
    {
        var (start, count) = IndexRange(subMesh);
        var ix = Indices;
        int triangles = count / 3;

        // Each triangle's cell, as a number in order of first meeting; neighbours mostly share one.
        var cellOfTriangle = new int[triangles];
        var cells = new List<(int X, int Z)>();
        var numbers = new Dictionary<(int, int), int>();
        var last = (X: int.MinValue, Z: int.MinValue);
        int lastNumber = -1;
        var m = transform;
        for (int t = 0; t < triangles; t++)
        {
            int i = start + 3 * t;
            var centre = (Positions[ix[i]] + Positions[ix[i + 1]] + Positions[ix[i + 2]]) / 3f;
            var cell = StaticBatcher.CellOf(Vector3.Transform(centre, m), cellSize);
            if (cell != last)
            {
                if (!numbers.TryGetValue(cell, out lastNumber)) numbers[cell] = lastNumber = cells.Count;
                if (lastNumber == cells.Count) cells.Add(cell);
                last = cell;
            }
            cellOfTriangle[t] = lastNumber;
        }

        // Triangles sorted by cell, keeping their order within a cell.
        var first = new int[cells.Count + 1];
        foreach (var c in cellOfTriangle) first[c + 1]++;
        for (int c = 0; c < cells.Count; c++) first[c + 1] += first[c];
        var order = new int[triangles];
        var fill = (int[])first.Clone();
        for (int t = 0; t < triangles; t++) order[fill[cellOfTriangle[t]]++] = t;

        var result = new List<((int, int), VertexSet)>();
        var stamp = new int[Positions.Length];
        var mapped = new int[Positions.Length];
        int generation = 0;
        var map = new List<int>();
        var local = new List<int>();
        for (int c = 0; c < cells.Count; c++)
        {
            generation++;
            for (int k = first[c]; k < first[c + 1]; k++)
            {
                int i = start + 3 * order[k];
                int fresh = 0;
                for (int j = 0; j < 3; j++)
                    if (stamp[ix[i + j]] != generation) fresh++;
                if (map.Count + fresh > maxVertices)
                {
                    result.Add((cells[c], Take(map, local)));
                    generation++;
                }
                for (int j = 0; j < 3; j++)
                {
                    int v = ix[i + j];
                    if (stamp[v] != generation)
                    {
                        stamp[v] = generation;
                        mapped[v] = map.Count;
                        map.Add(v);
                    }
                    local.Add(mapped[v]);
                }
            }
            if (local.Count > 0) result.Add((cells[c], Take(map, local)));
        }
        return result;

        static VertexSet Take(List<int> map, List<int> local)
        {
            var set = new VertexSet { Count = map.Count, Map = map.ToArray(), Local = local.ToArray() };
            map.Clear();
            local.Clear();
            return set;
        }
    }
}
