/*
 * Checks that the simulation repeats bit for bit. Build makes a fresh world with a ramp, a pile of
 * crates and a driven car; Run steps it until the car's Weaver has counted the wanted fixed steps,
 * then reads each body's pose and velocity as raw bits. The test compares two runs at one frame
 * length with a third at a shorter one, so the fixed steps, not the frames, must decide the
 * outcome.
 */
using System.Numerics;
using Fareway.Engine.Tests.Core;

namespace Fareway.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    /// <summary>Drives a body in a weaving line with forces worked out from its own state each fixed step.</summary>
    sealed class Weaver : Behaviour
    {
        public int Steps;
        protected internal override void OnFixedUpdate()
        {
            var body = GetComponent<Body>()!;
            Steps++;
            // The phase comes from the step count, not a clock, so steering is the same at every
            // frame rate; at 0.05 rad a step one full swing takes about 126 steps.
            float steer = MathF.Sin(Steps * 0.05f);
            var fwd = Transform.Forward;
            body.AddForceAtPosition(fwd * 6000f + Transform.Right * steer * 3000f, Transform.TransformPoint(new Vector3(0, 0, -1.5f)));
            // The ray's result feeds a force, so a cast that varied between runs would show up in
            // the poses.
            if (Physics().Raycast(Transform.Position, -Vector3.UnitY, 3f, RayFilter.Except(body), out var hit))
                body.AddForce(hit.Normal * 2000f);
        }

        PhysicsSystem Physics() => World.Physics;
    }

    static (World World, List<Body> Bodies, Weaver Driver) Build()
    {
        var bodies = new List<Body>();
        Weaver driver = null!;
        var w = CoreKit.Loaded(s =>
        {
            s.Ground();
            var ramp = s.Create("Ramp");
            ramp.Transform.Position = new Vector3(0, 0, -25);
            ramp.AddComponent<ConvexCollider>().Points = ConvexCollider.Ramp(6, 10, 1.5f);
            for (int i = 0; i < 30; i++)
                bodies.Add(s.DynamicBox($"Crate{i}", new Vector3((i % 5) * 1.05f - 2f, 0.5f + (i / 5) * 1.02f, -40), mass: 30f));
            var car = s.DynamicBox("Car", new Vector3(0, 1, 0), mass: 1200f, size: new Vector3(1.8f, 1.2f, 4f));
            car.CenterOfMass = new Vector3(0, -0.3f, 0);
            car.Drag = 0.05f;
            driver = car.Object.AddComponent<Weaver>();
            // The car goes in last; the test finds it as bodies[^1].
            bodies.Add(car);
        });
        return (w, bodies, driver);
    }

    static List<uint> Run(double frame, int steps)
    {
        var (w, bodies, driver) = Build();
        while (driver.Steps < steps) w.Step(frame);
        // Frames of 1/60 s are shorter than a step, so 400 steps need about 480 frames. The exact
        // count fails if a frame ran past the target.
        Assert.Equal(steps, driver.Steps);
        Assert.Empty(w.Errors);
        var bits = new List<uint>();
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            var q = b.Transform.Rotation;
            var v = b.Velocity;
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z })
                bits.Add(BitConverter.SingleToUInt32Bits(f));
        }
        return bits;
    }

    [Fact]
    public void The_same_inputs_give_bit_identical_poses_whatever_the_frame_rate()
    {
        var first = Run(0.02, 400);
        var again = Run(0.02, 400);
        var sixty = Run(1.0 / 60, 400);
        Assert.Equal(first, again);
        Assert.Equal(first, sixty);

        // And the run did something worth comparing: the car drove off and the pile was hit or not, but moved.
        var (w, bodies, _) = Build();
        w.Steps(400);
        Assert.True(Vector3.Distance(bodies[^1].Transform.Position, new Vector3(0, 1, 0)) > 20f);
    }
}
