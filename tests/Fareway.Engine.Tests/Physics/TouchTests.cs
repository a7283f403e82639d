/*
 * Checks the contact and trigger callbacks that objects hear when they meet and part. Recorders on
 * the objects write lines such as "Gate.Enter:Ball" into _calls, a test steps the world, and Take
 * hands over the touch lines and empties the list, so an assertion covers only the steps since the
 * last take. Solid touches are heard as Begin and End, triggers as Enter, Stay and Exit. Some
 * tests also compare the lines with the touching state kept in w.Contacts.
 */
using System.Numerics;
using Fareway.Engine.Tests.Core;
using Fareway.TestKit;

namespace Fareway.Engine.Tests.Physics;

public sealed class TouchTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the list starts empty and is
    /// not shared between tests.
    /// </summary>
    readonly List<string> _calls = new();

    /// <summary>The touch callbacks heard since the last take (lifecycle calls left out).</summary>
    List<string> Take()
    {
        // ToList copies the touch lines before Clear empties the list they are read from; a
        // deferred query would come back empty.
        var list = _calls.Where(c => c.Contains(':')).ToList();
        _calls.Clear();
        return list;
    }

    [Fact]
    public void A_ball_falling_through_a_trigger_enters_stays_each_step_and_exits_and_is_not_slowed()
    {
        Body ball = null!;
        SceneObject gate = null!;
        var w = CoreKit.Loaded(s =>
        {
            // The gate fills y 4.5 to 5.5. A ball of radius 0.25 dropped from 8 reaches its top
            // after about 34 steps and leaves its bottom after about 44, so 80 steps see the whole
            // passage.
            gate = s.StaticBox("Gate", new Vector3(0, 5, 0), new Vector3(4, 1, 4), trigger: true);
            gate.Record(_calls);
            ball = s.Ball("Ball", new Vector3(0, 8, 0), 0.25f);
            ball.Object.Record(_calls);
        });

        var inside = new List<int>();
        for (int step = 0; step < 80; step++)
        {
            w.Steps(1);
            if (w.Contacts.IsTouching(gate, ball.Object)) inside.Add(step);
        }
        var calls = Take();

        Assert.Equal(1, calls.Count(c => c == "Gate.Enter:Ball"));
        Assert.Equal(1, calls.Count(c => c == "Ball.Enter:Gate"));
        Assert.Equal(1, calls.Count(c => c == "Gate.Exit:Ball"));
        Assert.Equal(1, calls.Count(c => c == "Ball.Exit:Gate"));
        // Stay every step it was inside, on both sides, and between enter and exit only.
        Assert.Equal(inside.Count, calls.Count(c => c == "Gate.Stay:Ball"));
        Assert.Equal(inside.Count, calls.Count(c => c == "Ball.Stay:Gate"));
        Assert.True(inside.Count >= 3, $"inside for {inside.Count} steps");
        // If it was inside from step 34 to 43, then 43 - 34 + 1 = 10 equals the count; one missed
        // step in between would make the span longer than the count.
        Assert.Equal(inside.Count, inside[^1] - inside[0] + 1); // one unbroken stretch
        Assert.True(calls.IndexOf("Gate.Enter:Ball") < calls.IndexOf("Gate.Stay:Ball"));
        Assert.True(calls.LastIndexOf("Gate.Stay:Ball") < calls.IndexOf("Gate.Exit:Ball"));

        // Free fall from rest for 80 steps: a trigger pushes nothing.
        Assert.InRange(ball.Velocity.Y, -9.81f * 1.6f - 0.1f, -9.81f * 1.6f * 0.95f);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_box_landing_on_the_ground_begins_one_contact_that_ends_when_lifted_away()
    {
        Body box = null!;
        var w = CoreKit.Loaded(s =>
        {
            s.Ground().Record(_calls);
            box = s.DynamicBox("Box", new Vector3(0, 2, 0));
            box.Object.Record(_calls);
        });
        w.Steps(100);
        // Sorting makes it irrelevant which side hears first, and comparing the whole list also
        // catches a second Begin during the steps at rest.
        Assert.Equal(new[] { "Box.Begin:Ground", "Ground.Begin:Box" }, Take().Order());
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f); // resting on the top face

        box.Teleport(new Vector3(0, 10, 0), Quaternion.Identity);
        w.Steps(2);
        Assert.Equal(new[] { "Box.End:Ground", "Ground.End:Box" }, Take().Order());
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_body_held_kinematic_and_let_go_again_ends_its_contact_and_begins_it_anew()
    {
        // Kinematic bodies' contact lists are passed over (the library lists a contact on its dynamic
        // body too): a body taken and let go must still be heard leaving the ground and landing again.
        Body box = null!;
        var w = CoreKit.Loaded(s =>
        {
            s.Ground().Record(_calls);
            box = s.DynamicBox("Box", new Vector3(0, 0.5f, 0));
            box.Object.Record(_calls);
        });
        w.Steps(50);
        Assert.Equal(new[] { "Box.Begin:Ground", "Ground.Begin:Box" }, Take().Order());
        box.IsKinematic = true;
        // The box does not move here; being held is what ends the contact.
        w.Steps(50);
        Assert.Equal(new[] { "Box.End:Ground", "Ground.End:Box" }, Take().Order());
        box.IsKinematic = false;
        w.Steps(50);
        Assert.Equal(new[] { "Box.Begin:Ground", "Ground.Begin:Box" }, Take().Order());
        box.IsKinematic = true;
        // The box is lifted while held, then let go 4.5 m above its resting height, a fall of
        // about 48 steps. The list must hold one end from the hold and one begin from the landing,
        // with nothing added by the move.
        box.MoveTo(new Vector3(0, 5, 0), Quaternion.Identity);
        w.Steps(3);
        box.IsKinematic = false;
        w.Steps(150);
        Assert.Equal(new[] { "Box.End:Ground", "Ground.End:Box", "Box.Begin:Ground", "Ground.Begin:Box" }.Order(), Take().Order());
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_solid_child_collider_speaks_for_its_body_and_a_trigger_child_for_itself()
    {
        Body car = null!;
        var w = CoreKit.Loaded(s =>
        {
            s.Ground().Record(_calls);
            s.StaticBox("Bay", new Vector3(0, 0.5f, 0), new Vector3(6, 1, 6), trigger: true).Record(_calls);
            var root = s.Create("Car");
            root.Transform.Position = new Vector3(0, 1.5f, 0);
            // The body sits on the root while the solid collider is on the Hull child, so touches
            // of the hull have to be reported under the root's name, Car.
            car = root.AddComponent<Body>();
            car.Mass = 1000;
            var hull = root.CreateChild("Hull");
            // The hull's bottom starts at 1.5 - 0.5 - 0.4 = 0.6, so the car falls 0.6 m and its
            // root, with the sensor, comes to rest near 0.9, under the bay's top at 1.
            hull.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            hull.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.8f, 4f);
            var sensor = root.CreateChild("Sensor");
            sensor.AddComponent<SphereCollider>().IsTrigger = true;
            sensor.Record(_calls);
            root.Record(_calls);
        });
        w.Steps(60);
        var calls = Take();
        Assert.Contains("Ground.Begin:Car", calls);
        Assert.Contains("Car.Begin:Ground", calls);
        Assert.Contains("Bay.Enter:Car", calls);
        Assert.Contains("Car.Enter:Bay", calls);
        Assert.DoesNotContain(calls, c => c.StartsWith("Hull") || c.EndsWith(":Hull"));
        // The sensor on the car is a trigger of its own: it meets the bay as itself, never as the car.
        Assert.Contains("Sensor.Enter:Bay", calls);
        Assert.Contains("Bay.Enter:Sensor", calls);
        Assert.DoesNotContain(calls, c => c.StartsWith("Sensor") && !c.EndsWith(":Bay"));
        Assert.Equal(1, w.Physics.BodyCount);
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// Removes its own object from inside the touch it hears, solid or trigger, by hiding or
    /// destroying it, so the change comes while callbacks are being handed out.
    /// </summary>
    sealed class DestroyOnTouch : Behaviour
    {
        public bool Hide;
        protected internal override void OnContactBegin(SceneObject other) => Go();
        protected internal override void OnTriggerEnter(SceneObject other) => Go();

        void Go()
        {
            if (Hide) Object.SetActive(false);
            else World.Destroy(Object);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_body_destroyed_or_hidden_inside_its_own_callback_gets_one_end_and_nothing_after(bool trigger, bool hide)
    {
        Body box = null!;
        SceneObject floor = null!;
        var w = CoreKit.Loaded(s =>
        {
            // Either floor is reached within the 60 steps: the box's bottom starts at 0.7, the
            // trigger's top is at 0.5 and the solid ground's at 0.
            floor = trigger
                ? s.StaticBox("Floor", new Vector3(0, 0, 0), new Vector3(10, 1, 10), trigger: true)
                : s.Ground("Floor");
            floor.Record(_calls);
            box = s.DynamicBox("Box", new Vector3(0, 1.2f, 0));
            box.Object.Record(_calls);
            box.Object.AddComponent<DestroyOnTouch>().Hide = hide;
        });
        w.Steps(60);

        var (begin, end) = trigger ? ("Enter", "Exit") : ("Begin", "End");
        var calls = Take();
        // The box heard its begin, then went; the floor heard begin and end, once each, and nothing followed.
        Assert.Equal(new[] { $"Box.{begin}:Floor", $"Floor.{begin}:Box" }, calls.Take(2).Order());
        // The box is gone by then, so only the floor hears the end; comparing the whole remainder
        // also rules out a Stay or a second begin after it.
        Assert.Equal(new[] { $"Floor.{end}:Box" }, calls.Skip(2));
        Assert.False(w.Contacts.IsTouching(floor, box.Object));
        Assert.Equal(0, w.Physics.BodyCount);
        Assert.Empty(w.Errors);

        if (!hide) return;
        // Shown again where it still lies, it touches anew (and goes again).
        box.Object.GetComponent<DestroyOnTouch>()!.Enabled = false;
        // With its DestroyOnTouch disabled first, the box stays this time, so the new touch is
        // still there after three steps.
        box.Object.SetActive(true);
        w.Steps(3);
        Assert.Contains($"Floor.{begin}:Box", Take());
        Assert.True(w.Contacts.IsTouching(floor, box.Object));
    }

    [Fact]
    public void Kinematic_traffic_driven_into_a_static_trigger_is_reported_and_pushes_a_dynamic_box()
    {
        Body traffic = null!, crate = null!;
        SceneObject stopZone = null!;
        var w = CoreKit.Loaded(s =>
        {
            s.Ground();
            stopZone = s.StaticBox("StopZone", new Vector3(6, 1, 0), new Vector3(2, 2, 4), trigger: true);
            stopZone.Record(_calls);
            traffic = s.DynamicBox("Traffic", new Vector3(0, 0.76f, 0), size: new Vector3(2, 1.5f, 2));
            traffic.IsKinematic = true;
            traffic.Object.Record(_calls);
            crate = s.DynamicBox("Crate", new Vector3(3, 0.5f, 0), mass: 20f);
        });
        w.Steps(5);
        for (int i = 0; i < 100; i++)
        {
            var p = traffic.Transform.Position;
            // Each pass sends it 0.1 m on, then steps once. With a half-width of 1 and a zone from
            // 5 to 7, it enters near x = 4 and is out past x = 8, before the run ends at 10.
            traffic.MoveTo(p + new Vector3(5f * (float)PhysicsKit.Step, 0, 0), Quaternion.Identity);
            w.Steps(1);
        }
        var calls = Take();
        Assert.InRange(traffic.Transform.Position.X, 9.9f, 10.1f); // 5 m/s for 2 s, exactly where it was sent
        Assert.Equal(0.76f, traffic.Transform.Position.Y, 3); // kinematic: no gravity
        Assert.Contains("StopZone.Enter:Traffic", calls);
        Assert.Contains("Traffic.Enter:StopZone", calls);
        Assert.Contains("StopZone.Exit:Traffic", calls);
        Assert.True(crate.Transform.Position.X > 4f, $"crate at {crate.Transform.Position}"); // shoved ahead
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Resting_bodies_keep_their_touches_without_allocating_each_step()
    {
        // A stack and a row: several touches to sort and match against the last step's every step.
        var w = CoreKit.Loaded(s =>
        {
            s.Ground();
            s.DynamicBox("Low", new Vector3(0, 0.5f, 0));
            s.DynamicBox("High", new Vector3(0, 1.5f, 0));
            s.DynamicBox("Beside", new Vector3(3, 0.5f, 0));
        });
        w.Steps(100); // settled, the library's pools grown
        // The three touches are Low on Ground, High on Low and Beside on Ground. The count is
        // checked again after the measured steps, so the zero cannot come from a stack that fell
        // apart.
        Assert.Equal(3, w.Contacts.Active.Count);
        long least = AllocationProbe.LeastBytes(() => w.Steps(200));
        Assert.Equal(3, w.Contacts.Active.Count);
        Assert.Equal(0, least);
    }
}
