/*
 * Checks how a transform turns local values into world values and back, and when its cached world
 * values and Version must change. Tests build small trees of objects in the world _w, write one
 * side of a pose and read the other. xUnit makes a new instance of the class for each case, so
 * trees are not shared between tests. Forward is -Z and positive yaw turns +X towards -Z, which
 * the expected numbers rely on. Most results go through Near or SameRotation, while exact equality
 * is kept for places where rounding differences matter.
 */
using System.Numerics;

namespace Fareway.Engine.Tests.Core;

public sealed class TransformTests
{
    readonly World _w = CoreKit.Loaded(_ => { });

    /// <summary>
    /// The tolerance is an absolute distance in world units, and a NaN component fails because its
    /// comparison is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute value. For unit
    /// quaternions the dot product is the cosine of half the angle between them, so a tolerance of
    /// 1e-4 lets about 1.6 degrees through.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - tol, $"expected {expected}, got {actual}");

    static Quaternion Yaw(float degrees) => MathUtil.FromEulerDegrees(0, degrees, 0);

    [Fact]
    public void A_child_pose_is_its_local_pose_carried_by_the_parent()
    {
        var parent = _w.CreateObject("Parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Yaw(90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = _w.CreateObject("Child", parent.Object).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalRotation = Yaw(90);

        // +90 yaw turns +X to -Z; scale doubles the offset.
        Near(new Vector3(10, 0, -2), child.Position);
        // The two yaws add up, 90 + 90.
        SameRotation(Yaw(180), child.Rotation);
        Near(new Vector3(0, 0, 1), child.Forward); // forward is -Z, turned half a circle
        Near(new Vector3(2, 2, 2), child.LossyScale);
        // The last two checks go both ways between the child's world position and its local (1, 0,
        // 0), so the two point conversions must undo each other.
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
    }

    [Fact]
    public void Setting_world_values_on_a_child_solves_its_local_values()
    {
        var parent = _w.CreateObject("Parent").Transform;
        parent.LocalPosition = new Vector3(0, 5, 0);
        parent.LocalRotation = Yaw(90);
        var child = _w.CreateObject("Child", parent.Object).Transform;

        child.Position = new Vector3(0, 5, -3);
        child.Rotation = Yaw(45);
        // The offset from the parent is (0, 0, -3). Undoing the parent's +90 yaw turns -Z back to
        // +X, giving (3, 0, 0), and the yaw left over is 45 - 90 = -45.
        Near(new Vector3(3, 0, 0), child.LocalPosition);
        SameRotation(Yaw(-45), child.LocalRotation);
        // Reading both back shows that writing the rotation second did not disturb the position
        // written first.
        Near(new Vector3(0, 5, -3), child.Position);
        SameRotation(Yaw(45), child.Rotation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Setting_a_world_pose_in_one_go_gives_exactly_what_setting_rotation_and_position_gives(bool parented)
    {
        // The physics writes poses back in one go; bit for bit the same keeps the simulation repeatable.
        SceneObject? parent = null;
        if (parented)
        {
            parent = _w.CreateObject("Parent");
            parent.Transform.LocalPosition = new Vector3(3, 1, -2);
            parent.Transform.LocalRotation = MathUtil.FromEulerDegrees(10, 37, -5);
            // Tilt and uneven scale make the parent's inverse round at many steps, so a different
            // order of arithmetic would show up in the exact comparisons below.
            parent.Transform.LocalScale = new Vector3(1, 2, 1.5f);
        }
        var two = _w.CreateObject("Two", parent).Transform;
        var one = _w.CreateObject("One", parent).Transform;
        var wheel = _w.CreateObject("Wheel", one.Object).Transform;
        var pos = new Vector3(12.3f, 0.71f, -40.2f);
        var rot = new Quaternion(0.01f, 0.7f, -0.02f, 0.71f); // not quite normalised, as a solver leaves it

        two.SetPositionAndRotation(pos, rot);
        _ = wheel.Position; // cached, so the move must mark it
        int version = one.Version, wheelVersion = wheel.Version;
        one.SetWorldPose(pos, rot);

        // These comparisons have no tolerance on purpose; Near would hide a difference in the last
        // bits.
        Assert.Equal(two.LocalPosition, one.LocalPosition);
        Assert.Equal(two.LocalRotation, one.LocalRotation);
        Assert.Equal(two.LocalToWorld, one.LocalToWorld);
        Assert.True(one.Version > version && wheel.Version > wheelVersion);
        // The wheel sits at its parent's origin, so its world position must be the new position of
        // that parent and not the cached one.
        Near(one.TransformPoint(Vector3.Zero), wheel.Position);
    }

    [Fact]
    public void Moving_an_ancestor_moves_every_cached_descendant()
    {
        var a = _w.CreateObject("A").Transform;
        var b = _w.CreateObject("B", a.Object).Transform;
        var c = _w.CreateObject("C", b.Object).Transform;
        c.LocalPosition = Vector3.UnitX;
        Near(Vector3.UnitX, c.Position); // caches the chain

        b.LocalPosition = Vector3.UnitY;
        // Reading b leaves it up to date while c below it is still stale. Marking from a must cope
        // with that mix and still reach c.
        Near(Vector3.UnitY, b.Position); // refresh the middle only
        int version = c.Version;
        a.LocalPosition = Vector3.UnitZ;
        // Nothing is read between the two writes, so the second one meets transforms that are
        // already marked. Only the last value may count: X from c, Y from b and 2 Z from a make
        // (1, 1, 2).
        a.LocalPosition = 2 * Vector3.UnitZ;
        Near(new Vector3(1, 1, 2), c.Position);
        Assert.True(c.Version > version);

        a.Rotate(new Vector3(0, 90, 0));
        Near(new Vector3(0, 1, 1), c.Position); // (1, 1, 0) below A turns to (0, 1, -1)
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose_as_asked(bool keepWorldPose)
    {
        var from = _w.CreateObject("From").Transform;
        from.LocalPosition = new Vector3(1, 2, 3);
        from.LocalRotation = Yaw(30);
        var to = _w.CreateObject("To").Transform;
        to.LocalPosition = new Vector3(-4, 0, 7);
        to.LocalRotation = MathUtil.FromEulerDegrees(10, -60, 5);
        // The scale is even, so the old world scale of 1 can be kept exactly by a local scale of
        // 0.5; an uneven scale under a rotation could shear and have no exact answer.
        to.LocalScale = new Vector3(2, 2, 2);
        var t = _w.CreateObject("T", from.Object).Transform;
        t.LocalPosition = new Vector3(0.5f, 0, -1);
        t.LocalRotation = Yaw(15);

        // World and local values are both taken before the move, because SetParent changes one set
        // or the other.
        var (pos, rot, scale) = (t.Position, t.Rotation, t.LossyScale);
        var (lpos, lrot) = (t.LocalPosition, t.LocalRotation);
        t.SetParent(to, keepWorldPose);

        Assert.Same(to, t.Parent);
        Assert.Equal(new[] { t }, to.Children);
        Assert.Empty(from.Children);
        if (keepWorldPose)
        {
            Near(pos, t.Position);
            SameRotation(rot, t.Rotation);
            Near(scale, t.LossyScale);
        }
        else
        {
            Near(lpos, t.LocalPosition);
            SameRotation(lrot, t.LocalRotation);
            Near(to.TransformPoint(lpos), t.Position);
        }

        // Without a parent, local and world space are the same, so the two positions must be
        // exactly equal and the object must be listed among the scene's roots.
        t.SetParent(null);
        Assert.Contains(t.Object, _w.Scenes.Active!.Roots);
        Assert.Equal(t.Position, t.LocalPosition);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused_and_the_tree_is_unchanged()
    {
        var a = _w.CreateObject("A").Transform;
        var b = _w.CreateObject("B", a.Object).Transform;
        // Accepting this would close a loop, and a walk up the parents would never end. Both links
        // are checked afterwards, so a refusal halfway through the change fails too.
        Assert.ThrowsAny<InvalidOperationException>(() => a.SetParent(b));
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(80, 170, 20)]
    [InlineData(-30, -90, -10)]
    [InlineData(0, 359, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = _w.CreateObject("T").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var e = t.LocalEulerAngles;
        // Angles come back wrapped, so -30 is read as 330. Pitch stays within 90 degrees of level
        // in these cases, since beyond that another triple describes the same rotation and could
        // be returned instead.
        Assert.Equal(MathUtil.Wrap360(x), e.X, 2);
        Assert.Equal(MathUtil.Wrap360(y), e.Y, 2);
        Assert.Equal(MathUtil.Wrap360(z), e.Z, 2);
        SameRotation(t.LocalRotation, MathUtil.FromEulerDegrees(e));
    }

    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(90, 30, 40)]
    [InlineData(-90, 0, 40)]
    [InlineData(-90, 170, -60)]
    [InlineData(89.5f, 30, 10)]
    public void Euler_angles_at_straight_up_or_down_still_give_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        var e = MathUtil.ToEulerDegrees(q);
        // With pitch at 90 or -90, yaw and roll turn about the same line and cannot be told apart,
        // so only the whole rotation and the pitch are compared. The tighter tolerance allows
        // about half a degree.
        SameRotation(q, MathUtil.FromEulerDegrees(e), 1e-5f);
        Assert.Equal(MathUtil.Wrap360(x), e.X, 1);
    }

    [Fact]
    public void Yaw_pitch_and_roll_turn_the_expected_axes()
    {
        var t = _w.CreateObject("T").Transform;
        // Each assignment replaces the whole rotation, so the three turns do not add up.
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(new Vector3(-1, 0, 0), t.Forward);
        t.EulerAngles = new Vector3(90, 0, 0);
        Near(new Vector3(0, 1, 0), t.Forward); // positive pitch lifts the nose about +X
        t.EulerAngles = new Vector3(0, 0, 90);
        Near(new Vector3(0, 1, 0), t.Right);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var t = _w.CreateObject("T").Transform;
        t.Position = new Vector3(1, 1, 1);
        // The target lies along +Z, exactly opposite the starting forward, and up must still stay
        // +Y.
        t.LookAt(new Vector3(1, 1, 11));
        Near(Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitY, t.Up);
        // The offset is (3, 4, 0) with length 5, hence (0.6, 0.8, 0).
        t.LookAt(new Vector3(4, 5, 1));
        Near(new Vector3(0.6f, 0.8f, 0), t.Forward);
        t.LookAt(t.Position); // no direction: left as it was
        Near(new Vector3(0.6f, 0.8f, 0), t.Forward);
    }
}
