using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Fareway.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Fareway.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's meshes, one per submesh, uploaded the first time they are drawn and
/// shared by every renderer that uses the same mesh. Meshes no frame has drawn for a while (a hidden
/// part) are freed, and all of them when the scene is left (<see cref="Clear"/>), so scene after
/// scene does not fill the GPU.
/// </summary>
public sealed unsafe class MeshCache : IDisposable
{
    /// <summary>Frames a mesh may go undrawn before its GPU copy is freed.</summary>
    public const int EvictAfterFrames = 600;

    sealed class Entry
    {
        public RlMesh?[] Parts = Array.Empty<RlMesh?>();
        public int LastUsed;
    }

    readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    int _frame;

    public int Count => _entries.Count;

    /// <summary>Uploads done so far; the benchmark and tests check that a mesh goes up once.</summary>
    public int Uploads { get; private set; }

    /// <summary>Time spent packing and uploading meshes in the current frame, ms.</summary>
    public double FrameUploadMs { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        FrameUploadMs = 0;
        if (_frame % 120 != 0) return;
        // Let go while walking the entries (a dictionary allows removal as it is walked): no list of
        // them to make, so driving on, with meshes falling out of use every few seconds, makes no garbage.
        foreach (var (mesh, e) in _entries)
            if (_frame - e.LastUsed > EvictAfterFrames) Free(mesh);
    }

    /// <summary>The GPU mesh for one submesh, uploading it if it is not there yet; null for an empty submesh.</summary>
    public RlMesh? Get(EngineMesh mesh, int subMesh)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            long started = Stopwatch.GetTimestamp();
            e = new Entry { Parts = new RlMesh?[mesh.SubMeshCount] };
            if (IsWhole(mesh)) e.Parts[0] = UploadWhole(mesh);
            else
                for (int s = 0; s < mesh.SubMeshCount; s++)
                    if (mesh.SubMeshes[s].IndexCount >= 3) e.Parts[s] = Upload(MeshPacking.Pack(mesh, s));
            _entries[mesh] = e;
            FrameUploadMs += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
        e.LastUsed = _frame;
        return (uint)subMesh < (uint)e.Parts.Length ? e.Parts[subMesh] : null;
    }

    /// <summary>Frees a mesh's GPU copy now (a static batch that was rebuilt).</summary>
    public void Free(EngineMesh mesh)
    {
        if (!_entries.Remove(mesh, out var e)) return;
        foreach (var part in e.Parts)
            if (part is { } p) Raylib.UnloadMesh(p);
    }

    /// <summary>One submesh drawing the whole index list within 16-bit reach (every static batch): goes up as it is.</summary>
    static bool IsWhole(EngineMesh mesh) =>
        mesh.SubMeshCount == 1 && mesh.SubMeshes[0] is { IndexStart: 0, IndexCount: >= 3 } sub &&
        sub.IndexCount == mesh.Indices.Length && mesh.VertexCount <= EngineMesh.MaxVertices16;

    /// <summary>Straight from the mesh's arrays into Raylib's, with no packed copy in between.</summary>
    RlMesh UploadWhole(EngineMesh mesh)
    {
        int n = mesh.VertexCount;
        var m = new RlMesh { VertexCount = n, TriangleCount = mesh.Indices.Length / 3 };
        m.Vertices = Copy(MemoryMarshal.Cast<System.Numerics.Vector3, float>(mesh.Positions.AsSpan()));
        m.Normals = Copy(MemoryMarshal.Cast<System.Numerics.Vector3, float>(mesh.Normals.AsSpan()));
        m.TexCoords = Copy(MemoryMarshal.Cast<System.Numerics.Vector2, float>(mesh.Uvs.AsSpan()));
        var src = mesh.Indices;
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(src.Length * sizeof(ushort)));
        var dst = new Span<ushort>(m.Indices, src.Length);
        for (int i = 0; i < src.Length; i++) dst[i] = (ushort)src[i];
        return Finish(m);
    }

    RlMesh Upload(PackedMesh packed)
    {
        var m = new RlMesh { VertexCount = packed.VertexCount, TriangleCount = packed.TriangleCount };
        m.Vertices = Copy(packed.Positions);
        m.Normals = Copy(packed.Normals);
        m.TexCoords = Copy(packed.Uvs);
        if (packed.Indices is { } idx)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Length * sizeof(ushort)));
            idx.AsSpan().CopyTo(new Span<ushort>(m.Indices, idx.Length));
        }
        return Finish(m);
    }

    RlMesh Finish(RlMesh m)
    {
        Raylib.UploadMesh(ref m, false);
        // The GPU has its own copy now; the CPU arrays would only double the memory a city takes.
        // The indices stay: Raylib tells an indexed mesh from a plain triangle list by them.
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        Uploads++;
        return m;
    }

    static float* Copy(ReadOnlySpan<float> data)
    {
        var p = (float*)Raylib.MemAlloc((uint)(data.Length * sizeof(float)));
        data.CopyTo(new Span<float>(p, data.Length));
        return p;
    }

    /// <summary>Frees every GPU copy (a scene was left).</summary>
    public void Clear()
    {
        foreach (var e in _entries.Values)
            foreach (var part in e.Parts)
                if (part is { } p) Raylib.UnloadMesh(p);
        _entries.Clear();
        _entries.TrimExcess();
    }

    public void Dispose() => Clear();
}
