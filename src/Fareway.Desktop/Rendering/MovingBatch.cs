using System.Numerics;
using Raylib_cs;
using EngineMesh = Fareway.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Fareway.Desktop.Rendering;

/// <summary>
/// The moving things of one frame (the traffic with its wheels, the player's car, the signals' lit
/// lenses, pick-ups, figures) merged on the CPU into one mesh in world coordinates, each part in its
/// material's colour, and drawn in one call in place of one per part: the software renderer pays far
/// more for a draw than for the few thousand vertices moved here. Parts that share a glow share a
/// batch (<see cref="Emissive"/>), and those thinning out in the distance are kept apart (<see cref="Thinning"/>). The arrays are kept from frame to frame and only grow, so a frame
/// allocates nothing.
/// </summary>
public sealed unsafe class MovingBatch : IDisposable
{
    const int FirstCapacity = 4096;

    /// <summary>
    /// GPU copies written in turn: the software renderer may still be drawing the last frame from one
    /// while the next is filled, and writing into a buffer it still reads would make it wait.
    /// </summary>
    const int Copies = 3;

    readonly RlMesh[] _gpu = new RlMesh[Copies];
    readonly bool[] _onGpu = new bool[Copies];
    int _turn;
    int _vertexCapacity, _indexCapacity;
    float* _positions, _normals, _uvs;
    uint* _colors;
    ushort* _indices;

    public MovingBatch(Vector3 emissive, bool thinning = false)
    {
        Emissive = emissive;
        Thinning = thinning;
    }

    /// <summary>The glow (colour times strength, 0..1 a channel) of every part in the batch.</summary>
    public Vector3 Emissive { get; }

    /// <summary>Holds details thinning out with distance, drawn after the solid parts so they blend over them.</summary>
    public bool Thinning { get; }

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    /// <summary>Starts the next frame's batch empty; what the last held stays on the GPU until overwritten.</summary>
    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>
    /// Adds a part moved by <paramref name="transform"/> (normals by <paramref name="normalMatrix"/>,
    /// the transposed inverse), coloured <paramref name="rgba"/> (red in the low byte). With a
    /// <paramref name="fade"/> other than <see cref="LitShader.NoFade"/> its vertices thin out with
    /// their distance from <paramref name="eye"/> as a detail does. False when the batch is full
    /// (16-bit indices): the caller draws the part on its own.
    /// </summary>
    public bool Add(EngineMesh mesh, PartVertices part, in Matrix4x4 transform, in Matrix4x4 normalMatrix, uint rgba, Vector3 eye, Vector2 fade)
    {
        int n = part.Count, ni = part.Indices.Length;
        if (VertexCount + n > EngineMesh.MaxVertices16) return false;
        Reserve(VertexCount + n, IndexCount + ni);

        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var p = _positions + VertexCount * 3;
        var q = _normals + VertexCount * 3;
        var c = _colors + VertexCount;
        bool fading = fade != LitShader.NoFade;
        float alpha = rgba >> 24;
        for (int k = 0; k < n; k++)
        {
            int s = part.Source(k);
            var at = Vector3.Transform(positions[s], transform);
            p[0] = at.X; p[1] = at.Y; p[2] = at.Z;
            var normal = Vector3.TransformNormal(normals[s], normalMatrix);
            q[0] = normal.X; q[1] = normal.Y; q[2] = normal.Z;
            p += 3;
            q += 3;
            // The shader's own thinning, 1 - smoothstep(from, to, distance), worked out here per vertex.
            if (fading) c[k] = (rgba & 0x00FFFFFFu) | (uint)MathF.Round(alpha * (1f - SmoothStep(fade.X, fade.Y, Vector3.Distance(at, eye)))) << 24;
            else c[k] = rgba;
        }

        var src = part.Indices;
        var dst = _indices + IndexCount;
        ushort first = (ushort)VertexCount;
        for (int k = 0; k < ni; k++) dst[k] = (ushort)(src[k] + first);
        VertexCount += n;
        IndexCount += ni;
        return true;
    }

