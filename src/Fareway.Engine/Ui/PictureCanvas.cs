using System.Numerics;

namespace Fareway.Engine;

/// <summary>
/// What a <see cref="Picture"/> is painted on: filled shapes in the picture's own unit square
/// (0..1 across, 0..1 down), each pixel's cover found from 4 x 4 samples so edges come out smooth.
/// An optional clip shape (a circle for a portrait) limits everything painted after it.
/// </summary>
public sealed class PictureCanvas
{
    const int Samples = 4;
    readonly Vector4[] _rgba; // straight colour, alpha in W
    Func<float, float, bool>? _clip;

    public PictureCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _rgba = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Width over height, for shapes that must look round on a picture that is not square.</summary>
    public float Aspect => Width / (float)Height;

    /// <summary>Only points inside <paramref name="inside"/> are painted from now on; null paints everywhere again.</summary>
    public void Clip(Func<float, float, bool>? inside) => _clip = inside;

    public void Fill(Color c) => Shape(c, 0, 0, 1, 1, (_, _) => true);

    public void Rect(Color c, float x, float y, float w, float h) =>
        Shape(c, x, y, x + w, y + h, (px, py) => px >= x && px < x + w && py >= y && py < y + h);

    /// <summary>An ellipse by centre and radii (radii in the unit square's own across and down units).</summary>
    public void Ellipse(Color c, float cx, float cy, float rx, float ry) =>
        Shape(c, cx - rx, cy - ry, cx + rx, cy + ry, (px, py) =>
        {
            float dx = (px - cx) / rx, dy = (py - cy) / ry;
            return dx * dx + dy * dy <= 1;
        });

    /// <summary>A circle that looks round: its radius is measured down the picture.</summary>
    public void Circle(Color c, float cx, float cy, float r) => Ellipse(c, cx, cy, r / Aspect, r);

    public void Ring(Color c, float cx, float cy, float r, float thickness)
    {
        float rx = r / Aspect, inner = r - thickness, irx = inner / Aspect;
        Shape(c, cx - rx, cy - r, cx + rx, cy + r, (px, py) =>
        {
            float dx = (px - cx) / rx, dy = (py - cy) / r;
            float ix = (px - cx) / irx, iy = (py - cy) / inner;
            return dx * dx + dy * dy <= 1 && ix * ix + iy * iy > 1;
        });
    }

    /// <summary>A filled polygon (even-odd rule), its corners in order.</summary>
    public void Polygon(Color c, params Vector2[] points)
    {
        if (points.Length < 3) return;
        float x0 = points.Min(p => p.X), x1 = points.Max(p => p.X), y0 = points.Min(p => p.Y), y1 = points.Max(p => p.Y);
        Shape(c, x0, y0, x1, y1, (px, py) =>
        {
            bool inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var a = points[i];
                var b = points[j];
                if ((a.Y > py) != (b.Y > py) && px < (b.X - a.X) * (py - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return inside;
        });
    }

    /// <summary>A straight band from one point to another, <paramref name="width"/> thick (in down units).</summary>
    public void Line(Color c, Vector2 from, Vector2 to, float width)
    {
        var d = new Vector2((to.X - from.X) * Aspect, to.Y - from.Y);
        float len = d.Length();
        if (len <= 0) return;
        var n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
        var off = new Vector2(n.X / Aspect, n.Y);
        Polygon(c, from + off, to + off, to - off, from - off);
    }

    /// <summary>A five-pointed star, point up, by centre and outer radius (down units).</summary>
    public void Star(Color c, float cx, float cy, float r)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5, rr = i % 2 == 0 ? r : r * 0.4f;
            pts[i] = new Vector2(cx + MathF.Cos(a) * rr / Aspect, cy + MathF.Sin(a) * rr);
        }
        Polygon(c, pts);
    }

    /// <summary>Paints <paramref name="c"/> over every pixel of the box whose samples fall inside.</summary>
    public void Shape(Color c, float x0, float y0, float x1, float y1, Func<float, float, bool> inside)
    {
        int px0 = Math.Max(0, (int)MathF.Floor(x0 * Width)), px1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1 * Width));
        int py0 = Math.Max(0, (int)MathF.Floor(y0 * Height)), py1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1 * Height));
        var colour = new Vector4(c.R, c.G, c.B, 0) / 255f;
        float alpha = c.A / 255f;
        for (int y = py0; y <= py1; y++)
            for (int x = px0; x <= px1; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float u = (x + (sx + 0.5f) / Samples) / Width, v = (y + (sy + 0.5f) / Samples) / Height;
                        if (inside(u, v) && (_clip is null || _clip(u, v))) hits++;
                    }
                if (hits == 0) continue;
                float a = alpha * hits / (Samples * Samples);
                ref var dst = ref _rgba[y * Width + x];
                float outA = a + dst.W * (1 - a);
                if (outA <= 0) continue;
                var rgb = (new Vector3(colour.X, colour.Y, colour.Z) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - a)) / outA;
                dst = new Vector4(rgb, outA);
            }
    }

    internal byte[] ToBytes()
    {
        var bytes = new byte[_rgba.Length * 4];
        for (int i = 0; i < _rgba.Length; i++)
        {
            var p = Vector4.Clamp(_rgba[i], Vector4.Zero, Vector4.One) * 255f;
            bytes[i * 4] = (byte)MathF.Round(p.X);
            bytes[i * 4 + 1] = (byte)MathF.Round(p.Y);
            bytes[i * 4 + 2] = (byte)MathF.Round(p.Z);
            bytes[i * 4 + 3] = (byte)MathF.Round(p.W);
        }
        return bytes;
    }
}
