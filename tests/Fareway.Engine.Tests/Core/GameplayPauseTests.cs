/*
 * Checks what World.GameplayPaused holds still and what it lets run. Build loads a scene with a
 * falling crate, a plain counter, a counter under a Canvas and a counter that is kept alive, steps
 * it one frame and hands them back in a Fixture. The tests then set the flag between batches of
 * frames and compare counters, positions or resume frames from before and after. A frame lasts
 * 1/60 s, so the expected numbers are waits turned into frame counts.
 */
using System.Collections;
using System.Numerics;
using Fareway.Engine.Tests.Physics;

namespace Fareway.Engine.Tests.Core;

/// <summary>The game's own pause: the world's objects stand still, the UI and the pause's own routines go on.</summary>
public sealed class GameplayPauseTests
{
    sealed class Counter : Behaviour
    {
        public int Updates, Lates, Calls;
        protected internal override void OnUpdate() => Updates++;
        protected internal override void OnLateUpdate() => Lates++;
        public void Tick() => Calls++;
        public Routine Run(IEnumerator body) => StartRoutine(body);
    }

    static IEnumerator WaitThen(WaitInstruction wait, Action done)
    {
        yield return wait;
        done();
    }

    sealed class Fixture
    {
        public World W = null!;
        public Counter Walker = null!, Hud = null!, Service = null!;
        public SceneObject Crate = null!;
    }

    static Fixture Build()
    {
        var f = new Fixture();
        f.W = CoreKit.Loaded(s =>
        {
            s.Ground();
            f.Crate = s.StaticBox("Crate", new Vector3(0, 20, 0), Vector3.One);
            f.Crate.AddComponent<Body>();
            f.Walker = s.Create("Walker").AddComponent<Counter>();
            var canvas = s.Create("HUD").AddComponent<Canvas>();
            f.Hud = canvas.Object.CreateChild("Panel").AddComponent<Counter>();
            f.Service = s.Create("Ads").AddComponent<Counter>();
        });
        // It differs from Walker in being kept alive, and that is why its updates go on while the
        // game is paused.
        f.W.KeepAlive(f.Service.Object);
        f.W.Step(CoreKit.Frame);
        return f;
    }

    [Fact]
    public void While_paused_the_world_stands_still_and_the_ui_and_the_services_go_on()
    {
        var f = Build();
        var w = f.W;
        w.Time.TimeScale = 0.5f;
        w.Frames(30);
        w.GameplayPaused = true;
        float y = f.Crate.Transform.Position.Y;
        Assert.True(y < 20, "it was falling");
        var (updates, lates) = (f.Walker.Updates, f.Walker.Lates);
        int hud = f.Hud.Updates, service = f.Service.Updates;
        double time = w.Time.Time;

        // 120 frames at half speed add 1.0 s of scaled time, which the clock must show although
        // the world's objects stood still.
        w.Frames(120);
        Assert.Equal(y, f.Crate.Transform.Position.Y);
        Assert.Equal((updates, lates), (f.Walker.Updates, f.Walker.Lates));
        Assert.Equal(hud + 120, f.Hud.Updates);
        Assert.Equal(service + 120, f.Service.Updates);
        // The clocks and the time scale are left alone.
        Assert.Equal(time + 1.0, w.Time.Time, 6);
        Assert.Equal(0.5f, w.Time.TimeScale);

        w.GameplayPaused = false;
        w.Frames(10);
        Assert.True(f.Crate.Transform.Position.Y < y, "it falls on");
        Assert.Equal(updates + 10, f.Walker.Updates);
    }

    [Fact]
    public void A_held_wait_ends_as_long_after_the_pause_as_it_had_left_and_a_repeating_call_keeps_its_beat()
    {
        var f = Build();
        var w = f.W;
        // -1 stands for not resumed yet; real frame counts here start at 1.
        int scaledAt = -1, realAt = -1, panelAt = -1;
        f.Walker.Run(WaitThen(Wait.Seconds(1f), () => scaledAt = w.Time.FrameCount));
        f.Walker.Run(WaitThen(Wait.RealSeconds(1f), () => realAt = w.Time.FrameCount));
        f.Walker.CallRepeating(f.Walker.Tick, 0.25f, 0.25f);
        int start = w.Time.FrameCount;

        w.Frames(30); // half of each wait gone, two calls made
        w.GameplayPaused = true;
        // Walker itself is held, so ThroughPause is what lets this one routine run on: 0.5 s is 30
        // frames, counted from where the pause began.
        f.Walker.Run(WaitThen(Wait.Seconds(0.5f), () => panelAt = w.Time.FrameCount)).ThroughPause();
        int calls = f.Walker.Calls;
        Assert.Equal(2, calls);
        w.Frames(90);
        Assert.Equal((-1, -1), (scaledAt, realAt));
        Assert.Equal(calls, f.Walker.Calls);
        Assert.Equal(start + 30 + 30, panelAt); // the pause's own routine ran through it

        w.GameplayPaused = false;
        // Each one-second wait had used 30 of its 60 frames, so it ends 30 frames after the pause,
        // at start + 150. The repeating call is due every 15 frames, so this window holds two
        // beats and no third.
        w.Frames(31);
        Assert.Equal(start + 30 + 90 + 30, scaledAt);
        Assert.Equal(start + 30 + 90 + 30, realAt);
        // Two more calls in the half second after the pause: no burst for the time spent paused.
        Assert.Equal(calls + 2, f.Walker.Calls);
    }

    [Fact]
    public void A_scene_load_ends_the_pause()
    {
        var f = Build();
        f.W.GameplayPaused = true;
        // Load only queues the scene; EndFrame carries out the swap, so the flag is read after it.
        f.W.Scenes.Load(0);
        f.W.EndFrame();
        Assert.False(f.W.GameplayPaused);
    }
}
