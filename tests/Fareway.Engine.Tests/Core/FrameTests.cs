/*
 * Checks the order of work inside a world frame, how frame time turns into fixed steps, and that
 * changes or exceptions in the middle of a frame do not upset the rest of it. Small behaviours and
 * systems log, count or throw in their callbacks, and the tests run a known number of frames and
 * compare the outcome. Many expected values rest on two rules: fixed steps are 0.02 s of scaled
 * time, while a frame is 1/60 s, and a requested scene load is carried out at the end of a frame.
 */
using System.Collections;

namespace Fareway.Engine.Tests.Core;

public sealed class FrameTests
{
    /// <summary>
    /// Writes to the same list as the components, so the place of the system hooks among the
    /// component callbacks can be compared.
    /// </summary>
    sealed class OrderSystem(List<string> calls) : IWorldSystem
    {
        public void FixedStep(World world) => calls.Add("Sys.Fixed");
        public void BeforeUpdate(World world) => calls.Add("Sys.Before");
        public void AfterLateUpdate(World world) => calls.Add("Sys.After");
    }

    /// <summary>
    /// Yields before it logs: starting the routine writes nothing, and each later frame adds one
    /// entry.
    /// </summary>
    static IEnumerator Ticks(List<string> calls)
    {
        while (true)
        {
            yield return null;
            calls.Add("Routine");
        }
    }

    [Fact]
    public void A_frame_runs_fixed_steps_then_updates_then_routines_then_late_steps()
    {
        var calls = new List<string>();
        SceneObject a = null!, b = null!;
        var w = CoreKit.Loaded(s =>
        {
            a = s.Create("A");
            a.AddComponent<Recorder>().Calls = calls;
            b = s.Create("B");
        });
        w.AddSystem(new OrderSystem(calls));
        // This frame is too short for a fixed step. The next one reaches 0.033 s in all and holds
        // exactly one, which the expected list depends on.
        w.Step(CoreKit.Frame);
        a.GetComponent<Recorder>()!.StartRoutine(Ticks(calls));
        w.Contacts.Begin(a, b, isTrigger: true);
        // Drops the startup callbacks and the trigger enter that Begin has just raised.
        calls.Clear();

        w.Step(CoreKit.Frame);
        Assert.Equal(new[]
        {
            "A.Fixed", "Sys.Fixed", "A.Stay:B",
            "Sys.Before", "A.Update", "Routine", "A.Late", "Sys.After",
        }, calls);
    }

    sealed class FixedCounter : Behaviour
    {
        public int Count;
        protected internal override void OnFixedUpdate() => Count++;
    }

    /// <summary>
    /// Steps are the scaled time divided by 0.02 s, rounded down: 3 frames make 0.05 s and 2 steps.
    /// Four frames at scale 0.3 come to exactly 0.02 s, and floating-point rounding must not lose
    /// that one step.
    /// </summary>
    [Theory]
    [InlineData(1f, 60, 50)]
    [InlineData(0.3f, 60, 15)]
    [InlineData(0f, 60, 0)]
    [InlineData(1f, 3, 2)]
    [InlineData(0.3f, 4, 1)]
    public void Fixed_steps_follow_scaled_time_at_fifty_a_second(float scale, int frames, int expected)
    {
        FixedCounter counter = null!;
        var w = CoreKit.Loaded(s => counter = s.Create("C").AddComponent<FixedCounter>());
        w.Time.TimeScale = scale;
        w.Frames(frames);
        Assert.Equal(expected, counter.Count);
    }

