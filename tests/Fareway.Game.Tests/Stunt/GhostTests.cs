/*
 * Drives stunt courses with an autopilot to check that a won run is saved as best time and ghost,
 * and that an unusable ghost file is ignored. Play runs one drive to its win. The first test
 * drives twice in one world: the first drive writes the files, Load reads them back, and the
 * second drive is measured against the ghost. The second test saves a small run of its own,
 * damages the file on disk, then reloads, because the ghost is read when the course loads.
 */
using System.Numerics;
using Fareway.Game.Stunt;
using Fareway.Game.Tests.GamePlay;
using Fareway.Testing.Levels;
using Fareway.Testing.Stunt;
using Fareway.TestKit;

namespace Fareway.Game.Tests.Stunt;

[Collection(GamePlayCollection.Name)]
public class GhostTests
{
    /// <summary>
    /// Steps one frame at a time and calls eachFrame after each, so a callback sees the state that
    /// frame left. The loop stops at 60 * 120 = 7200 frames, and a drive still running then fails
    /// the assert like a lost one.
    /// </summary>
    static void Play(StuntWorld s, Action? eachFrame = null)
    {
        var pilot = s.Sm.Object.AddComponent<StuntAutopilot>();
        for (int i = 0; i < 60 * 120 && pilot.State == LevelRunState.Running; i++)
        {
            s.Frames(1);
            eachFrame?.Invoke();
        }
        Assert.True(pilot.State == LevelRunState.Won, pilot.Failure);
    }

    [Fact]
    public void A_won_run_is_kept_as_best_time_and_ghost_and_the_next_run_drives_with_the_ghost_on_its_recorded_poses()
    {
        using var s = new StuntWorld(0, vehicle: 2);
        Play(s);
        var clock = s.Car.GetComponent<StuntClock>()!;
        Assert.True(clock.IsNewBest);
        Assert.Equal(clock.Elapsed, BestTimes.Get(s.Store, 0)!.Value, 2);
        var file = new FileInfo(GhostFiles.PathOf(s.World, 0)!);
        Assert.InRange(file.Length, 1_000, 100_000);
        Assert.Contains("Time  " + BestTimes.Text(clock.Elapsed), s.G.Obj("Win_Panel/WinTime").GetComponent<Engine.TextLabel>()!.Text);
        Assert.StartsWith("New best!", s.G.Obj("Win_Panel/WinBest").GetComponent<Engine.TextLabel>()!.Text);
        // Kept across the reload below, so the ghost read from the file can be compared with the
        // run that was recorded.
        var recorded = clock.Recording!;

        // The same drive again: the world is deterministic, so the car runs where its ghost does.
        s.Load(0);
        var ghost = s.World.FindComponent<GhostCar>()!;
        Assert.NotNull(ghost.Run);
        Assert.Equal(recorded.Poses.Count, ghost.Run!.Poses.Count);
        float worst = 0;
        int compared = 0;
        var car = s.Car;
        var again = car.GetComponent<StuntClock>()!;
        Play(s, () =>
        {
            // Skips frames where there is no fair comparison: before the start, after the finish,
            // or past the end of the recording.
            if (!again.Started || again.Stopped || again.Elapsed > recorded.Time) return;
            var shown = s.G.Obj("Ghost/Ghost_2");
            Assert.True(shown.ActiveSelf);
            worst = MathF.Max(worst, Vector3.Distance(shown.Transform.Position, car.Transform.Position));
            compared++;
        });
        // Guards the distance check: with no frames compared, worst would stay 0 and pass.
        Assert.True(compared > 300, $"compared {compared} frames");
        Assert.True(worst < 0.5f, $"the ghost strayed {worst:0.00} m from the car");
        Assert.False(again.IsNewBest, "the same time is not a new best");
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("another version")]
    [InlineData("missing")]
    public void A_ghost_file_that_is_cut_short_from_another_course_version_or_missing_is_ignored_with_one_log_line(string damage)
    {
        using var s = new StuntWorld(1);
        var path = GhostFiles.PathOf(s.World, 1)!;
        var course = StuntCourses.All[1];
        var run = new GhostRun { Course = 1, Signature = StuntCourses.Signature(course), Vehicle = 1, Time = 1 };
        for (int i = 0; i < 20; i++) run.Poses.Add(new Engine.Pose(new Vector3(0, 8, -i), Quaternion.Identity));
        GhostFiles.Save(s.World, run);
        // Proves that the intact file loads, so a null ghost later comes from the damage.
        Assert.NotNull(GhostFiles.Load(s.World, 1, StuntCourses.Signature(course)));
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "cut short": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            // Overwrites the same course's file with a whole, readable run in which the signature
            // does not match the course.
            case "another version": GhostFiles.Save(s.World, new GhostRun { Course = 1, Signature = 12345, Vehicle = 1, Time = 1, Poses = { run.Poses[0] } }); break;
            case "missing": File.Delete(path); break;
        }
        int before = s.G.LogCount("ghost:");
        s.Load(1);
        Assert.Null(s.World.FindComponent<GhostCar>()!.Run);
        Assert.Equal(1, s.G.LogCount("ghost:") - before);
        Assert.Empty(s.World.Errors);
    }
}
