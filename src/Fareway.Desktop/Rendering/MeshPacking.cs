using Fareway.Engine;

namespace Fareway.Desktop.Rendering;

/// <summary>One submesh's vertex data laid out as the GPU takes it.</summary>
public sealed class PackedMesh
{
    public required float[] Positions { get; init; }
    public required float[] Normals { get; init; }
    public required float[] Uvs { get; init; }
    /// <summary>16-bit indices, or null when the submesh has too many vertices for them and is drawn as a plain triangle list.</summary>
    public ushort[]? Indices { get; init; }
    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices is null ? VertexCount / 3 : Indices.Length / 3;
}

/// <summary>
/// Turns a submesh into arrays for upload. Raylib draws a mesh with one material and 16-bit indices,
/// so each submesh becomes a mesh of its own holding only the vertices it uses; one that still needs
/// more than 65,535 vertices is unrolled into a plain triangle list, which has no such limit.
/// </summary>
public static class MeshPacking
{
    public static PackedMesh Pack(Mesh mesh, int subMesh)
    {
        var sub = mesh.SubMeshes[subMesh];
        var src = mesh.Indices;
        var remap = new int[mesh.VertexCount];
        Array.Fill(remap, -1);
        var order = new List<int>();
        for (int i = sub.IndexStart; i < sub.IndexStart + sub.IndexCount; i++)
        {
            int v = src[i];
            if (remap[v] < 0)
            {
                remap[v] = order.Count;
                order.Add(v);
            }
        }

        if (order.Count <= Mesh.MaxVertices16)
        {
            var indices = new ushort[sub.IndexCount];
            for (int i = 0; i < indices.Length; i++) indices[i] = (ushort)remap[src[sub.IndexStart + i]];
            return Fill(mesh, order, indices);
        }

        var unrolled = new List<int>(sub.IndexCount);
        for (int i = sub.IndexStart; i < sub.IndexStart + sub.IndexCount; i++) unrolled.Add(src[i]);
        return Fill(mesh, unrolled, null);
    }

    static PackedMesh Fill(Mesh mesh, List<int> vertices, ushort[]? indices)
    {
        int n = vertices.Count;
        var pos = new float[n * 3];
        var nor = new float[n * 3];
        var uv = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            int v = vertices[i];
            var p = mesh.Positions[v];
            var q = mesh.Normals[v];
            var t = mesh.Uvs[v];
            pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
            nor[i * 3] = q.X; nor[i * 3 + 1] = q.Y; nor[i * 3 + 2] = q.Z;
            uv[i * 2] = t.X; uv[i * 2 + 1] = t.Y;
        }
        return new PackedMesh { Positions = pos, Normals = nor, Uvs = uv, Indices = indices };
    }
}

/// <summary>
/// The vertices one submesh draws with and its triangles over them, numbered from 0: the run
/// <see cref="First"/> .. First + Count - 1 of the mesh's arrays when it uses that whole run (every
/// primitive does), else the list <see cref="Map"/>. For merging a moving part into a frame's mesh.
/// </summary>
public sealed class PartVertices
{
    public int First { get; init; }
    public int Count { get; init; }
    public int[]? Map { get; init; }
    public required ushort[] Indices { get; init; }

    /// <summary>Index <paramref name="k"/> of the part's vertices in the mesh's arrays.</summary>
    public int Source(int k) => Map is { } map ? map[k] : First + k;

    /// <summary>The part of submesh <paramref name="subMesh"/>, or null when it is empty or needs more than 16-bit indices.</summary>
    public static PartVertices? Of(Mesh mesh, int subMesh)
    {
        if ((uint)subMesh >= (uint)mesh.SubMeshCount) return null;
        var sub = mesh.SubMeshes[subMesh];
        var src = mesh.Indices.AsSpan(sub.IndexStart, sub.IndexCount);
        if (src.Length < 3) return null;
        int lo = int.MaxValue, hi = -1;
        foreach (var i in src)
        {
            lo = Math.Min(lo, i);
            hi = Math.Max(hi, i);
        }
        var remap = new int[hi - lo + 1];
        Array.Fill(remap, -1);
        int used = 0;
        foreach (var i in src)
            if (remap[i - lo] < 0) remap[i - lo] = used++;
        if (used > Mesh.MaxVertices16) return null;
        int[]? map = null;
        if (used < remap.Length)
        {
            map = new int[used];
            for (int k = 0; k < remap.Length; k++)
                if (remap[k] >= 0) map[remap[k]] = lo + k;
        }
        else
            // The whole run in order: vertex k of the part is lo + k.
            for (int k = 0; k < remap.Length; k++) remap[k] = k;
        var indices = new ushort[src.Length];
        for (int k = 0; k < src.Length; k++) indices[k] = (ushort)remap[src[k] - lo];
        return new PartVertices { First = lo, Count = used, Map = map, Indices = indices };
    }
}