    /// <summary>
    /// The cap comes before the scale: 1 s becomes 1/3 s, then x 0.3 gives 0.1 s and 5 steps, where
    /// scaling first would give 0.3 s and 15. At full scale 1/3 s holds 16 whole steps. Negative
    /// and NaN lengths count as 0.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1f, 1 / 3.0, 1 / 3.0, 16)]
    [InlineData(1.0, 0.3f, 1 / 3.0, 0.1, 5)]
    [InlineData(0.25, 1f, 0.25, 0.25, 12)]
    [InlineData(1 / 60.0, 0f, 1 / 60.0, 0.0, 0)]
    [InlineData(-1.0, 1f, 0.0, 0.0, 0)]
    [InlineData(double.NaN, 1f, 0.0, 0.0, 0)]
    public void Long_frames_are_capped_at_a_third_of_a_second_before_scaling(
        double real, float scale, double unscaled, double scaled, int fixedSteps)
    {
        FixedCounter counter = null!;
        var w = CoreKit.Loaded(s => counter = s.Create("C").AddComponent<FixedCounter>());
        w.Time.TimeScale = scale;
        w.Step(real);
        Assert.Equal(unscaled, w.Time.UnscaledDeltaTime, 5);
        Assert.Equal(scaled, w.Time.FrameDeltaTime, 5);
        Assert.Equal(scaled, w.Time.Time, 5);
        Assert.Equal(unscaled, w.Time.RealTime, 5);
        Assert.Equal(fixedSteps, counter.Count);
    }

    [Fact]
    public void Behaviours_enabled_during_a_frame_start_and_step_from_the_next_frame()
    {
        var calls = new List<string>();
        var w = CoreKit.Loaded(s =>
        {
            var a = s.Create("A").AddComponent<Recorder>();
            a.Calls = calls;
            a.RecordSteps = false;
            var hidden = s.Create("B");
            // Hidden before the component is added, so even the create callback waits until the
            // object is shown.
            hidden.SetActive(false);
            hidden.AddComponent<Recorder>().Calls = calls;
            var off = s.Create("C").AddComponent<Recorder>();
            off.Calls = calls;
            // Disabled on a visible object: its create callback comes before the list is cleared,
            // leaving only enable for frame 2.
            off.Enabled = false;
            a.OnUpdateDo = self =>
            {
                // Frame 1 passes untouched, so both wake-ups happen in the middle of frame 2's
                // updates.
                if (self.Time.FrameCount != 2) return;
                hidden.SetActive(true);
                off.Enabled = true;
            };
        });
        w.Step(CoreKit.Frame);
        calls.Clear();

        w.Step(CoreKit.Frame);
        Assert.Equal(new[] { "B.Create", "B.Enable", "C.Enable" }, calls);
        calls.Clear();
        w.Step(CoreKit.Frame);
        // All starts come before the first fixed step, and each phase finishes for both behaviours
        // before the next begins.
        Assert.Equal(new[] { "B.Start", "C.Start", "B.Fixed", "C.Fixed", "B.Update", "C.Update", "B.Late", "C.Late" }, calls);
    }

    /// <summary>
    /// Counts its updates and late updates apart, so a change made between the two phases shows as
    /// a difference. Do runs after the count, so the update that makes a change is itself counted.
    /// </summary>
    sealed class Stepper : Behaviour
    {
        public int Updates, Lates;
        public Action<Stepper>? Do;
        protected internal override void OnUpdate() { Updates++; Do?.Invoke(this); }
        protected internal override void OnLateUpdate() => Lates++;
    }

    [Fact]
    public void Destroying_and_hiding_others_during_the_steps_is_safe_and_takes_effect_at_once()
    {
        var steppers = new List<Stepper>();
        var w = CoreKit.Loaded(s =>
        {
            for (int i = 0; i < 6; i++) steppers.Add(s.Create("S" + i).AddComponent<Stepper>());
        });
        steppers[2].Do = self =>
        {
            if (self.Time.FrameCount != 2) return;
            self.World.Destroy(steppers[0].Object); // already stepped this frame
            self.World.Destroy(steppers[3].Object);
            steppers[4].Object.SetActive(false);
            self.World.Destroy(self.Object);
            self.World.Destroy(self.Object); // twice is harmless
        };
        w.Frames(3);

        // Everything happens in S2's update of frame 2. S0 and S2 have had that update but lose
        // the late one: 2 and 1. S3 and S4 come later in the order and lose both: 1 and 1. S1 and
        // S5 run all three frames.
        Assert.Equal(new[] { 2, 3, 2, 1, 1, 3 }, steppers.Select(s => s.Updates));
        Assert.Equal(new[] { 1, 3, 1, 1, 1, 3 }, steppers.Select(s => s.Lates));
        Assert.Empty(w.Errors);
        // S4 was only hidden, so it is still listed, while the destroyed objects are gone.
        Assert.Equal(new[] { "S1", "S4", "S5" }, w.AllObjects(includeHidden: true).Select(o => o.Name));
    }

