using Raylib_cs;

namespace Fareway.Desktop.Rendering;

/// <summary>
/// A mesh of room for a number of quads (four vertices each, drawn as two triangles) whose indices are
/// laid once and whose vertex buffers are uploaded for rewriting every frame: the refilled meshes of the
/// night lights and of the particles. Needs the window's GL.
/// </summary>
static class QuadMesh
{
    public static Raylib_cs.Mesh Make(int quads)
    {
        var mesh = new Raylib_cs.Mesh { VertexCount = quads * 4, TriangleCount = quads * 2 };
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var indices = mesh.IndicesAs<ushort>();
        for (int q = 0; q < quads; q++)
        {
            ushort v = (ushort)(q * 4);
            indices[q * 6] = v;
            indices[q * 6 + 1] = (ushort)(v + 1);
            indices[q * 6 + 2] = (ushort)(v + 2);
            indices[q * 6 + 3] = v;
            indices[q * 6 + 4] = (ushort)(v + 2);
            indices[q * 6 + 5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }
}
