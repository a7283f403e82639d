/*
 * Checks an orbit camera: its angle clamp, its starting pose, drags held to its limits, its own
 * turning, and when a drag ends. The nested Orbit fixture registers and loads a small scene whose
 * stretched, clear image passes pointer events to the camera. Tests then set the pointer and run
 * frames through Down, MoveTo and Up, so every pointer change is followed by at least one frame.
 * Rotation.isDrag belongs to the class and not to one camera, so it must be read while no other
 * camera is being dragged.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Frontend;
using Fareway.TestKit;

namespace Fareway.Game.Tests;

public class RotationTests
{
    /// <summary>
    /// Beyond a full circle one turn is added or taken off before the limits apply: -370 becomes
    /// -10 and 370 becomes 10. With -730 one turn leaves -370, which the wide limits let through.
    /// </summary>
    [Theory]
    [InlineData(30, -20, 80, 30)]
    [InlineData(100, -20, 80, 80)]
    [InlineData(-50, -20, 80, -20)]
    [InlineData(-370, -20, 80, -10)]
    [InlineData(370, -20, 80, 10)]
    [InlineData(-730, -1000, 1000, -370)] // wrapped once only
    [InlineData(50, 60, 40, 60)]          // crossed limits: the lower one wins
    public void ClampAngle_wraps_once_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, Rotation.ClampAngle(angle, min, max), 3);

    /// <summary>A camera with the class's own settings orbiting a target, with a drag area over the whole screen.</summary>
    sealed class Orbit : IDisposable
    {
        public readonly GameWorld G = new();
        /// <summary>
        /// Filled by the scene builder and not by the constructor itself, so Cam and Target are
        /// null until G.Load has run it.
        /// </summary>
        public Rotation Cam = null!;
        public SceneObject Target = null!;

        public Orbit(float rotationSpeed = 0f, float startPitch = -10f, float startYaw = 30f)
        {
            G.World.Scenes.Register("OrbitFixture", s =>
            {
                Target = s.Create("Target");
                Target.Transform.Position = new Vector3(1, 0.5f, -2);
                var cam = s.Create("Cam");
                cam.Transform.Rotation = MathUtil.FromEulerDegrees(startPitch, startYaw, 0);
                Cam = cam.AddComponent<Rotation>();
                Cam.target = Target;
                Cam.rotationSpeed = rotationSpeed;
                var canvas = Canvas.Create(s, "Canvas");
                var area = UiRect.Create(canvas.Object, "DragArea").Stretch().Object;
                area.AddComponent<Image>().Color = Color.Clear;
                Cam.Listen(area.AddComponent<PointerTrigger>());
            });
            // Loading runs the builder registered above; registering alone creates no objects.
            G.Load("OrbitFixture");
        }

        public void Frame() => G.Host.RunFrames(1);

        public void Down(float x, float y)
        {
            G.World.Input.SetPointerPosition(new Vector2(x, y));
            G.World.Input.SetPointerButton(PointerButton.Left, true);
            Frame();
        }

        public void MoveTo(float x, float y, int steps = 10)
        {
            // Read once before the loop, since the loop moves the pointer itself. Counting from 1
            // to steps makes the last frame land exactly on the target: 600 to 604 in 5 steps
            // moves 0.8 a frame.
            var from = G.World.Input.PointerPosition;
            for (int i = 1; i <= steps; i++)
            {
                G.World.Input.SetPointerPosition(Vector2.Lerp(from, new Vector2(x, y), i / (float)steps));
                Frame();
            }
        }

        public void Up()
        {
            G.World.Input.SetPointerButton(PointerButton.Left, false);
            Frame();
        }

        public void Dispose() => G.Dispose();
    }

    [Fact]
    public void The_camera_starts_from_its_own_angles_and_faces_the_target_from_its_distance()
    {
        using var o = new Orbit();
        // The fixture's pitch of -10 comes back as an elevation of +10, the sign turned round,
        // while the yaw of 30 is kept as it is.
        Assert.Equal(10f, o.Cam.y, 2);
        Assert.Equal(30f, o.Cam.x, 2);
        var t = o.Cam.Transform;
        var toTarget = o.Target.Transform.Position - t.Position;
        Assert.Equal(o.Cam.distance, toTarget.Length(), 2);
        Assert.True(Vector3.Dot(Vector3.Normalize(toTarget), t.Forward) > 0.999f);
        Assert.True(t.Position.Y > o.Target.Transform.Position.Y, "a positive elevation looks down from above");
    }

    [Fact]
    public void Dragging_far_up_stops_at_the_lowest_elevation_and_far_down_at_the_highest()
    {
        using var o = new Orbit();
        o.Down(640, 600);
        // Y grows down the screen, so going from 600 to 20 is a drag upwards. It is long enough to
        // run into the limit, where y must stay.
        o.MoveTo(700, 20, 30);
        Assert.True(Rotation.isDrag);
        Assert.Equal(o.Cam.yMinLimit, o.Cam.y, 3);
        Assert.True(o.Cam.x > 30f);
        o.MoveTo(600, 700, 30);
        Assert.Equal(o.Cam.yMaxLimit, o.Cam.y, 3);
        o.Up();
    }

    [Fact]
    public void Without_a_drag_the_camera_turns_by_its_speed_and_stands_still_at_zero()
    {
        using var still = new Orbit(rotationSpeed: 0f);
        var pose = still.Cam.Transform.Position;
        still.G.Run(2);
        // Compared without a tolerance: at speed zero not even a rounding drift is allowed.
        Assert.Equal(pose, still.Cam.Transform.Position);

        using var turning = new Orbit(rotationSpeed: 1f);
        float x0 = turning.Cam.x;
        turning.G.Run(2);
        // 1 x 250 x 0.02 = 5 degrees a second.
        Assert.Equal(x0 + 10f, turning.Cam.x, 1);
    }

    [Fact]
    public void A_release_after_a_one_axis_move_ends_the_drag_at_once_and_a_diagonal_one_a_tick_later()
    {
        using var o = new Orbit();
        o.Down(600, 300);
        // Moves 4 across and 30 down, which counts as one axis, so the frame of the release
        // already ends the drag. The 40 by 40 move further down counts as diagonal and leaves
        // isDrag true after that frame.
        o.MoveTo(604, 330, 5);
        Assert.True(Rotation.isDrag);
        o.Up();
        Assert.False(Rotation.isDrag);
        Assert.Equal(4f, o.Cam.xMouseMoved, 3);
        Assert.Equal(30f, o.Cam.yMouseMoved, 3);

        o.Down(600, 300);
        o.MoveTo(640, 340, 5);
        o.Up();
        Assert.True(Rotation.isDrag);
        o.Frame();
        o.Frame();
        Assert.False(Rotation.isDrag);
        // Once the drag is over the camera is back to turning by itself (here: not at all).
        float x = o.Cam.x;
        o.G.Run(0.5);
        Assert.Equal(x, o.Cam.x);
    }
}