    [Fact]
    public void A_behaviour_hidden_and_shown_again_in_the_same_frame_still_steps_once()
    {
        var steppers = new List<Stepper>();
        var w = CoreKit.Loaded(s =>
        {
            steppers.Add(s.Create("First").AddComponent<Stepper>());
            steppers.Add(s.Create("Pool").AddComponent<Stepper>());
        });
        w.Step(CoreKit.Frame);
        // First is created before Pool, so it has already had its update when Pool hides and shows
        // it.
        steppers[1].Do = self =>
        {
            // A pool recycling an object it has already stepped this frame.
            steppers[0].Object.SetActive(false);
            steppers[0].Object.SetActive(true);
        };
        w.Frames(3);

        // One frame plus three is 4. A 5th update would mean First was stepped twice in a frame;
        // fewer late updates would mean that showing it again made it wait for the next frame.
        Assert.Equal(4, steppers[0].Updates);
        Assert.Equal(4, steppers[0].Lates);
        Assert.Equal(4, steppers[1].Updates);
    }

    /// <summary>
    /// Throws from the one place that Where names, using the same word as the message so the test
    /// can find it among the errors.
    /// </summary>
    sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Set after AddComponent, which is still in time for the create case because a scene's
        /// create callbacks run once its build is done.
        /// </summary>
        public string Where = "";
        protected internal override void OnCreate() { if (Where == "create") throw new InvalidOperationException("create"); }
        protected internal override void OnStart()
        {
            if (Where == "start") throw new InvalidOperationException("start");
            if (Where == "routine") StartRoutine(Fails());
            if (Where == "wait") StartRoutine(WaitsOnFailingCondition());
            // 0.1 s is about 6 frames, well inside the 10 that the test runs before it changes
            // scene.
            if (Where == "call") CallLater(Boom, 0.1f);
        }
        protected internal override void OnUpdate() { if (Where == "update") throw new InvalidOperationException("update"); }
        protected internal override void OnLateUpdate() { if (Where == "late") throw new InvalidOperationException("late"); }
        protected internal override void OnFixedUpdate() { if (Where == "fixed") throw new InvalidOperationException("fixed"); }
        protected internal override void OnTriggerEnter(SceneObject other) { if (Where == "trigger") throw new InvalidOperationException("trigger"); }
        protected internal override void OnDisable() { if (Where == "disable") throw new InvalidOperationException("disable"); }
        protected internal override void OnDestroy() { if (Where == "destroy") throw new InvalidOperationException("destroy"); }

        void Boom() => throw new InvalidOperationException("call");

        static IEnumerator Fails()
        {
            // Puts the throw in a resumed routine, not in the StartRoutine call inside OnStart.
            yield return null;
            throw new InvalidOperationException("routine");
        }

