/*
 * Holds RoutineSteps, a reusable chain of actions and waits, to the behaviour of an iterator
 * routine with the same waits. AsSteps and AsIterator write the same ride twice, each adding a
 * letter and the frame number to a trace, so equal traces mean equal timing. The other tests cover
 * overlapping runs, an owner that is hidden, and the memory a restart costs.
 */
using System.Collections;

namespace Fareway.Engine.Tests.Core;

public sealed class RoutineStepsTests
{
    /// <summary>
    /// Steps one frame before handing over, so a run started right away begins at frame 1.
    /// </summary>
    static (World w, Host host) WithHost()
    {
        Host host = null!;
        var w = CoreKit.Loaded(s => host = s.Create("Host").AddComponent<Host>());
        w.Step(CoreKit.Frame);
        return (w, host);
    }

    // The same ride as steps and as an iterator: a step at once, waits of game and real time, a step
    // between two waits, a step at the end.
    static RoutineSteps AsSteps(Behaviour owner, List<string> trace) => new RoutineSteps(owner)
        .Then(() => trace.Add($"a {owner.Time.FrameCount}"))
        .Seconds(0.5f)
        .Then(() => trace.Add($"b {owner.Time.FrameCount}"))
        .RealSeconds(0.25f)
        .Seconds(0.1f)
        .Then(() => trace.Add($"c {owner.Time.FrameCount}"));

    static IEnumerator AsIterator(Behaviour owner, List<string> trace)
    {
        trace.Add($"a {owner.Time.FrameCount}");
        yield return Wait.Seconds(0.5f);
        trace.Add($"b {owner.Time.FrameCount}");
        yield return Wait.RealSeconds(0.25f);
        yield return Wait.Seconds(0.1f);
        trace.Add($"c {owner.Time.FrameCount}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Steps_run_on_the_frames_an_iterator_of_the_same_waits_runs_on_and_again_on_each_start(float scale)
    {
        var (w, host) = WithHost();
        w.Time.TimeScale = scale;
        var iterated = new List<string>();
        var stepped = new List<string>();
        // Built once and started twice: the frame number is read when an action runs, not when the
        // chain is built.
        var steps = AsSteps(host, stepped);
        for (int run = 0; run < 2; run++)
        {
            host.StartRoutine(AsIterator(host, iterated));
            var routine = steps.Start();
            Assert.True(routine.IsRunning && steps.IsRunning);
            // One run takes about 30 + 15 + 6 = 51 frames at full speed and 60 + 15 + 12 = 87 at
            // half, where the real wait does not stretch; 120 frames cover both.
            w.Frames(120);
            Assert.False(routine.IsRunning || steps.IsRunning);
        }
        Assert.Equal(6, iterated.Count);
        Assert.Equal(iterated, stepped);
    }

    [Fact]
    public void A_start_while_a_run_goes_on_runs_beside_it_and_a_stop_ends_only_the_run_asked()
    {
        var (w, host) = WithHost();
        var trace = new List<string>();
        var steps = AsSteps(host, trace);
        var first = steps.Start();
        w.Frames(10);
        var second = steps.Start();
        Assert.NotSame(first, second);
        w.Frames(120);
        // The second run starts at frame 11 and reaches b 30 frames later, at 41, untouched by the
        // first.
        Assert.Equal(["a 1", "a 11", "b 31", "b 41"], trace.Where(t => t[0] != 'c').Take(4));
        Assert.Equal(6, trace.Count);

        trace.Clear();
        var again = steps.Start();
        // Both runs have ended, and the new start hands back the first one's Routine. A handle
        // kept from an ended run may therefore stand for a later one.
        Assert.Same(first, again);
        w.Frames(5);
        // Stopped 5 frames in, well before b was due at frame 161, so just the opening action is
        // traced.
        again.Stop();
        w.Frames(120);
        Assert.Equal(["a 131"], trace);
        Assert.False(steps.IsRunning);
    }

    [Fact]
    public void Steps_end_with_their_owner_hidden_and_start_again_once_it_is_shown()
    {
        var (w, host) = WithHost();
        var trace = new List<string>();
        var steps = AsSteps(host, trace);
        steps.Start();
        // Hiding ends the run for good; showing the host again does not resume it, hence the
        // separate start below.
        host.Object.SetActive(false);
        w.Frames(60);
        Assert.False(steps.IsRunning);
        steps.Start(); // hidden: not started, as a routine is not
        Assert.False(steps.IsRunning);
        host.Object.SetActive(true);
        steps.Start();
        w.Frames(60);
        Assert.Equal(2, trace.Count(t => t[0] == 'a'));
        Assert.Contains(trace, t => t[0] == 'c');
        Assert.Contains(w.Log.Lines, l => l.Contains("routine not started"));
    }

    [Fact]
    public void Starting_steps_again_and_running_them_makes_no_garbage()
    {
        var (w, host) = WithHost();
        int count = 0;
        var steps = new RoutineSteps(host).Then(() => count++).Seconds(0.1f).Then(() => count++).RealSeconds(0.1f).Then(() => count++);
        steps.Start();
        w.Frames(20); // the waits' spares and the scheduler's list grow once
        // The least of a few windows: a recompilation as the code gets hot lands in one, garbage per start in all.
        long bytes = Fareway.TestKit.AllocationProbe.LeastBytes(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                steps.Start();
                // 20 frames outlast the 12 or so of both waits, so each start finds the last run
                // ended.
                w.Frames(20);
            }
        });
        // One warm-up run of 3 actions, then 3 actions x 5 starts x 3 windows, 48 in total. The
        // number depends on LeastBytes calling its action three times.
        Assert.Equal(3 + 3 * 5 * 3, count);
        Assert.Equal(0, bytes);
    }
}
