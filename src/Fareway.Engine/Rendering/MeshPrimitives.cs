using System.Numerics;

namespace Fareway.Engine;

/// <summary>Primitive shapes, all centred on the origin with one submesh.</summary>
public sealed partial class Mesh
{
    const float MinSize = 0.001f;

    public static Mesh Box(float width, float height, float depth) => Box(new Vector3(width, height, depth));

    /// <summary>A box of <paramref name="size"/>; each face has its own vertices so edges stay sharp.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = new Vector3(Size(size.X), Size(size.Y), Size(size.Z)) * 0.5f;
        var b = new MeshBuilder();
        b.Quad(new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0));
        b.Quad(new Vector3(-h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        b.Quad(new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z));
        b.Quad(new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        b.Quad(new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        b.Quad(new Vector3(0, 0, -h.Z), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0));
        return b.Build("box");
    }

    /// <summary>A flat rectangle on the XZ plane facing up (+Y).</summary>
    public static Mesh Plane(float width, float depth)
    {
        var b = new MeshBuilder();
        b.Quad(Vector3.Zero, new Vector3(Size(width) * 0.5f, 0, 0), new Vector3(0, 0, -Size(depth) * 0.5f));
        return b.Build("plane");
    }

    /// <summary>
    /// A wedge: a <paramref name="width"/> x <paramref name="depth"/> footprint whose top slopes from
    /// nothing at the back (+Z) to <paramref name="height"/> at the front (-Z, the forward axis), so a
    /// car driving forward climbs it.
    /// </summary>
    public static Mesh Ramp(float width, float height, float depth)
    {
        float hw = Size(width) * 0.5f, hh = Size(height) * 0.5f, hd = Size(depth) * 0.5f;
        var b = new MeshBuilder();
        b.Quad(new Vector3(0, -hh, 0), new Vector3(hw, 0, 0), new Vector3(0, 0, hd));          // bottom
        b.Quad(new Vector3(0, 0, -hd), new Vector3(-hw, 0, 0), new Vector3(0, hh, 0));         // tall end
        b.Quad(Vector3.Zero, new Vector3(hw, 0, 0), new Vector3(0, hh, -hd));                  // slope
        foreach (var side in new[] { 1f, -1f })
        {
            var n = new Vector3(side, 0, 0);
            int low = b.Vertex(new Vector3(side * hw, -hh, hd), n, new Vector2(side > 0 ? 0 : 1, 1));
            int back = b.Vertex(new Vector3(side * hw, -hh, -hd), n, new Vector2(side > 0 ? 1 : 0, 1));
            int top = b.Vertex(new Vector3(side * hw, hh, -hd), n, new Vector2(side > 0 ? 1 : 0, 0));
            if (side > 0) b.Triangle(low, back, top); else b.Triangle(low, top, back);
        }
        return b.Build("ramp");
    }

    /// <summary>An upright cylinder (along Y) with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24)
    {
        float r = Size(radius), hh = Size(height) * 0.5f;
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        for (int i = 0; i <= segments; i++)
        {
            var d = Around(i, segments);
            float u = (float)i / segments;
            b.Vertex(d * r - new Vector3(0, hh, 0), d, new Vector2(u, 1));
            b.Vertex(d * r + new Vector3(0, hh, 0), d, new Vector2(u, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = 2 * i, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            b.Triangle(b0, b1, t1);
            b.Triangle(b0, t1, t0);
        }
        foreach (var sign in new[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            int center = b.Vertex(n * hh, n, new Vector2(0.5f, 0.5f));
            int first = b.VertexCount;
            for (int i = 0; i < segments; i++)
            {
                var d = Around(i, segments);
                b.Vertex(d * r + n * hh, n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            }
            for (int i = 0; i < segments; i++)
            {
                int a = first + i, c = first + (i + 1) % segments;
                if (sign > 0) b.Triangle(center, a, c); else b.Triangle(center, c, a);
            }
        }
        return b.Build("cylinder");
    }

    /// <summary>A sphere of <paramref name="rings"/> bands from pole to pole and <paramref name="segments"/> around.</summary>
    public static Mesh Sphere(float radius, int rings = 12, int segments = 24)
    {
        rings = Math.Max(2, rings);
        var rows = new List<(float Polar, float Offset)>();
        for (int j = 0; j <= rings; j++) rows.Add((MathF.PI * j / rings, 0));
        return Rounded("sphere", Size(radius), rows, Math.Max(3, segments));
    }

    /// <summary>
    /// An upright capsule <paramref name="height"/> tall overall (at least its diameter): two
    /// half-spheres joined by a cylinder.
    /// </summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, int ringsPerCap = 6)
    {
        float r = Size(radius);
        float middle = MathF.Max(0, Size(height) * 0.5f - r);
        ringsPerCap = Math.Max(1, ringsPerCap);
        var rows = new List<(float Polar, float Offset)>();
        for (int j = 0; j <= ringsPerCap; j++) rows.Add((MathF.PI * 0.5f * j / ringsPerCap, middle));
        // With no cylinder between the caps, the equator row is shared instead of doubled.
        for (int j = middle > 0 ? 0 : 1; j <= ringsPerCap; j++) rows.Add((MathF.PI * 0.5f * (1 + (float)j / ringsPerCap), -middle));
        return Rounded("capsule", r, rows, Math.Max(3, segments));
    }

    /// <summary>Rows of vertices from the top pole to the bottom one, each at a polar angle and raised by an offset.</summary>
    static Mesh Rounded(string name, float radius, List<(float Polar, float Offset)> rows, int segments)
    {
        var b = new MeshBuilder();
        float top = radius + rows[0].Offset, bottom = -radius + rows[^1].Offset, span = top - bottom;
        foreach (var (polar, offset) in rows)
        {
            float y = MathF.Cos(polar), ring = MathF.Sin(polar);
            for (int i = 0; i <= segments; i++)
            {
                var d = Around(i, segments);
                var n = new Vector3(d.X * ring, y, d.Z * ring);
                var p = n * radius + new Vector3(0, offset, 0);
                b.Vertex(p, n, new Vector2((float)i / segments, (top - p.Y) / span));
            }
        }
        int stride = segments + 1;
        for (int j = 0; j + 1 < rows.Count; j++)
        {
            bool topPole = MathF.Sin(rows[j].Polar) < 1e-5f, bottomPole = MathF.Sin(rows[j + 1].Polar) < 1e-5f;
            for (int i = 0; i < segments; i++)
            {
                int v00 = j * stride + i, v01 = v00 + 1, v10 = v00 + stride, v11 = v10 + 1;
                // At a pole one corner pair meets in a point; its triangle would have no area.
                if (!bottomPole) b.Triangle(v10, v11, v01);
                if (!topPole) b.Triangle(v10, v01, v00);
            }
        }
        return b.Build(name);
    }

    /// <summary>Direction <paramref name="i"/> of <paramref name="count"/> around Y, turning from +X towards -Z.</summary>
    static Vector3 Around(int i, int count)
    {
        float a = MathF.Tau * (i % count) / count;
        return new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
    }

    static float Size(float v) => float.IsFinite(v) && v > MinSize ? v : MinSize;
}
