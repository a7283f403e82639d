using System.Numerics;

namespace Fareway.Engine;

/// <summary>A mesh (or one of its submeshes) placed in the world, for merging.</summary>
public readonly record struct PlacedMesh(Mesh Mesh, Matrix4x4 Transform, int SubMesh = -1);

public sealed partial class Mesh
{
    /// <summary>
    /// Merges the pieces into one mesh with one submesh, each piece moved by its transform (normals
    /// follow). No vertex limit is applied here; <see cref="StaticBatcher"/> splits for 16-bit indices.
    /// </summary>
    public static Mesh Combine(IEnumerable<PlacedMesh> pieces, string name = "combined")
    {
        var b = new MeshBuilder();
        foreach (var piece in pieces)
        {
            if (piece.Mesh is null) continue;
            var placer = new MeshPlacer(piece.Mesh, piece.Transform);
            if (piece.SubMesh < 0)
                for (int s = 0; s < piece.Mesh.SubMeshCount; s++) placer.AppendAll(b, piece.Mesh.SubMeshes[s]);
            else if (piece.SubMesh < piece.Mesh.SubMeshCount)
                placer.AppendAll(b, piece.Mesh.SubMeshes[piece.SubMesh]);
        }
        return b.Build(name);
    }

    /// <summary>Copies one placed mesh's triangles into a builder, each vertex once per builder.</summary>
    internal sealed class MeshPlacer
    {
        readonly Mesh _mesh;
        readonly Matrix4x4 _transform, _normalTransform;
        readonly int[] _mapped;
        readonly int[] _stamp;
        int _generation = 1;

        public MeshPlacer(Mesh mesh, Matrix4x4 transform)
        {
            _mesh = mesh;
            _transform = transform;
            // Normals take the inverse transpose, so stretched shapes keep them perpendicular to the faces.
            _normalTransform = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : transform;
            _mapped = new int[mesh.VertexCount];
            _stamp = new int[mesh.VertexCount];
        }

        /// <summary>Vertices are shared within one builder only; call when the builder was replaced.</summary>
        public void NewBuilder() => _generation++;

        /// <summary>How many vertices the triangle at <paramref name="index"/> would add to the current builder.</summary>
        public int NewVertices(int index)
        {
            var ix = _mesh.Indices;
            int a = ix[index], b = ix[index + 1], c = ix[index + 2], count = 0;
            if (_stamp[a] != _generation) count++;
            if (b != a && _stamp[b] != _generation) count++;
            if (c != a && c != b && _stamp[c] != _generation) count++;
            return count;
        }

        public void AppendTriangle(MeshBuilder b, int index)
        {
            var ix = _mesh.Indices;
            b.Triangle(Map(b, ix[index]), Map(b, ix[index + 1]), Map(b, ix[index + 2]));
        }

        public void AppendAll(MeshBuilder b, SubMesh sub)
        {
            for (int i = sub.IndexStart; i < sub.IndexStart + sub.IndexCount; i += 3) AppendTriangle(b, i);
        }

        int Map(MeshBuilder b, int v)
        {
            if (_stamp[v] == _generation) return _mapped[v];
            var n = Vector3.TransformNormal(_mesh.Normals[v], _normalTransform);
            var len = n.Length();
            n = len > 1e-8f ? n / len : _mesh.Normals[v];
            _stamp[v] = _generation;
            return _mapped[v] = b.Vertex(Vector3.Transform(_mesh.Positions[v], _transform), n, _mesh.Uvs[v]);
        }
    }
}
