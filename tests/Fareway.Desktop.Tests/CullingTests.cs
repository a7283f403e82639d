using System.Numerics;
using Fareway.Desktop.Rendering;
using Fareway.Engine;

namespace Fareway.Desktop.Tests;

public class CullingTests
{
    // Looking down -Z from the origin, 60 degrees up and down, 16:9, near 0.1, far 400.
    static readonly Frustum Ahead = Frustum.ForCamera(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, 16f / 9f, 0.1f, 400f);

    static Bounds Box(Vector3 centre, Vector3 size) => new(centre - size / 2, centre + size / 2);

    [Theory]
    [InlineData(0, 0, -50, 10, 10, 10, true)]        // straight ahead
    [InlineData(0, 0, 50, 10, 10, 10, false)]        // behind
    [InlineData(0, 0, 30, 10, 10, 70, true)]         // from behind the camera to in front of it
    [InlineData(200, 0, -50, 10, 10, 10, false)]     // far to the right
    [InlineData(200, 0, -50, 360, 4, 4, true)]       // a long wall reaching into view from the right
    [InlineData(0, 0, -420, 10, 10, 10, false)]      // past the far plane
    [InlineData(0, 0, -402, 10, 10, 10, true)]       // straddling it
    // A thin pole beside the view's corner whose bounding sphere would reach in; the box does not.
    [InlineData(-90, 0, -50, 1, 100, 1, false)]
    public void A_box_is_seen_when_any_of_it_is_inside_the_view(float x, float y, float z, float w, float h, float d, bool seen)
    {
        var box = Box(new Vector3(x, y, z), new Vector3(w, h, d));
        Assert.Equal(seen, Ahead.Intersects(box));
        // The box test is never looser than the sphere round it.
        if (!seen && box.Size.Y > 50) Assert.True(Ahead.Intersects(box.Center, box.Size.Length() / 2));
    }

    [Theory]
    [InlineData(false, 70, 320, 400)]    // no fog: the far plane
    [InlineData(true, 70, 320, 321)]     // fog: just past its end, where it covers everything
    [InlineData(true, 70, 900, 400)]     // fog ending past the far plane
    [InlineData(true, 300, 100, 301)]    // ends given the wrong way round: whole just past the start
    public void The_camera_sees_as_far_as_its_far_plane_or_the_end_of_the_fog(bool fog, float start, float end, float reach)
    {
        Assert.Equal(reach, Sight.ReachOf(400, new FogSettings { Enabled = fog, Start = start, End = end }), 3);
    }

    [Fact]
    public void Beyond_the_reach_is_not_seen_but_a_box_whose_near_side_is_within_it_is()
    {
        var sight = new Sight(Ahead, Vector3.Zero, 321);
        Assert.True(sight.Sees(Box(new Vector3(0, 0, -200), new Vector3(10, 10, 10))));
        Assert.False(sight.Sees(Box(new Vector3(0, 0, -340), new Vector3(10, 10, 10))));   // inside the frustum, in the fog
        Assert.True(sight.Sees(Box(new Vector3(0, 0, -360), new Vector3(10, 10, 80))));    // near side at 320 m
        // Along a diagonal the distance counts, not the depth: 240 m deep but 340 m away.
        Assert.False(sight.Sees(Box(new Vector3(-225, 0, -250), new Vector3(2, 2, 2))));
        Assert.False(sight.Sees(Box(new Vector3(0, 0, 100), new Vector3(10, 10, 10))));   // near but behind
        Assert.True(Sight.Everything.Sees(Box(new Vector3(0, 0, 5000), Vector3.One)));
    }

    [Fact]
    public void Bounds_moved_by_a_transform_hold_every_moved_corner_and_no_more()
    {
        var local = new Bounds(new Vector3(-1, -2, -3), new Vector3(1, 2, 3));
        var m = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var moved = local.Transformed(m);
        // Turned a quarter round Y: the 4 m wide x (doubled) now runs along z, the 6 m z along x.
        Assert.Equal(new Vector3(7, -2, -2), moved.Min, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(13, 2, 2), moved.Max, new Vector3Comparer(1e-4f));
        Assert.Equal(0, moved.DistanceSquaredTo(new Vector3(10, 0, 0)));
        Assert.Equal(9, moved.DistanceSquaredTo(new Vector3(16, 0, 0)), 3);
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
