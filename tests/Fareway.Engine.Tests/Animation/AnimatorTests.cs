/*
 * Runs a headless world frame by frame to check how the animator picks states, advances clip time
 * and raises clip events. Each test builds a Rig, whose scene holds one animated object with the
 * states Idle, Walk and Sit, then plays a state or sets a bool and runs a counted number of
 * frames. The clips log each sampling and write the sampled time into the object's position, so a
 * test can tell what was posed and whether posing happened. Entering a state takes one frame at
 * time 0, so n frames of progress need n + 1 steps.
 */
using System.Numerics;
using Fareway.Engine.Tests.Core;

namespace Fareway.Engine.Tests.Animation;

public class AnimatorTests
{
    const double Frame = 1 / 60.0;

    sealed class Rig
    {
        public readonly World World;
        /// <summary>
        /// Assigned while the scene is built, so it is null until the constructor has ended its
        /// first frame.
        /// </summary>
        public Animator Animator = null!;
        public readonly List<string> Samples = new();

        public Rig(Action<Rig>? setup = null)
        {
            World = new World();
            World.Scenes.Register("T", s =>
            {
                Animator = s.Create("Driver").AddComponent<Animator>();
                Animator.AddState("Idle", Clip("Idle", 2f, loop: true));
                Animator.AddState("Walk", Clip("Walk", 1f, loop: true));
                Animator.AddState("Sit", Clip("Sit", 0.5f, loop: false));
                // Runs after the three states exist, so Idle stays the first state added, and with
                // it the default, whatever setup adds.
                setup?.Invoke(this);
            });
            World.Scenes.Load("T");
            // Load only requests the scene; ending the frame builds it without advancing the frame
            // count, so the first step a test runs is frame 1.
            World.EndFrame();
        }

        // Poses the object at x = clip time, so the pose shows which time was sampled.
        public ProceduralClip Clip(string name, float length, bool loop) =>
            new(name, length, loop, (target, t) =>
            {
                Samples.Add(name);
                target.Transform.LocalPosition = new Vector3(t, 0, 0);
            });

        public void Steps(int frames) => World.Headless(Frame).RunFrames(frames);

        public float PosedAt => Animator.Transform.LocalPosition.X;
    }

    [Fact]
    public void PlayingTheStateAlreadyPlaying_LetsItRunOn()
    {
        var rig = new Rig();
        rig.Animator.Play("Walk");
        rig.Steps(31);                     // entered and posed at 0 on the first frame, then 30 frames on
        Assert.Equal(0.5f, rig.Animator.StateTime, 3);

        // Playing the current state again must not rewind it: the next frame reads 31/60 s, while
        // PlayFromStart below goes back to 0.
        rig.Animator.Play("Walk");
        rig.Steps(1);
        Assert.Equal(0.5f + 1 / 60f, rig.Animator.StateTime, 3);
        Assert.Equal("Walk", rig.Animator.LastPlayedState);

        rig.Animator.PlayFromStart("Walk");
        rig.Steps(1);
        Assert.Equal(0f, rig.Animator.StateTime);
    }

    [Fact]
    public void UnknownState_IsLoggedAndChangesNothing()
    {
        var rig = new Rig();
        rig.Animator.Play("Sit");
        rig.Steps(10);
        float time = rig.Animator.StateTime;

        rig.Animator.Play("Fly");

        // No frame runs between the two reads, so even the time has to match exactly.
        Assert.Equal(("Sit", "Sit", time), (rig.Animator.CurrentState, rig.Animator.LastPlayedState, rig.Animator.StateTime));
        Assert.Contains(rig.World.Log.Lines, l => l.Contains("'Driver'") && l.Contains("\"Fly\""));
    }

    [Fact]
    public void DefaultState_AndBoolTransitions_DriveTheStates()
    {
        var rig = new Rig(r =>
        {
            r.Animator.AddTransition("Idle", "Walk", "moving", true);
            r.Animator.AddTransition("Walk", "Idle", "moving", false);
            r.Animator.AddTransition(Animator.AnyState, "Sit", "seated", true);
        });
        var a = rig.Animator;
        rig.Steps(1);
        Assert.Equal("Idle", a.CurrentState);   // the first state added

        a.SetBool("moving", true);
        rig.Steps(1);
        // The frame that takes a transition enters the new state at 0 and adds none of its own
        // length.
        Assert.Equal(("Walk", 0f), (a.CurrentState, a.StateTime));
        rig.Steps(20);
        Assert.Equal("Walk", a.CurrentState);

        a.SetBool("seated", true);
        rig.Steps(1);
        Assert.Equal("Sit", a.CurrentState);
        // The Walk to Idle rule now matches its bool, but it belongs to Walk and must not act
        // while Sit is current.
        a.SetBool("moving", false);
        rig.Steps(5);
        Assert.Equal("Sit", a.CurrentState);   // no transition out of Sit
        Assert.False(a.GetBool("never set"));
    }

