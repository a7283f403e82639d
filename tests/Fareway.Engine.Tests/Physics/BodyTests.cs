/*
 * Checks how bodies and loose scenery behave in the simulated world, by position, velocity,
 * counts, ray casts and log lines. A test fills its scene in the callback given to CoreKit.Loaded,
 * keeps the objects it needs in captured locals, advances the world with Steps or Frames, and then
 * asserts. Steps runs whole steps of 0.02 s, so expected numbers follow from step counts: 50 steps
 * are one second. Frames takes its own frame length and serves where drawing between steps
 * matters.
 */
using System.Numerics;
using Fareway.Engine.Tests.Core;

namespace Fareway.Engine.Tests.Physics;

public sealed class BodyTests
{
    [Fact]
    public void A_kinematic_body_is_held_where_it_is_and_released_at_rest()
    {
        Body box = null!;
        var w = CoreKit.Loaded(s => box = s.DynamicBox("Box", new Vector3(0, 20, 0)));
        // 25 steps are 0.5 s, so free fall reaches about -4.9 m/s; the limit of -4 proves the box
        // was really moving before it is held.
        w.Steps(25);
        Assert.True(box.Velocity.Y < -4f);

        box.IsKinematic = true;
        var held = box.Transform.Position;
        Assert.Equal(Vector3.Zero, box.Velocity);
        w.Steps(50);
        Assert.Equal(held, box.Transform.Position);
        box.AddImpulse(new Vector3(0, 100, 0)); // pushes do not move a held body
        w.Steps(5);
        Assert.Equal(held, box.Transform.Position);

        box.Velocity = new Vector3(1, 0, 0); // it moves only at the velocity it is given
        w.Steps(50);
        // 1 m/s for 50 steps of 0.02 s is 1 m. Three decimals allow for rounding that adds up over
        // the steps, while Y must stay put because gravity does not pull a held body.
        Assert.Equal(held.X + 1f, box.Transform.Position.X, 3);
        Assert.Equal(held.Y, box.Transform.Position.Y, 5);

        box.IsKinematic = false;
        Assert.Equal(Vector3.Zero, box.Velocity);
        w.Steps(10);
        Assert.Equal(0f, box.Velocity.X);
        // Ten steps of gravity give 1.96 m/s and nine give 1.77, so a band from 1.96 down to 1.67
        // takes either but not the speed the box had before it was held.
        Assert.InRange(box.Velocity.Y, -9.81f * 0.2f - 1e-3f, -9.81f * 0.17f); // falling from rest again (gravity acts a step late)
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_body_made_kinematic_before_its_scene_is_built_starts_held()
    {
        Body box = null!;
        var w = CoreKit.Loaded(s =>
        {
            box = s.DynamicBox("Box", new Vector3(0, 3, 0));
            box.IsKinematic = true;
        });
        w.Steps(20);
        // Twenty steps of free fall would drop the box by nearly 0.8 m, so exact equality shows
        // gravity never had a step to act in.
        Assert.Equal(new Vector3(0, 3, 0), box.Transform.Position);
    }

    [Fact]
    public void Teleport_puts_the_body_at_the_pose_with_the_velocity_given_and_no_smear()
    {
        Body box = null!;
        var w = CoreKit.Loaded(s =>
        {
            s.Ground();
            box = s.DynamicBox("Box", new Vector3(0, 5, 0));
        });
        w.Steps(10);
        // Ten steps gave the box falling speed and this gives it spin, so the zeros asserted after
        // the teleport show both being cleared when no velocity is passed.
        box.AngularVelocity = new Vector3(0, 3, 0);

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        box.Teleport(new Vector3(30, 4, -7), turn);
        Assert.Equal(new Vector3(30, 4, -7), box.Transform.Position);
        Assert.Equal(Vector3.Zero, box.Velocity);
        Assert.Equal(Vector3.Zero, box.AngularVelocity);
        w.Frames(1, 0.01); // half a step: drawing would blend, but there is nothing to blend from
        Assert.Equal(new Vector3(30, 4, -7), box.InterpolatedPose.Position);
        Assert.True(Quaternion.Dot(turn, box.InterpolatedPose.Rotation) > 0.99999f);

        box.Teleport(new Vector3(0, 1, 0), Quaternion.Identity, velocity: new Vector3(2, 0, 0));
        w.Frames(1, 0.01);
        // Only X is compared: two frames of 0.01 s can complete a step, and gravity then changes
        // Y.
        Assert.Equal(2f, box.Velocity.X, 5);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Moving_the_transform_from_outside_moves_the_body_there()
    {
        Body box = null!;
        var w = CoreKit.Loaded(s => box = s.DynamicBox("Box", new Vector3(0, 5, 0)));
        w.Steps(10);
        var v = box.Velocity;
        box.Transform.Position = new Vector3(50, 100, 0);
        // The transform was written directly, with no call to the body, so the step has to pick up
        // the new place. After 0.2 s of falling the box drops only about 0.04 m in one step, hence
        // a Y just under 100.
        w.Steps(1);
        Assert.Equal(50f, box.Transform.Position.X, 4);
        Assert.InRange(box.Transform.Position.Y, 99f, 100f);
        Assert.True(box.Velocity.Y < v.Y); // kept falling: velocity carries over
    }

    [Fact]
    public void Static_scenery_stops_a_body_and_follows_its_transform_when_moved()
    {
        Body box = null!;
        SceneObject wall = null!;
        var w = CoreKit.Loaded(s =>
        {
            s.Ground();
            wall = s.StaticBox("Wall", new Vector3(5, 1, 0), new Vector3(1, 2, 10));
            box = s.DynamicBox("Box", new Vector3(0, 0.5f, 0));
            box.Friction = 0;
        });
        box.Velocity = new Vector3(8, 0, 0);
        w.Steps(100);
        // The box is half a metre from centre to side, so touching that face puts its centre at
        // 4.0; unhindered it would have gone 16 m in these 100 steps.
        Assert.InRange(box.Transform.Position.X, 3.9f, 4.05f); // against the wall's face at x = 4.5
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f); // and on the ground, not through it

        // Scenery moved by the game moves in the simulation too.
        wall.Transform.Position = new Vector3(5, 1, 50);
        box.Velocity = new Vector3(8, 0, 0);
        w.Steps(50);
        // Beyond x = 6 the whole box is past the wall's old far face at 5.5, so the collider
        // cannot have been left behind.
        Assert.True(box.Transform.Position.X > 6f, $"box at {box.Transform.Position}");
    }

    [Fact]
    public void Scenery_sleeps_from_the_first_step_and_still_stops_what_falls_on_it()
    {
        Body box = null!;
        var w = CoreKit.Loaded(s =>
        {
            s.Ground();
            // The posts stand 3 m apart in 10 rows of 20, starting at x = 20, so the box at the
            // origin lands on bare ground. With the ground they make 201 static pieces.
            for (int i = 0; i < 200; i++) s.StaticBox($"Post{i}", new Vector3(20 + i % 20 * 3, 1, 20 + i / 20 * 3), Vector3.One);
            box = s.DynamicBox("Box", new Vector3(0, 3, 0));
        });
        w.Steps(2);
        Assert.Equal(1, w.Physics.AwakeBodies); // the falling box, not the 201 pieces of scenery
        w.Steps(100);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Scenery_packed_side_by_side_hands_the_narrow_phase_no_pairs_of_its_own()
    {
        // Kerb stones laid touching: each overlaps its neighbours, which the broad phase must not keep
        // handing on once the scenery sleeps; only what the falling box is near stays paired.
        Body box = null!;
        var w = CoreKit.Loaded(s =>
        {
            s.Ground();
            // Unit boxes one metre apart share faces: 10 rows of 20 give 370 face-to-face
            // neighbours, and each kerb also stands on the ground. A broad phase that kept those
            // pairs would far exceed the limit of 2 below.
            for (int i = 0; i < 200; i++) s.StaticBox($"Kerb{i}", new Vector3(20 + i % 20, 0.5f, 20 + i / 20), Vector3.One);
            box = s.DynamicBox("Box", new Vector3(0, 3, 0));
        });
        w.Steps(2);
        Assert.InRange(w.Physics.PotentialPairs, 0, 2);
        w.Steps(100);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Hidden_scenery_and_bodies_leave_the_simulation_and_come_back_when_shown()
    {
        Body box = null!;
        SceneObject ground = null!;
        var w = CoreKit.Loaded(s =>
        {
            ground = s.Ground();
            box = s.DynamicBox("Box", new Vector3(0, 0.5f, 0));
        });
        w.Steps(10);
        Assert.Equal((1, 1), (w.Physics.BodyCount, w.Physics.StaticCount));

        box.Object.SetActive(false);
        w.Steps(1);
        Assert.Equal(0, w.Physics.BodyCount);
        ground.SetActive(false);
        w.Steps(1);
        Assert.Equal(0, w.Physics.StaticCount);
        Assert.False(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 20, out _));

        box.Object.SetActive(true);
        w.Steps(25); // no ground: it falls
        // From rest at 0.5, 25 steps fall about 1.2 m. Below -0.5 the box's top is under y = 0, so
        // the next ray meets the ground's face before the box.
        Assert.True(box.Transform.Position.Y < -0.5f);
        ground.SetActive(true);
        // No step runs between showing the ground and this cast, so a ray must find a collider as
        // soon as it is shown.
        Assert.True(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Equal("Ground", hit.Object.Name);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void Drag_takes_its_share_of_speed_each_step_and_none_means_none(float drag)
    {
        Body box = null!;
        var w = CoreKit.Loaded(s =>
        {
            box = s.DynamicBox("Box", Vector3.Zero);
            box.UseGravity = false;
            box.Drag = drag;
        });
        box.Velocity = new Vector3(10, 0, 0);
        w.Steps(50);
        // Each step divides the speed by 1 + drag * 0.02. For drag 0.5 that is 1.01, and 10 /
        // 1.01^50 is about 6.08; for 3 it is 1.06, leaving about 0.54; for 0 the speed stays 10.
        float expected = 10f * MathF.Pow(1f / (1f + drag * 0.02f), 50);
        Assert.Equal(expected, box.Velocity.X, 3);
    }

    [Fact]
    public void Frozen_rotation_keeps_a_body_from_turning_about_the_frozen_axes()
    {
        Body free = null!, yawOnly = null!, locked = null!;
        var w = CoreKit.Loaded(s =>
        {
            free = s.DynamicBox("Free", new Vector3(0, 0, 0));
            yawOnly = s.DynamicBox("YawOnly", new Vector3(10, 0, 0));
            yawOnly.FrozenRotation = RotationAxes.XZ;
            locked = s.DynamicBox("Locked", new Vector3(20, 0, 0));
            locked.FrozenRotation = RotationAxes.All;
            foreach (var b in new[] { free, yawOnly, locked }) b.UseGravity = false;
        });
        // The turning push is the offset crossed with the impulse: (0.5, 0.4, 0.5) x (0.3, 1, 0.7)
        // = (-0.22, -0.20, 0.38). No part is zero, so an axis that does not turn was held by its
        // freeze.
        foreach (var b in new[] { free, yawOnly, locked })
        {
            // An off-centre blow that would spin it about every axis.
            b.AddImpulseAtPosition(new Vector3(0.3f, 1f, 0.7f), b.Transform.Position + new Vector3(0.5f, 0.4f, 0.5f));
        }
        w.Steps(20);
        Vector3 Spin(Body b) => b.AngularVelocity;
        Assert.True(MathF.Abs(Spin(free).X) > 0.1f && MathF.Abs(Spin(free).Z) > 0.1f);
        Assert.Equal(0f, Spin(yawOnly).X);
        Assert.Equal(0f, Spin(yawOnly).Z);
        Assert.True(MathF.Abs(Spin(yawOnly).Y) > 0.1f);
        Assert.Equal(Vector3.Zero, Spin(locked));
        Assert.Equal(Quaternion.Identity, locked.Transform.Rotation);
        Assert.True(locked.Velocity.Y > 0.5f); // the blow still moves it
    }

    [Fact]
    public void Forces_act_in_the_step_they_are_given_and_impulses_at_once()
    {
        Body box = null!;
        var w = CoreKit.Loaded(s =>
        {
            box = s.DynamicBox("Box", Vector3.Zero, mass: 2f);
            box.UseGravity = false;
        });
        w.Steps(1);
        box.AddForce(new Vector3(100, 0, 0)); // 50 m/s² for one step
        w.Steps(1);
        Assert.Equal(1f, box.Velocity.X, 4);
        box.AddImpulse(new Vector3(0, 0, -4)); // 2 m/s
        w.Steps(1);
        Assert.Equal(-2f, box.Velocity.Z, 4);
        Assert.Equal(1f, box.Velocity.X, 4); // the force was for one step only
    }

    [Fact]
    public void Drawing_blends_the_last_two_steps_for_the_body_and_everything_under_it()
    {
        Body box = null!;
        SceneObject wheel = null!;
        var w = CoreKit.Loaded(s =>
        {
            box = s.DynamicBox("Box", Vector3.Zero);
            box.UseGravity = false;
            wheel = box.Object.CreateChild("Wheel");
            wheel.Transform.LocalPosition = new Vector3(1, 0, 0);
        });
        box.Velocity = new Vector3(10, 0, 0);
        // This frame is exactly one step, taking the box from 0 to 0.2. The next leaves the clock
        // half a step on, and drawing blends those two poses half-way, to 0.1; the wheel, one
        // metre out, is drawn at 1.1.
        w.Frames(1, 0.02);
        w.Frames(1, 0.01); // no step: half-way to the next one
        Assert.Equal(0.2f, box.Transform.Position.X, 4); // logic reads the latest step
        Assert.Equal(0.1f, box.InterpolatedPose.Position.X, 4);
        Assert.Equal(1.1f, w.Physics.DrawMatrix(wheel.Transform).Translation.X, 4);
        Assert.Equal(0.1f, w.Physics.DrawMatrix(box.Transform).Translation.X, 4);

        var still = w.CreateObject("Still");
        still.Transform.Position = new Vector3(3, 4, 5);
        // Without a body there is no pair of poses to blend, so the draw matrix must equal the
        // object's own world matrix exactly.
        Assert.Equal(still.Transform.LocalToWorld, w.Physics.DrawMatrix(still.Transform));
    }

    [Fact]
    public void A_body_added_under_scenery_takes_its_colliders_and_gives_them_back_when_removed()
    {
        SceneObject crate = null!;
        var w = CoreKit.Loaded(s =>
        {
            s.Ground();
            crate = s.StaticBox("Crate", new Vector3(0, 3, 0), Vector3.One);
        });
        w.Steps(5);
        Assert.Equal((0, 2), (w.Physics.BodyCount, w.Physics.StaticCount));

        // The tuples read (bodies, statics): with a body added, the crate's collider leaves the
        // static side and belongs to the body; disabling the body hands it back.
        var body = crate.AddComponent<Body>();
        w.Steps(60);
        Assert.Equal((1, 1), (w.Physics.BodyCount, w.Physics.StaticCount));
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f); // it fell

        body.Enabled = false;
        w.Steps(1);
        Assert.Equal((0, 2), (w.Physics.BodyCount, w.Physics.StaticCount));
        Assert.True(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal("Crate", hit.Object.Name);
        Assert.Null(hit.Body);
    }

    [Fact]
    public void Scenery_moved_by_itself_or_with_its_parent_collides_where_it_now_stands()
    {
        SceneObject crate = null!, holder = null!;
        var w = CoreKit.Loaded(s =>
        {
            holder = s.Create("Holder");
            crate = s.StaticBox("Crate", new Vector3(0, 1, 0), Vector3.One);
            crate.Transform.SetParent(holder.Transform, keepWorldPose: true);
        });
        w.Steps(3);
        bool HitAt(float x) => w.Physics.Raycast(new Vector3(x, 5, 0), -Vector3.UnitY, 10, out var hit) && hit.Object == crate;
        Assert.True(HitAt(0));

        // Many quiet steps, then a move: the next step has it in its new place.
        w.Steps(30);
        crate.Transform.Position = new Vector3(6, 1, 0);
        w.Steps(1);
        Assert.True(HitAt(6));
        Assert.False(HitAt(0));

        // The crate sits at x = 6 under a holder at the origin, so moving the holder by -10
        // carries it to -4 although its own local position is unchanged.
        holder.Transform.Position = new Vector3(-10, 0, 0);
        w.Steps(1);
        Assert.True(HitAt(-4));
        Assert.False(HitAt(6));
    }

    [Fact]
    public void Refused_requests_log_a_line_and_change_nothing()
    {
        Body box = null!;
        var w = CoreKit.Loaded(s => box = s.DynamicBox("Box", Vector3.Zero));
        w.Steps(1);
        var pos = box.Transform.Position;
        box.Mass = -1;
        box.Velocity = new Vector3(float.NaN, 0, 0);
        box.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        box.Teleport(Vector3.Zero, default);
        box.MoveTo(Vector3.One, Quaternion.Identity); // not kinematic
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.Zero, 10, out _));
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitX, float.NaN, out _));
        w.Steps(1);
        Assert.Equal(1f, box.Mass);
        // The box falls on as if nothing had been asked; a NaN velocity or infinite force let
        // through would have left a position that is not finite.
        Assert.True(float.IsFinite(box.Transform.Position.Y) && box.Transform.Position.Y < pos.Y);
        // Mass, velocity, force, Teleport, MoveTo and the two ray casts make seven refusals, one
        // line each.
        Assert.Equal(7, w.Log.Lines.Count(l => l.Contains("refused")));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_collider_without_volume_is_logged_once_and_touches_nothing()
    {
        SceneObject flat = null!;
        var w = CoreKit.Loaded(s =>
        {
            flat = s.StaticBox("Flat", Vector3.Zero, new Vector3(1, 0, 1));
            var hull = s.Create("Hull").AddComponent<ConvexCollider>();
            hull.Points = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }; // a triangle
        });
        w.Steps(3);
        // Refreshing the flat box must not produce a second line: Assert.Single fails on two
        // matches as well as on none.
        flat.GetComponent<BoxCollider>()!.Refresh();
        w.Steps(3);
        Assert.Equal(0, w.Physics.StaticCount);
        Assert.Single(w.Log.Lines, l => l.Contains("'Flat'") && l.Contains("no volume"));
        Assert.Single(w.Log.Lines, l => l.Contains("'Hull'") && l.Contains("no volume"));
        Assert.Empty(w.Errors);
    }
}
