/*
 * Checks how routines and timed calls are scheduled against the frame count and the time scale,
 * and what ends them. Host runs iterators such as WaitThen and Forever; Caller books methods with
 * CallLater and CallRepeating and notes the time of each firing. Tests step the world and compare
 * run counts, firing times or the number of frames FramesUntil needed. Several also check that
 * World.Routines counts zero at the end, so nothing that has ended stays in the scheduler.
 */
using System.Collections;

namespace Fareway.Engine.Tests.Core;

public sealed class RoutineTests
{
    static (World w, Host host) WithHost(Action<Scene>? more = null)
    {
        Host host = null!;
        var w = CoreKit.Loaded(s =>
        {
            host = s.Create("Host").AddComponent<Host>();
            more?.Invoke(s);
        });
        w.Step(CoreKit.Frame);
        return (w, host);
    }

    static IEnumerator WaitThen(object? wait, Action done)
    {
        yield return wait;
        done();
    }

    [Theory]
    [InlineData(1f, false, 0.5f, 30)]
    [InlineData(0.3f, false, 0.5f, 100)]
    [InlineData(0f, false, 0.5f, -1)]
    [InlineData(1f, true, 0.5f, 30)]
    [InlineData(0.3f, true, 0.5f, 30)]
    [InlineData(0f, true, 0.5f, 30)]
    [InlineData(1f, false, 1f, 60)]
    [InlineData(0.3f, true, 1f, 60)]
    [InlineData(1f, false, 0f, 1)]
    public void Scaled_waits_stretch_with_the_time_scale_and_real_waits_do_not(float scale, bool real, float seconds, int frames)
    {
        var (w, host) = WithHost();
        w.Time.TimeScale = scale;
        var done = false;
        host.Run(WaitThen(real ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds), () => done = true));
        // At scale 0.3 a scaled 0.5 s takes 0.5 / 0.3 = 1.67 s, or 100 frames. At scale 0 it does
        // not end, and FramesUntil gives -1 once its limit has passed. A wait of 0 s still costs
        // one frame.
        Assert.Equal(frames, w.FramesUntil(() => done, limit: 500));
    }

    sealed class StartsInUpdate : Behaviour
    {
        public bool Real;
        public int StartedAt = -1, ResumedAt = -1;
        protected internal override void OnUpdate()
        {
            // Starts the wait from inside frame 3, not between frames as a test's own call does.
            // If that frame's time counted towards it, the wait would end a frame early.
            if (Time.FrameCount != 3) return;
            StartedAt = Time.FrameCount;
            StartRoutine(WaitThen(Real ? Wait.RealSeconds(0.5f) : Wait.Seconds(0.5f), () => ResumedAt = Time.FrameCount));
        }
    }

    [Theory]
    [InlineData(1f, false, 30)]
    [InlineData(0.3f, false, 100)]
    [InlineData(0.3f, true, 30)]
    public void A_wait_begun_during_a_frame_counts_from_that_frame(float scale, bool real, int frames)
    {
        StartsInUpdate b = null!;
        var w = CoreKit.Loaded(s => b = s.Create("B").AddComponent<StartsInUpdate>());
        w.Time.TimeScale = scale;
        // Set after the load but in time, as the field is first read in frame 3.
        b.Real = real;
        w.Frames(200);
        Assert.Equal(frames, b.ResumedAt - b.StartedAt);
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_then_once_per_frame()
    {
        var (w, host) = WithHost();
        var trace = new List<int>();
        IEnumerator Body()
        {
            trace.Add(w.Time.FrameCount);
            yield return null;
            trace.Add(w.Time.FrameCount);
            yield return Wait.NextFrame;
            trace.Add(w.Time.FrameCount);
            // Yielding a Routine holds the outer body until the inner one has ended.
            yield return host.Run(Inner());
            trace.Add(w.Time.FrameCount);
        }
        IEnumerator Inner()
        {
            yield return Wait.Seconds(0.1f);
        }

        var r = host.Run(Body());
        Assert.Equal(new[] { 1 }, trace);
        Assert.True(r.IsRunning);
        w.Frames(20);
        Assert.Equal(new[] { 1, 2, 3 }, trace.Take(3));
        // The inner 0.1 s wait began on frame 3 and ends on frame 9; the outer goes on no earlier.
        Assert.InRange(trace[3], 9, 10);
        Assert.False(r.IsRunning);
        Assert.Equal(0, w.Routines.Count);
    }

    static IEnumerator Forever(Action each)
    {
        while (true)
        {
            each();
            yield return null;
        }
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    [InlineData("hide object")]
    [InlineData("hide parent")]
    [InlineData("handle")]
    [InlineData("stop all")]
    public void A_routine_stops_with_its_owner_its_object_or_when_asked(string how)
    {
        SceneObject parent = null!;
        Host host = null!;
        var w = CoreKit.Loaded(s =>
        {
            parent = s.Create("Parent");
            host = s.Create("Host", parent).AddComponent<Host>();
        });
        int runs = 0;
        var r = host.Run(Forever(() => runs++));
        w.Frames(3);
        // The body runs once inside the start call and once in each frame after it, so 3 frames
        // give 4 runs.
        Assert.Equal(4, runs);

        switch (how)
        {
            case "destroy object": w.Destroy(host.Object); break;
            case "destroy component": w.Destroy(host); break;
            case "hide object": host.Object.SetActive(false); break;
            case "hide parent": parent.SetActive(false); break;
            case "handle": host.StopRoutine(r); break;
            case "stop all": host.StopAllRoutines(); break;
        }
        w.Frames(3);
        // Showing the objects again must not revive the routine, so the hidden cases get three
        // more frames in which the count could grow.
        if (how.StartsWith("hide")) { host.Object.SetActive(true); parent.SetActive(true); w.Frames(3); }

        Assert.Equal(4, runs);
        Assert.False(r.IsRunning);
        Assert.Equal(0, w.Routines.Count);
    }

    [Fact]
    public void A_routine_is_not_resumed_in_the_frame_its_owner_is_destroyed()
    {
        var runs = 0;
        Host host = null!;
        var w = CoreKit.Loaded(s =>
        {
            host = s.Create("Host").AddComponent<Host>();
            var killer = s.Create("Killer").AddComponent<Recorder>();
            killer.Calls = new List<string>();
            // The destroy comes in frame 2's update, and routines resume later in the frame, so
            // the owner's routine already misses this one, before the object is taken down at the
            // end of the frame.
            killer.OnUpdateDo = self => { if (self.Time.FrameCount == 2) self.World.Destroy(host.Object); };
        });
        host.Run(Forever(() => runs++));
        w.Frames(3);
        Assert.Equal(2, runs); // at once and in frame 1
    }

    [Fact]
    public void Hidden_object_cannot_start_routines_and_the_call_is_no_error()
    {
        var (w, host) = WithHost();
        host.Object.SetActive(false);
        var ran = false;
        // The start gives back a handle that is not running, not null, and the body is not entered
        // even up to its first yield.
        var r = host.Run(Forever(() => ran = true));
        Assert.False(ran);
        Assert.False(r.IsRunning);
        Assert.Empty(w.Errors);
    }

    // ---- timed calls ----

    sealed class Caller : Behaviour
    {
        public List<double> FiredAt = new();
        public int Loads;
        public void Fire() => FiredAt.Add(Time.Time);
        /// <summary>
        /// The minus sign tells which method fired, as both write to one list: -1.0 is Other at 1
        /// s.
        /// </summary>
        public void Other() => FiredAt.Add(-Time.Time);

        /// <summary>The menu's delayed start: the first delayed call to fire cancels any other pending one.</summary>
        public void Press() => CallLater(LoadGame, 4f);

        void LoadGame()
        {
            // The cancel goes by method name and is made from inside the call that is firing;
            // without it a second press would load the scene twice.
            CancelCalls(nameof(LoadGame));
            Loads++;
            World.Scenes.Load("Splash");
        }
    }

    static (World w, Caller c) WithCaller()
    {
        Caller c = null!;
        var w = new World();
        w.Scenes.AddToBuildList("Boot", s =>
        {
            c = s.Create("Caller").AddComponent<Caller>();
        });
        w.Scenes.AddToBuildList("Splash", _ => { });
        w.Scenes.Load(0);
        w.EndFrame();
        // Keeps the caller through the swap to Splash. Left in Boot it would be destroyed with
        // that scene, and its calls would end for that reason and not because they were cancelled.
        // No frame has been stepped yet, so firing times count from 0.
        w.KeepAlive(c.Object);
        return (w, c);
    }

    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(0.5f, 1f, 120)]
    [InlineData(1f, 0.25f, 15)]
    public void CallLater_fires_once_after_its_delay_in_scaled_time(float scale, float delay, int frames)
    {
        var (w, c) = WithCaller();
        w.Time.TimeScale = scale;
        c.CallLater(c.Fire, delay);
        Assert.True(c.IsCallPending(nameof(Caller.Fire)));
        // Delay divided by scale gives the wait: 1 s at half speed is 2 s, or 120 frames.
        Assert.Equal(frames, w.FramesUntil(() => c.FiredAt.Count > 0));
        w.Frames(200);
        Assert.Single(c.FiredAt);
        Assert.False(c.IsCallPending(nameof(Caller.Fire)));
    }

    [Fact]
    public void CallRepeating_fires_after_the_first_delay_then_every_period()
    {
        var (w, c) = WithCaller();
        c.CallRepeating(c.Fire, 0.5f, 0.25f);
        w.Frames(120); // 2 s
        // Rounded because adding up frames of 1/60 s leaves small errors. The first delay gives
        // 0.5, and six periods more reach 2.0.
        Assert.Equal(new[] { 0.5, 0.75, 1.0, 1.25, 1.5, 1.75, 2.0 }, c.FiredAt.Select(t => Math.Round(t, 3)));
    }

    [Fact]
    public void CallRepeating_keeps_its_rate_when_the_period_is_not_a_whole_number_of_frames()
    {
        var (w, c) = WithCaller();
        c.CallRepeating(c.Fire, 0.05f, 0.05f);
        w.Frames(100, 0.03); // 3 s of 0.03 s frames: calls due at 0.05, 0.10 ... 3.00
        // Due times must follow from the last due time, not from the frame that fired it. Counting
        // from the frame would stretch each 0.05 s period to two frames, 0.06 s, and give 50
        // calls. The 60th call is due just at 3.00 s, so rounding may leave it out.
        Assert.InRange(c.FiredAt.Count, 59, 60);
    }

    [Fact]
    public void CancelCalls_by_name_cancels_every_pending_call_of_that_method_only()
    {
        var (w, c) = WithCaller();
        c.CallLater(c.Fire, 1f);
        c.CallLater(c.Fire, 2f);
        c.CallRepeating(c.Fire, 0.5f, 0.5f);
        c.CallLater(c.Other, 1f);
        // Ten frames are 0.17 s, before the earliest call at 0.5 s, so the cancel finds three
        // calls to Fire still pending.
        w.Frames(10);
        c.CancelCalls(nameof(Caller.Fire));
        Assert.False(c.IsCallPending(nameof(Caller.Fire)));
        Assert.True(c.IsCallPending(nameof(Caller.Other)));
        w.Frames(200);
        Assert.Equal(new[] { -1.0 }, c.FiredAt.Select(t => Math.Round(t, 3)));
    }

    [Fact]
    public void Two_presses_within_the_delay_load_once_because_the_first_call_cancels_the_other()
    {
        var (w, c) = WithCaller();
        c.Press();
        w.Frames(60); // 1 s later, a second press
        c.Press();
        var frames = w.FramesUntil(() => c.Loads > 0);
        Assert.Equal(180, frames); // the first press's call, 4 s after it
        Assert.Equal("Splash", w.Scenes.ActiveName);
        // The second press's call would have been due 1 s after the first; five seconds of frames
        // would show it.
        w.Frames(300);
        Assert.Equal(1, c.Loads);
        Assert.Equal(0, w.Routines.Count);
    }

    [Fact]
    public void CancelCalls_without_a_name_leaves_routines_and_StopAllRoutines_leaves_calls()
    {
        var (w, c) = WithCaller();
        int runs = 0;
        c.StartRoutine(Forever(() => runs++));
        c.CallLater(c.Fire, 0.5f);
        c.CancelCalls();
        // One run at the start and 60 in these frames: the routine went on, while the call due at
        // 0.5 s did not fire.
        w.Frames(60);
        Assert.Empty(c.FiredAt);
        Assert.Equal(61, runs);

        c.CallLater(c.Fire, 0.5f);
        // The other way round: the count must stay at 61 while the new call fires.
        c.StopAllRoutines();
        w.Frames(60);
        Assert.Equal(61, runs);
        Assert.Single(c.FiredAt);
    }
}
