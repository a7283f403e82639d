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
