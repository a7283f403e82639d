/*
 * Checks the geometry of the mesh primitives, the merging of placed meshes, the repair of
 * malformed arrays and the parsing of hex colours. The primitives go through one shared set of
 * checks on indices, normals, winding, bounds and volume, with Make turning the name in the test
 * data into a mesh. Corners and AssertClose are the helpers for reading triangles and comparing
 * vectors, and other test classes use AssertClose too.
 */
using System.Numerics;

namespace Fareway.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// A capsule's height includes its round ends: radius 0.5 and height 3 leave a 2 m cylinder
    /// between them, and height 1 leaves none, so that case is just a sphere. An unknown name
    /// throws, so a typo in the test data can't pass unnoticed.
    /// </summary>
    static Mesh Make(string shape) => shape switch
    {
        "box" => Mesh.Box(2, 3, 4),
        "plane" => Mesh.Plane(6, 8),
        "ramp" => Mesh.Ramp(2, 1, 4),
        "cylinder" => Mesh.Cylinder(1, 3, 32),
        "sphere" => Mesh.Sphere(2, 16, 32),
        "capsule" => Mesh.Capsule(0.5f, 3, 16, 6),
        "capsule without middle" => Mesh.Capsule(0.5f, 1, 16, 6),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    // shape, expected size, expected volume (0 for an open surface), volume tolerance (the round ones are polygons)
    [InlineData("box", 2, 3, 4, 24.0, 0.0001)]
    [InlineData("plane", 6, 0, 8, 0.0, 0.0)]
    [InlineData("ramp", 2, 1, 4, 4.0, 0.0001)]
    [InlineData("cylinder", 2, 3, 2, 9.4248, 0.01)]
    [InlineData("sphere", 4, 4, 4, 33.5103, 0.03)]
    [InlineData("capsule", 1, 3, 1, 2.0944, 0.05)]
    [InlineData("capsule without middle", 1, 1, 1, 0.5236, 0.06)]
    public void Primitives_AreWellFormedClosedAndFacingOut(string shape, float sx, float sy, float sz, double volume, double tolerance)
    {
        var mesh = Make(shape);
        // Problem is filled when the constructor has to repair its input, so null here means the
        // primitive's arrays were sound as generated.
        Assert.Null(mesh.Problem);
        Assert.Equal(0, mesh.Indices.Length % 3);
        // The one submesh has to cover the whole index array, or part of the shape would belong to
        // no material slot.
        Assert.Equal(mesh.Indices.Length, Assert.Single(mesh.SubMeshes).IndexCount);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 4));
        Assert.All(mesh.Uvs, uv => { Assert.InRange(uv.X, 0f, 1f); Assert.InRange(uv.Y, 0f, 1f); });
        AssertClose(new Vector3(sx, sy, sz), mesh.Bounds.Size);
        AssertClose(Vector3.Zero, mesh.Bounds.Center);

        // The cross product of two edges is a normal twice as long as the triangle's area, so
        // summing these weights each face by its size.
        var areaSum = Vector3.Zero;
        double signedVolume = 0;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = Corners(mesh, t);
            var face = Vector3.Cross(b - a, c - a);
            // A triangle without area has no direction, and the winding check below would mean
            // nothing for it.
            Assert.True(face.Length() > 1e-7f, $"{shape}: triangle {t} has no area");
            // Counter-clockwise from outside: the face normal agrees with the normals of its corners.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Indices[3 * t + k]]) > 0, $"{shape}: triangle {t} winds against its normals");
            areaSum += face;
            // Each triangle and the origin span a tetrahedron of signed volume a · (b x c) / 6.
            // Over a closed surface the parts outside cancel, and the sum is the enclosed volume,
            // negative if the faces point in.
            signedVolume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        // Skipped for the plane, which is open: its 6 x 8 face would leave an area sum of length
        // 96 instead of zero.
        if (volume > 0)
        {
            // A closed surface: the area-weighted normals cancel, and the enclosed volume is positive (faces point out).
            AssertClose(Vector3.Zero, areaSum, 1e-3f);
            // Flat facets cut inside the true curve: a 32-sided cylinder holds about 9.364 against
            // 9.4248, some 0.6% less, which fits its 1% tolerance.
            Assert.InRange(signedVolume, volume * (1 - tolerance), volume * (1 + tolerance));
        }
    }

    [Fact]
    public void Combine_MovesPositionsAndKeepsNormalsAtRightAnglesToTheFaces()
    {
        var box = Mesh.Box(1, 1, 1);
        var ramp = Mesh.Ramp(1, 1, 1); // its slope shows whether normals survive uneven scaling
        // Applied left to right: the ramp becomes 2 x 1 x 0.5, the quarter turn swaps x and z, and
        // the move puts it at x = 10. It then spans 9.75 to 10.25 in x and -1 to 1 in z, which
        // gives the bounds expected below.
        var squashedAndTurned = Matrix4x4.CreateScale(2, 1, 0.5f) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var combined = Mesh.Combine(new[] { new PlacedMesh(box, Matrix4x4.Identity), new PlacedMesh(ramp, squashedAndTurned) });

        Assert.Equal(box.VertexCount + ramp.VertexCount, combined.VertexCount);
        Assert.Equal(box.TriangleCount + ramp.TriangleCount, combined.TriangleCount);
        AssertClose(new Vector3(-0.5f, -0.5f, -1f), combined.Bounds.Min);
        AssertClose(new Vector3(10.25f, 0.5f, 1f), combined.Bounds.Max);
        for (int t = 0; t < combined.TriangleCount; t++)
        {
            var (a, b, c) = Corners(combined, t);
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // Normals can't be scaled the way positions are. On a slope squashed to half its
            // depth, a normal along (0, 1, 1) has to turn to (0, 1, 2) to stay at right angles to
            // the face.
            for (int k = 0; k < 3; k++)
                AssertClose(face, combined.Normals[combined.Indices[3 * t + k]], 1e-4f);
        }
    }

    [Fact]
    public void MeshFromBadArrays_IsRepairedAndSaysWhat()
    {
        var positions = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        // Three defects at once: one normal for three positions, a triangle using vertex 7 of 3,
        // and a lone index at the end. Just the first triangle survives, and the normals and
        // missing UVs are filled to the vertex count.
        var mesh = new Mesh(positions, new Vector3[1], null, new[] { 0, 1, 2, 0, 2, 7, 1 }, name: "road");

        Assert.Equal(new[] { 0, 1, 2 }, mesh.Indices);
        Assert.Equal(3, mesh.Normals.Length);
        Assert.Equal(3, mesh.Uvs.Length);
        Assert.Contains("road", mesh.Problem);
        Assert.Contains("out of range", mesh.Problem);
        Assert.Contains("whole triangles", mesh.Problem);
    }

    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff800080", 255, 128, 0, 128)]
    [InlineData("#abc", 170, 187, 204, 255)]
    [InlineData("#abcd", 170, 187, 204, 221)]
    [InlineData("  #000000ff ", 0, 0, 0, 255)]
    public void Color_FromHex(string hex, byte r, byte g, byte b, byte a)
    {
        // Three or four digits are doubled, so a becomes aa = 170; alpha is 255 when left out. The
        // leading # is optional and surrounding spaces are ignored.
        Assert.True(Color.TryFromHex(hex, out var c));
        Assert.Equal(new Color(r, g, b, a), c);
        Assert.Equal(c, Color.FromHex(c.ToHex()));
    }

    [Theory]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("")]
    [InlineData(null)]
    public void Color_FromBadHex_IsLoudMagenta(string? hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        // FromHex doesn't throw on bad text; it returns a colour that stands out on screen.
        Assert.Equal(Color.Magenta, Color.FromHex(hex));
    }

    internal static (Vector3, Vector3, Vector3) Corners(Mesh m, int t) =>
        (m.Positions[m.Indices[3 * t]], m.Positions[m.Indices[3 * t + 1]], m.Positions[m.Indices[3 * t + 2]]);

    /// <summary>
    /// Measures the straight distance, not each axis apart. A NaN in either vector fails, since no
    /// comparison with NaN is true.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
