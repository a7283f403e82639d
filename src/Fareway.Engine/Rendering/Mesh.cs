using System.Numerics;

namespace Fareway.Engine;

/// <summary>A range of a mesh's index list drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount)
{
    public int TriangleCount => IndexCount / 3;
}

/// <summary>
/// Triangle geometry on the CPU: positions, unit normals, texture coordinates and indices, split into
/// submeshes (a renderer's material slot n draws submesh n). Front faces wind counter-clockwise seen
/// from outside. Meshes are values once made: the host uploads one once and shares it.
/// </summary>
public sealed partial class Mesh
{
    /// <summary>Most vertices a mesh can have and still be drawn with 16-bit indices.</summary>
    public const int MaxVertices16 = 65535;

    readonly SubMesh[] _subMeshes;

    /// <summary>
    /// A mesh from arrays. Bad input is repaired, not refused: missing or short normal and uv arrays are
    /// filled in, triangles with an index out of range are dropped, and <see cref="Problem"/> says what
    /// was done so the scene that made it can be found in the log.
    /// </summary>
    public Mesh(Vector3[]? positions, Vector3[]? normals, Vector2[]? uvs, int[]? indices,
        IReadOnlyList<SubMesh>? subMeshes = null, string name = "mesh")
    {
        Name = name;
        var problems = new List<string>();
        Positions = positions ?? Array.Empty<Vector3>();
        int n = Positions.Length;
        if (normals is null || normals.Length != n)
        {
            if (normals is not null) problems.Add($"{normals.Length} normals for {n} vertices");
            normals = new Vector3[n];
            Array.Fill(normals, Vector3.UnitY);
        }
        for (int i = 0; i < n; i++)
        {
            var len = normals[i].Length();
            if (!(len > 1e-6f) || !float.IsFinite(len)) { normals[i] = Vector3.UnitY; continue; }
            if (MathF.Abs(len - 1) > 1e-4f) normals[i] /= len;
        }
        Normals = normals;
        if (uvs is null || uvs.Length != n)
        {
            if (uvs is not null) problems.Add($"{uvs.Length} uvs for {n} vertices");
            uvs = new Vector2[n];
        }
        Uvs = uvs;

        indices ??= Array.Empty<int>();
        var ranges = subMeshes is { Count: > 0 } ? subMeshes : new[] { new SubMesh(0, indices.Length) };
        var kept = new List<int>(indices.Length);
        var subs = new List<SubMesh>(ranges.Count);
        int dropped = 0;
        foreach (var r in ranges)
        {
            int start = Math.Clamp(r.IndexStart, 0, indices.Length);
            int end = Math.Clamp(r.IndexStart + Math.Max(0, r.IndexCount), start, indices.Length);
            int keptStart = kept.Count;
            for (int i = start; i + 2 < end; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) { dropped++; continue; }
                kept.Add(a); kept.Add(b); kept.Add(c);
            }
            if ((end - start) % 3 != 0) problems.Add($"a submesh of {end - start} indices is not whole triangles");
            subs.Add(new SubMesh(keptStart, kept.Count - keptStart));
        }
        if (dropped > 0) problems.Add($"{dropped} triangles with indices out of range dropped");
        Indices = kept.Count == indices.Length ? indices : kept.ToArray();
        _subMeshes = subs.ToArray();
        Bounds = Bounds.Of(Positions);
        Problem = problems.Count > 0 ? $"mesh '{name}': " + string.Join("; ", problems) : null;
    }

    /// <summary>
    /// A mesh of one submesh from arrays its maker has already made sound (unit normals, whole
    /// triangles, indices in range) and whose bounds it knows: the merges that build a city's worth of
    /// geometry at load skip the repair pass.
    /// </summary>
    internal Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Bounds bounds)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        _subMeshes = new[] { new SubMesh(0, indices.Length) };
        Bounds = bounds;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    public IReadOnlyList<SubMesh> SubMeshes => _subMeshes;
    public Bounds Bounds { get; }

    /// <summary>What had to be repaired when the mesh was made, or null.</summary>
    public string? Problem { get; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
    public int SubMeshCount => _subMeshes.Length;

    public bool FitsUInt16Indices => VertexCount <= MaxVertices16 + 1;

    /// <summary>The indices as 16-bit values for renderers that take only those; empty when the mesh is too big.</summary>
    public ushort[] IndicesAsUInt16()
    {
        if (!FitsUInt16Indices) return Array.Empty<ushort>();
        var result = new ushort[Indices.Length];
        for (int i = 0; i < result.Length; i++) result[i] = (ushort)Indices[i];
        return result;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}

/// <summary>Collects vertices and triangles for a mesh.</summary>
sealed class MeshBuilder
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<int> Indices = new();

    public int VertexCount => Positions.Count;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    /// <summary>A flat quad around <paramref name="center"/>; <paramref name="u"/> x <paramref name="v"/> points out of its front.</summary>
    public void Quad(Vector3 center, Vector3 u, Vector3 v)
    {
        var n = Vector3.Normalize(Vector3.Cross(u, v));
        int a = Vertex(center - u - v, n, new Vector2(0, 1));
        int b = Vertex(center + u - v, n, new Vector2(1, 1));
        int c = Vertex(center + u + v, n, new Vector2(1, 0));
        int d = Vertex(center - u + v, n, new Vector2(0, 0));
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public Mesh Build(string name) =>
        new(Positions.ToArray(), Normals.ToArray(), Uvs.ToArray(), Indices.ToArray(), null, name);
}
