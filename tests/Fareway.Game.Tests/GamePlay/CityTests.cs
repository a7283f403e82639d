/*
 * Checks the built city against the district data, and the level data against the street grid and
 * the solids standing in it. Tests that look at objects start a PlayWorld on level 0 and read its
 * colliders or renderers; the lane and pavement rules work on the data alone through OffLane and
 * OnFoot. Solids are compared as world-axis boxes from WorldBox, so a turned collider counts with
 * the whole box round it. Where many items are examined, misfits are gathered in a list and
 * asserted once at the end, so one run reports several together.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Levels;
using Fareway.TestKit;
using Xunit.Abstractions;

namespace Fareway.Game.Tests.GamePlay;

/// <summary>The city as built and the levels laid out in it: what stands where, and whether the levels' points fit the streets.</summary>
[Collection(GamePlayCollection.Name)]
public class CityTests(ITestOutputHelper output)
{
    /// <summary>
    /// Shared by the tests and helpers, which only read it. Avenues hold x positions and Streets z
    /// positions; the extent and ring-road checks rely on the last avenue being the outermost.
    /// </summary>
    static readonly DistrictData City = LevelFiles.District;

    /// <summary>The world box round a box collider (its corners moved by the object's pose).</summary>
    static (Vector3 Min, Vector3 Max) WorldBox(BoxCollider c)
    {
        var m = c.Transform.LocalToWorld;
        // Starts inside out, so the first corner replaces both bounds whatever its sign.
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the side on x, y and z: i = 5 (binary 101) gives +x,
            // -y, +z, and 0 to 7 covers the eight corners.
            var corner = c.Center + c.Size * 0.5f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    [Fact]
    public void Every_block_of_the_kilometre_grid_is_built_and_keeps_its_solids_off_the_roads()
    {
        using var p = new PlayWorld(level: 0);
        // Measured between the centre lines of the first and last avenue, so the outer halves of
        // the ring road are not in it.
        float extent = City.Avenues[^1] - City.Avenues[0];
        Assert.InRange(extent, 900, 1200);
        // Each district kind is in the city.
        var kinds = City.Cells.Select(c => c.Kind).ToHashSet();
        // These kinds must be present; a further kind in the data does not fail the test.
        foreach (var kind in new[] { "buildings", "towers", "houses", "park", "plaza", "parking", "garage", "warehouses", "harbour" })
            Assert.Contains(kind, kinds);

        int checkedSolids = 0;
        var strays = new List<string>();
        foreach (var block in City.Cells)
        {
            var obj = p.Obj($"City_Pre/Block_{block.Cell[0]}_{block.Cell[1]}");
            var (x0, z0, x1, z1) = City.Bounds(block);
            foreach (var c in obj.GetComponentsInChildren<BoxCollider>(includeHidden: true))
            {
                // Triggers stop no car, so they may reach over the roadway.
                if (c.IsTrigger) continue;
                var (min, max) = WorldBox(c);
                checkedSolids++;
                // Only the footprint is compared, with 5 cm to spare: for a block starting at x =
                // 10, a box from 9.96 passes and one from 9.94 is a stray.
                if (min.X < x0 - 0.05f || max.X > x1 + 0.05f || min.Z < z0 - 0.05f || max.Z > z1 + 0.05f)
                    strays.Add($"{block.Kind} block {block.Cell[0]},{block.Cell[1]}: '{c.Object.Name}' spans x {min.X:0.0}..{max.X:0.0}, z {min.Z:0.0}..{max.Z:0.0} outside x {x0}..{x1}, z {z0}..{z1}");
            }
        }
        output.WriteLine($"{City.Cells.Count} blocks, {checkedSolids} solid boxes on them");
        // Without a floor on the count, a search that found no colliders would leave no strays and
        // pass.
        Assert.True(checkedSolids > 2000, $"only {checkedSolids} solids");
        Assert.True(strays.Count == 0, string.Join("\n", strays.Take(10)));
    }

    [Fact]
    public void The_scenery_merged_on_the_pool_is_the_scenery_merged_in_place()
    {
        using var p = new PlayWorld(level: 0);
        // Every stretch of the city got its merged mesh, its material and its place in the static batches.
        var renderers = p.Obj("City_Pre").GetComponentsInChildren<MeshRenderer>(includeHidden: true)
            .Where(r => r.Object.Name == "Scenery").ToList();
        // Guards the checks below, since Assert.All passes on an empty list.
        Assert.True(renderers.Count > 500, $"only {renderers.Count} scenery renderers");
        Assert.All(renderers, r =>
        {
            Assert.True(r.Mesh is { VertexCount: > 0 }, $"'{r.Object.Parent?.Name}' has no mesh");
            Assert.NotNull(r.Material);
            Assert.True(r.IsStatic);
        });

        // The same pieces give the same meshes, in the same order, either way; the renderers stand
        // where they were finished, and have no mesh until the merge is taken.
        var palette = new Fareway.Game.City.Palette();
        var scene = p.World.Scenes.Active!;
        // Builds the same four pieces under a fresh root, finished in place or on the pool, and
        // returns the meshes in hierarchy order so the two results can be paired by index.
        Mesh[] Build(string name, bool ahead)
        {
            var root = scene.Create(name);
            var s = new Fareway.Game.City.Scenery(root);
            s.Box(new Vector3(4, 3, 2), new Vector3(1, 0, 2), palette.Pavement, solid: true, yaw: 30, tile: 2);
            // The generator is made anew with the same seed in each build; one shared between them
            // would be further along its sequence the second time and could give a different
            // facade.
            s.Facade(new Vector3(9, 12, 7), new Vector3(-5, 0, 3), palette.Wall, 3, 3, 4, 4, new Random(3));
            s.Cylinder(0.3f, 2, new Vector3(2, 0, -4), palette.Pole);
            s.Quad(new Vector2(0.2f, 3), new Vector3(0, 0, 8), palette.Line, tile: 1);
            if (!ahead) s.Finish();
            else
            {
                s.FinishAhead();
                // Added between the two halves of the merge: if Complete created the renderers'
                // objects, they would land behind this child and it would no longer be last.
                root.CreateChild("After");
                Assert.All(root.GetComponentsInChildren<MeshRenderer>(includeHidden: true), r => Assert.Null(r.Mesh));
                s.Complete();
                Assert.Equal("After", root.Transform.Children[^1].Object.Name);
            }
            return root.GetComponentsInChildren<MeshRenderer>(includeHidden: true).Select(r => r.Mesh!).ToArray();
        }
        var inPlace = Build("InPlace", ahead: false);
        var onPool = Build("OnPool", ahead: true);
        // The four pieces are each given a different palette entry, and four meshes are expected
        // from them.
        Assert.Equal(4, inPlace.Length);
        Assert.Equal(inPlace.Length, onPool.Length);
        for (int i = 0; i < inPlace.Length; i++)
        {
            // Compared element by element with no tolerance, so a changed merge order fails even
            // if the shape looks the same.
            Assert.Equal(inPlace[i].Positions, onPool[i].Positions);
            Assert.Equal(inPlace[i].Uvs, onPool[i].Uvs);
            Assert.Equal(inPlace[i].Indices, onPool[i].Indices);
        }
    }

    /// <summary>Where the car drives keeping left along a heading on the grid: the road's line and the lane's offset from it.</summary>
    static string? OffLane(float x, float z, float yaw)
    {
        // A quarter of the road's width from its centre is the middle of one half: 3 m on a 12 m
        // road.
        float lane = City.RoadWidth / 4;
        // The double remainder brings negative angles into 0 to 360 and the last one folds a
        // rounded 4 back to north: -90 becomes 270 and gives 3, while 350 rounds to 4 and gives 0.
        int d = (int)MathF.Round(((yaw % 360) + 360) % 360 / 90) % 4; // 0 north, 1 west, 2 south, 3 east
        float along = d is 0 or 2 ? x : z;
        // North is -z, so keeping left means a lower x going north, a higher z going west, a
        // higher x going south and a lower z going east.
        float want = d switch { 0 => -lane, 2 => lane, 1 => lane, _ => -lane };
        var lines = d is 0 or 2 ? City.Avenues : City.Streets;
        // The offset from the nearest road line keeps its sign, which tells the left lane from the
        // oncoming one.
        float best = lines.Select(l => along - l).OrderBy(MathF.Abs).First();
        // On a 12 m road heading north the wanted offset is -3: -3.5 passes, while +3, the
        // oncoming lane, is 6 m out and is reported.
        if (MathF.Abs(best - want) > 0.6f) return $"({x}, {z}) facing {yaw}: {best:0.0} m from the road's centre, the lane is at {want}";
        // Clear of the junctions, so a stop is in a street.
        float cross = d is 0 or 2 ? z : x;
        var crossings = d is 0 or 2 ? City.Streets : City.Avenues;
        // A junction reaches half a road's width from the crossing line, plus 3 m: within 9 m on
        // 12 m roads.
        if (crossings.Any(c => MathF.Abs(cross - c) < City.RoadWidth / 2 + 3)) return $"({x}, {z}) is in a junction";
        return null;
    }

    /// <summary>Off the roadway: on a block, or on the pavement outside the ring road.</summary>
    static bool OnFoot(float x, float z) =>
        City.BlockAt(x, z) is not null || MathF.Max(MathF.Abs(x), MathF.Abs(z)) > City.Avenues[^1] + City.RoadWidth / 2;

    [Fact]
    public void Every_level_is_laid_out_on_the_streets_its_passengers_wait_on_pavements()
    {
        var problems = new List<string>();
        var numbers = LevelFiles.Levels.Levels.Select(l => l.Number).ToList();
        // Taxi levels run 0 to 8 and parking levels 10 to 18, in that order; number 9 must stay
        // unused.
        Assert.Equal(Enumerable.Range(0, 9).Concat(Enumerable.Range(10, 9)), numbers);
        foreach (var level in LevelFiles.Levels.Levels)
        {
            // A pose holds x, then z, and YawOf supplies its heading.
            void Lane(string what, float[] pose) { if (OffLane(pose[0], pose[1], LevelFiles.YawOf(pose)) is { } why) problems.Add($"level {level.Number} {what}: {why}"); }
            // A parking level may start in its lot.
            if (level.IsTaxi || City.BlockAt(level.Start[0], level.Start[1]) is not { Kind: "parking" or "garage" }) Lane("start", level.Start);
            foreach (var (ride, r) in level.Rides.Select((x, i) => (x, i)))
            {
                Lane($"ride {r} pick-up", ride.Pick);
                Lane($"ride {r} drop", ride.Drop);
                foreach (var b in ride.Borders) Lane($"ride {r} border", b);
                if (!OnFoot(ride.Passenger[0], ride.Passenger[1])) problems.Add($"level {level.Number} ride {r}: the passenger at ({ride.Passenger[0]}, {ride.Passenger[1]}) stands on the road");
            }
            // Cash and fuel must lie where a car can drive over them, so a spot on a block is a
            // mistake.
            foreach (var c in level.Cash.Concat(level.Fuel))
                if (City.BlockAt(c[0], c[1]) is not null) problems.Add($"level {level.Number}: a pick-up at ({c[0]}, {c[1]}) is off the road");
            // These asserts end the test at once, so misfits gathered up to then are not reported.
            if (level.IsTaxi)
            {
                Assert.NotNull(level.Cutscene);
                Assert.False(string.IsNullOrWhiteSpace(level.Message), $"level {level.Number} has no mission text");
                Assert.NotEmpty(level.Rides);
            }
            else Assert.NotNull(level.Bay);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_passengers_stand_clear_of_walls_hedges_and_posts()
    {
        using var p = new PlayWorld(level: 0);
        // Everything solid standing on the blocks: a passenger inside one could never walk to the car.
        var solids = p.World.FindComponents<BoxCollider>(includeHidden: true)
            .Where(c => !c.IsTrigger && c.Object.Name is not ("Pavement" or "Roads" or "Land" or "Quay") && !c.Object.Name.StartsWith("Grass", StringComparison.Ordinal))
            .Select(WorldBox).Where(b => b.Max.Y > 0.3f).ToList();
        // Flat ground is left out above by name, and low boxes by a top of 0.3 m or less. The
        // check below is in plan only, with a 0.3 m margin: a wall from x = 10 rules out 9.8 but
        // allows 9.6, and a box overhead counts too. It covers the waiting spot and each point of
        // the walk.
        var problems = new List<string>();
        foreach (var level in LevelFiles.Levels.Levels)
            foreach (var ride in level.Rides)
                foreach (var at in ride.Walk.Prepend(ride.Passenger))
                    if (solids.Any(b => at[0] > b.Min.X - 0.3f && at[0] < b.Max.X + 0.3f && at[1] > b.Min.Z - 0.3f && at[1] < b.Max.Z + 0.3f))
                        problems.Add($"level {level.Number}: ({at[0]}, {at[1]}) is inside something solid");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