    [Fact]
    public void TransitionsNamingUnknownStates_AreRefused()
    {
        // Dance is not among the states, so the rule is logged and left out, and setting its bool
        // later moves nothing.
        var rig = new Rig(r => r.Animator.AddTransition("Idle", "Dance", "go", true));
        rig.Animator.SetBool("go", true);
        rig.Steps(3);
        Assert.Equal("Idle", rig.Animator.CurrentState);
        Assert.Contains(rig.World.Log.Lines, l => l.Contains("\"Dance\""));
    }

    [Fact]
    public void DisabledOrHidden_StandsStill_AndGoesOnFromThereAfter()
    {
        var rig = new Rig();
        rig.Animator.Play("Idle");
        rig.Steps(31);
        float time = rig.Animator.StateTime;

        rig.Animator.Enabled = false;
        // Counting samples shows that no pose is applied in the 120 frames that follow, which the
        // unchanged time alone would not prove.
        int samples = rig.Samples.Count;
        rig.Steps(60);
        rig.Animator.Enabled = true;
        rig.Animator.Object.SetActive(false);
        rig.Steps(60);
        Assert.Equal(time, rig.Animator.StateTime);
        Assert.Equal(samples, rig.Samples.Count);

        rig.Animator.Object.SetActive(true);
        rig.Steps(1);
        Assert.Equal(time + 1 / 60f, rig.Animator.StateTime, 4);
    }

    [Theory]
    [InlineData("Walk", 90, 0.5f)]   // 1.5 s into a 1 s loop
    [InlineData("Sit", 90, 0.5f)]    // held at the end of a 0.5 s clip
    [InlineData("Sit", 15, 0.25f)]
    public void ClipTime_WrapsForLoopsAndHoldsAtTheEndOtherwise(string state, int frames, float posedAt)
    {
        var rig = new Rig();
        rig.Animator.Play(state);
        rig.Steps(frames + 1);
        Assert.Equal(posedAt, rig.PosedAt, 3);
        // Sit has finished after 90 frames (1.5 s) but not after 15 (0.25 s). Walk never finishes,
        // though 1.5 s is past its length.
        Assert.Equal(state == "Sit" && frames * Frame >= 0.5, rig.Animator.IsFinished);
    }

    [Fact]
    public void SpeedAndTimeScale_StretchTime_UnlessOnRealTime()
    {
        var rig = new Rig();
        var a = rig.Animator;
        a.Play("Idle");
        a.Speed = 2f;
        rig.Steps(31);
        // 30 frames at double speed: 30 / 60 x 2 = 1 s.
        Assert.Equal(1f, a.StateTime, 3);

        rig.World.Time.TimeScale = 0;
        rig.Steps(30);
        Assert.Equal(1f, a.StateTime, 3);
        // The time scale is still 0, so the second added to StateTime can only come from real
        // time, and Speed applies to that too.
        a.UnscaledTime = true;
        rig.Steps(30);
        Assert.Equal(2f, a.StateTime, 3);

        // A negative speed is not taken; the earlier value stays.
        a.Speed = -1;
        Assert.Equal(2f, a.Speed);
    }

    [Fact]
    public void Events_FireOncePerPass_AndAFailingHandlerDoesNotStopTheOthers()
    {
        var fired = new List<string>();
        var rig = new Rig(r =>
        {
            // The events are added latest first, yet must fire in clip order: Begin at 0, then
            // Step at 0.5.
            r.Animator.AddState("Wave", r.Clip("Wave", 1f, loop: true).WithEvent(0.5f, "Step").WithEvent(0f, "Begin"));
            r.Animator.AddState("Open", r.Clip("Open", 0.5f, loop: false).WithEvent(0.5f, "Opened"));
        });
        var a = rig.Animator;
        // Registered ahead of the working Step handler, so the list below fills only if a throw
        // does not cut off the handlers after it.
        a.OnEvent("Step", () => throw new InvalidOperationException("handler fault"));
        a.OnEvent("Step", () => fired.Add("Step"));
        a.OnEvent("Begin", () => fired.Add("Begin"));
        a.OnEvent("Opened", () => fired.Add("Opened"));

        a.Play("Wave");
        rig.Steps(1 + 156);                  // 2.6 s: passes 0.0, 0.5, 1.0, 1.5, 2.0, 2.5
        Assert.Equal(new[] { "Begin", "Step", "Begin", "Step", "Begin", "Step" }, fired);
        Assert.Equal(3, rig.World.Errors.Count(e => e.Contains("handler fault")));

        fired.Clear();
        a.Play("Open");
        // Two seconds on a 0.5 s clip. The event sits at the very end, where the clip is then
        // held, and must not fire again on each held frame.
        rig.Steps(120);
        Assert.Equal(new[] { "Opened" }, fired);
    }
}