    static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Sends what the batch holds to the GPU and draws it with <paramref name="shader"/>; false when empty.</summary>
    public bool Draw(LitShader shader)
    {
        if (IndexCount == 0) return false;
        _turn = (_turn + 1) % Copies;
        ref var gpu = ref _gpu[_turn];
        if (!_onGpu[_turn]) gpu = Upload();
        else
        {
            Raylib.UpdateMeshBuffer(gpu, 0, _positions, VertexCount * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(gpu, 2, _normals, VertexCount * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(gpu, 3, _colors, VertexCount * sizeof(uint), 0);
            Raylib.UpdateMeshBuffer(gpu, 6, _indices, IndexCount * sizeof(ushort), 0);
        }
        _onGpu[_turn] = true;
        shader.SetSurface(new Raylib_cs.Color(255, 255, 255, 255), Emissive);
        var draw = gpu;
        draw.TriangleCount = IndexCount / 3;
        Raylib.DrawMesh(draw, shader.Material, Matrix4x4.Identity);
        return true;
    }

    /// <summary>Room for this many vertices and indices; on growing, the GPU buffers are made anew at the next draw.</summary>
    void Reserve(int vertices, int indices)
    {
        if (vertices > _vertexCapacity)
        {
            int size = Math.Min(Math.Max(Math.Max(FirstCapacity, _vertexCapacity * 2), vertices), EngineMesh.MaxVertices16);
            _positions = Grow(_positions, VertexCount * 3, size * 3);
            _normals = Grow(_normals, VertexCount * 3, size * 3);
            _uvs = Grow(_uvs, 0, size * 2);
            _colors = Grow(_colors, VertexCount, size);
            _vertexCapacity = size;
            FreeGpu();
        }
        if (indices > _indexCapacity)
        {
            int size = Math.Max(Math.Max(FirstCapacity * 3, _indexCapacity * 2), indices);
            size -= size % 3;
            if (size < indices) size += 3;
            _indices = Grow(_indices, IndexCount, size);
            _indexCapacity = size;
            FreeGpu();
        }
    }

    static T* Grow<T>(T* old, int keep, int count) where T : unmanaged
    {
        // Raylib's allocator clears what it hands out; the batch's mesh is freed by Raylib's own unload.
        var fresh = (T*)Raylib.MemAlloc((uint)(count * sizeof(T)));
        if (old is not null)
        {
            new Span<T>(old, keep).CopyTo(new Span<T>(fresh, count));
            Raylib.MemFree(old);
        }
        return fresh;
    }

    RlMesh Upload()
    {
        var gpu = new RlMesh
        {
            VertexCount = _vertexCapacity,
            TriangleCount = _indexCapacity / 3,
            Vertices = _positions,
            Normals = _normals,
            TexCoords = _uvs,
            Colors = (byte*)_colors,
            Indices = _indices,
        };
        Raylib.UploadMesh(ref gpu, true);
        return gpu;
    }

    /// <summary>Lets go of the GPU buffers only; the arrays stay this batch's.</summary>
    void FreeGpu()
    {
        for (int i = 0; i < Copies; i++)
        {
            if (!_onGpu[i]) continue;
            var gpu = _gpu[i];
            gpu.Vertices = null;
            gpu.Normals = null;
            gpu.TexCoords = null;
            gpu.Colors = null;
            gpu.Indices = null;
            Raylib.UnloadMesh(gpu);
            _gpu[i] = default;
            _onGpu[i] = false;
        }
    }

    public void Dispose()
    {
        FreeGpu();
        Raylib.MemFree(_positions);
        Raylib.MemFree(_normals);
        Raylib.MemFree(_uvs);
        Raylib.MemFree(_colors);
        Raylib.MemFree(_indices);
        _positions = _normals = _uvs = null;
        _colors = null;
        _indices = null;
        _vertexCapacity = _indexCapacity = 0;
        Clear();
    }
}