        static IEnumerator WaitsOnFailingCondition()
        {
            // The throw comes from the condition when the world evaluates it, not from the
            // routine's own body.
            yield return Wait.Until(() => throw new InvalidOperationException("wait"));
        }
    }

    [Theory]
    [InlineData("create")]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("late")]
    [InlineData("fixed")]
    [InlineData("routine")]
    [InlineData("wait")]
    [InlineData("call")]
    [InlineData("trigger")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void An_exception_in_component_code_is_collected_and_the_frame_goes_on(string where)
    {
        Stepper before = null!, after = null!;
        SceneObject other = null!;
        var w = new World();
        w.Scenes.AddToBuildList("Boot", s =>
        {
            // Steppers stand on both sides of the thrower, so a frame cut short at the fault would
            // leave After with fewer steps than Before.
            before = s.Create("Before").AddComponent<Stepper>();
            s.Create("T").AddComponent<Thrower>().Where = where;
            after = s.Create("After").AddComponent<Stepper>();
            other = s.Create("Other");
        });
        w.Scenes.AddToBuildList("Splash", _ => { });
        w.Scenes.Load(0);
        w.EndFrame();

        w.Frames(10);
        // The enter callback is raised from this call, outside a frame, and its exception must be
        // collected here too.
        w.Contacts.Begin(w.Find("T")!, other, isTrigger: true);
        // The old scene still gets the whole next frame, its 11th, and is unloaded at the end of
        // it. That unloading raises the disable and destroy cases.
        w.Scenes.Load(1);
        w.Step(CoreKit.Frame);

        Assert.Contains(w.Errors, e => e.Contains(where));
        Assert.Equal(11, before.Updates);
        Assert.Equal(11, after.Updates);
        Assert.Equal(11, after.Lates);
        Assert.Equal("Splash", w.Scenes.ActiveName);
    }

    /// <summary>
    /// Throws from the single hook that where names. The value "loaded" matches none of them; the
    /// test then throws from a load listener instead.
    /// </summary>
    sealed class FailingSystem(string where) : IWorldSystem
    {
        public void FixedStep(World world) { if (where == "fixed") throw new InvalidOperationException(where); }
        public void BeforeUpdate(World world) { if (where == "before") throw new InvalidOperationException(where); }
        public void AfterLateUpdate(World world) { if (where == "after") throw new InvalidOperationException(where); }
    }

    [Theory]
    [InlineData("fixed")]
    [InlineData("before")]
    [InlineData("after")]
    [InlineData("loaded")]
    public void A_failing_system_or_load_listener_is_reported_and_the_frames_go_on(string where)
    {
        Stepper stepper = null!;
        var w = CoreKit.Loaded(s => stepper = s.Create("S").AddComponent<Stepper>());
        // Points stepper at the new scene's component, so the counts below are those of Splash and
        // not of Boot.
        w.Scenes.AddToBuildList("Splash", s => stepper = s.Create("S").AddComponent<Stepper>());
        w.AddSystem(new FailingSystem(where));
        if (where == "loaded") w.Scenes.Loaded += _ => throw new InvalidOperationException(where);
        w.Scenes.Load(1);

        // Boot runs the first frame and Splash replaces it at the end, leaving 2 updates for the
        // new stepper. Three frames also hold 2 fixed steps, enough to reach the fixed case.
        w.Frames(3);
        Assert.Equal("Splash", w.Scenes.ActiveName);
        Assert.Equal(2, stepper.Updates);
        Assert.Equal(2, stepper.Lates);
        Assert.Contains(w.Errors, e => e.Contains(where));
    }

    [Fact]
    public void Posted_actions_run_at_the_start_of_the_next_frame()
    {
        var w = CoreKit.Loaded(_ => { });
        var seenAtFrame = -1;
        w.Post(() => seenAtFrame = w.Time.FrameCount);
        // Its exception must end up in the world's errors and not escape from Step.
        w.Post(() => throw new InvalidOperationException("posted"));
        Assert.Equal(-1, seenAtFrame);
        w.Step(CoreKit.Frame);
        // The frame count has already moved on when posted actions run, so they see the number of
        // the frame they open.
        Assert.Equal(1, seenAtFrame);
        Assert.Single(w.Errors);
    }

    [Fact]
    public void A_quit_posted_while_the_world_is_paused_happens_without_a_frame()
    {
        // Ctrl+C on a game in the background: the world runs no frames, the quit must not wait for one.
        var w = CoreKit.Loaded(_ => { });
        var host = new Hosting.HeadlessHost(w);
        w.SetPaused(true);
        w.Post(w.Quit);
        // Posted actions are still carried out while the world is paused, though the frame count
        // stays at 0.
        host.RunFrames(1);
        Assert.True(w.QuitRequested);
        Assert.Equal(0, w.Time.FrameCount);
    }
}
