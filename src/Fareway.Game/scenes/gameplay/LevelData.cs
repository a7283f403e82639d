using System.Numerics;
using System.Text.Json;
using Fareway.Engine;

namespace Fareway.Game.Scenes.GamePlay;

/// <summary>
/// The city's layout and the levels played in it, as shipped in levels/*.json. Positions are on the
/// ground plane: [x, z] in metres, poses [x, z, yaw] with yaw in degrees (0 faces north, -Z; -90 east).
/// </summary>
public sealed class DistrictData
{
    public string Name { get; init; } = "";
    public float RoadWidth { get; init; } = 12;
    public float PavementWidth { get; init; } = 3;
    public float KerbHeight { get; init; } = 0.15f;
    /// <summary>x of the roads that run north-south.</summary>
    public float[] Avenues { get; init; } = Array.Empty<float>();
    /// <summary>z of the roads that run east-west.</summary>
    public float[] Streets { get; init; } = Array.Empty<float>();
    /// <summary>The outer edge of the town's grass and its wall.</summary>
    public float Boundary { get; init; } = 130;
    public float LampSpacing { get; init; } = 24;
    /// <summary>Areas of the grid with a character of their own; a later region wins over an earlier one.</summary>
    public List<RegionData> Regions { get; init; } = new();
    /// <summary>Blocks laid out one by one; they win over the regions.</summary>
    public List<BlockData> Blocks { get; init; } = new();
    /// <summary>Open water beyond the edge of town: [x0, z0, x1, z1].</summary>
    public float[]? Water { get; init; }
    /// <summary>Junctions [avenue index, street index] whose crossing traffic is held by lights.</summary>
    public int[][] Signals { get; set; } = Array.Empty<int[]>();
    public List<TrafficData> Traffic { get; init; } = new();

    List<BlockData>? _cells;

    /// <summary>
    /// Every block of the grid, west to east then north to south within each column: its region's
    /// kind unless a block of its own is given, with a seed of its own.
    /// </summary>
    public IReadOnlyList<BlockData> Cells => _cells ??= ResolveCells();

    /// <summary>The block at a grid cell, or null outside the grid.</summary>
    public BlockData? CellAt(int i, int j)
    {
        int rows = Streets.Length - 1;
        return i < 0 || j < 0 || i >= Avenues.Length - 1 || j >= rows ? null : Cells[i * rows + j];
    }

    /// <summary>The block a ground point is in (pavement included), or null on a road or outside.</summary>
    public BlockData? BlockAt(float x, float z)
    {
        float h = RoadWidth / 2;
        for (int i = 0; i + 1 < Avenues.Length; i++)
        {
            if (x <= Avenues[i] + h || x >= Avenues[i + 1] - h) continue;
            for (int j = 0; j + 1 < Streets.Length; j++)
                if (z > Streets[j] + h && z < Streets[j + 1] - h) return CellAt(i, j);
        }
        return null;
    }

    /// <summary>A block's ground between its kerbs: x0, z0, x1, z1.</summary>
    public (float X0, float Z0, float X1, float Z1) Bounds(BlockData block)
    {
        int i = block.Cell[0], j = block.Cell[1];
        float h = RoadWidth / 2;
        return (Avenues[i] + h, Streets[j] + h, Avenues[i + 1] - h, Streets[j + 1] - h);
    }

    List<BlockData> ResolveCells()
    {
        var list = new List<BlockData>();
        for (int i = 0; i + 1 < Avenues.Length; i++)
            for (int j = 0; j + 1 < Streets.Length; j++)
            {
                var region = Regions.LastOrDefault(r => r.Contains(i, j));
                var own = Blocks.LastOrDefault(b => b.Cell[0] == i && b.Cell[1] == j);
                list.Add(new BlockData
                {
                    Cell = new[] { i, j },
                    Kind = own?.Kind ?? region?.Kind ?? "buildings",
                    Seed = own is { Seed: not 0 } ? own.Seed : 1000 + i * 37 + j * 11,
                    Entrances = own?.Entrances ?? Array.Empty<string>(),
                    Region = region?.Name ?? "",
                });
            }
        return list;
    }
}

public sealed class RegionData
{
    public string Name { get; init; } = "";
    /// <summary>The first and last cell it covers: [i0, j0, i1, j1].</summary>
    public int[] Cells { get; init; } = { 0, 0, 0, 0 };
    public string Kind { get; init; } = "buildings";

    public bool Contains(int i, int j) => i >= Cells[0] && i <= Cells[2] && j >= Cells[1] && j <= Cells[3];
}

public sealed class BlockData
{
    /// <summary>Cell of the grid: [between avenues i and i+1, between streets j and j+1].</summary>
    public int[] Cell { get; init; } = { 0, 0 };
    /// <summary>
    /// "buildings" (mid-rise), "towers", "houses", "plaza", "park", "parking" (an open lot), "garage"
    /// (a multi-storey car park), "warehouses" or "harbour" (the quay).
    /// </summary>
    public string Kind { get; init; } = "buildings";
    public int Seed { get; init; }
    /// <summary>Sides of a parking lot left open to the road: "west", "east", "north", "south".</summary>
    public string[] Entrances { get; init; } = Array.Empty<string>();
    /// <summary>The name of the region it lies in.</summary>
    public string Region { get; init; } = "";
}

public sealed class TrafficData
{
    /// <summary>Corners of a closed loop, in driving order.</summary>
    public float[][] Loop { get; init; } = Array.Empty<float[]>();
    public float Speed { get; init; } = 7;
    /// <summary>Where each car starts, metres along the loop.</summary>
    public float[] Cars { get; init; } = Array.Empty<float>();
    public string Colour { get; init; } = "#3b7dd8";
}

public sealed class TrafficSet
{
    public int[][] Signals { get; init; } = Array.Empty<int[]>();
    public List<TrafficData> Traffic { get; init; } = new();
}

public sealed class LevelSet
{
    public List<LevelData> Levels { get; init; } = new();
}

public sealed class LevelData
{
    public int Number { get; init; }
    public string Mode { get; init; } = "taxi";
    public float[] Start { get; init; } = { 0, 0, 0 };
    /// <summary>Minutes and seconds of the taxi countdown.</summary>
    public int[] Time { get; init; } = { 2, 0 };
    public string Message { get; init; } = "";
    public CutSceneData? Cutscene { get; init; }
    /// <summary>One ride per passenger, in order; the second is the extra passenger.</summary>
    public List<RideData> Rides { get; init; } = new();
    public float[][] Cash { get; init; } = Array.Empty<float[]>();
    public float[][] Fuel { get; init; } = Array.Empty<float[]>();
    /// <summary>Zones that hurt the car while it drives in ([x, z, width, length]).</summary>
    public float[][] Damage { get; init; } = Array.Empty<float[]>();
    /// <summary>Road-works barriers that hurt the car when hit ([x, z, yaw]).</summary>
    public float[][] Roadworks { get; init; } = Array.Empty<float[]>();

    // ---- parking ----
    /// <summary>The bay to park in: [x, z, yaw], the yaw the car must face.</summary>
    public float[]? Bay { get; init; }
    public float[][] Cones { get; init; } = Array.Empty<float[]>();
    /// <summary>Barriers: [x, z, yaw, length].</summary>
    public float[][] Barriers { get; init; } = Array.Empty<float[]>();
    /// <summary>Cars standing in the bays around: [x, z, yaw].</summary>
    public float[][] Parked { get; init; } = Array.Empty<float[]>();
    /// <summary>
    /// The way to the bay where the lot's own entrance is not enough (a kerb, a ramp, a turn to back
    /// in): a road pose [x, z, yaw] to reach first, then points [x, z] to drive through. Painted arrows
    /// mark it on the ground.
    /// </summary>
    public float[][] Approach { get; init; } = Array.Empty<float[]>();
    /// <summary>How far back along the bay's line the car lines up before it drives in, m (0: the autopilot's own).</summary>
    public float ApproachLength { get; init; }
    /// <summary>Height of the floor the bay and its obstacles stand on, m (the upper deck of a car park).</summary>
    public float Floor { get; init; }
    /// <summary>The bay is taken backwards: the car faces out of it.</summary>
    public bool Reverse { get; init; }

    public bool IsTaxi => Mode == "taxi";
}

public sealed class CutSceneData
{
    public float[] Figure { get; init; } = { 0, 0, 0 };
    public float[] Camera { get; init; } = { 0, 3, 0 };
    public float[] LookAt { get; init; } = { 0, 1, 0 };
}

public sealed class RideData
{
    public float[] Passenger { get; init; } = { 0, 0 };
    /// <summary>Points the passenger walks through before the car's door.</summary>
    public float[][] Walk { get; init; } = Array.Empty<float[]>();
    public float[] Pick { get; init; } = { 0, 0, 0 };
    /// <summary>Route borders passed between the pick-up and the drop, in order: [x, z, yaw].</summary>
    public float[][] Borders { get; init; } = Array.Empty<float[]>();
    public float[] Drop { get; init; } = { 0, 0, 0 };
}

/// <summary>Reads the shipped layout; a broken file is a build fault, so it throws with the file's name.</summary>
public static class LevelFiles
{
    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    static readonly Lazy<DistrictData> _district = new(() => WithTraffic(Read<DistrictData>("district.json")));
    static readonly Lazy<LevelSet> _levels = new(() => Read<LevelSet>("levels.json"));

    public static DistrictData District => _district.Value;
    public static LevelSet Levels => _levels.Value;

    /// <summary>
    /// Reads the layout on a pool thread, so the first load of "GamePlay" finds it read (the first
    /// JSON read of a run costs a good part of that load). A failure shows again when the layout is used.
    /// </summary>
    public static void Preload() => ThreadPool.QueueUserWorkItem(static _ =>
    {
        try { _ = District.Cells; _ = Levels; }
        catch (InvalidOperationException) { }
    });

    /// <summary>The traffic and its lights are kept in a file of their own, traffic.json.</summary>
    static DistrictData WithTraffic(DistrictData d)
    {
        if (typeof(LevelFiles).Assembly.GetManifestResourceInfo("Fareway.Game.levels.traffic.json") is null) return d;
        var traffic = Read<TrafficSet>("traffic.json");
        d.Traffic.AddRange(traffic.Traffic);
        d.Signals = d.Signals.Concat(traffic.Signals).ToArray();
        return d;
    }

    static T Read<T>(string file)
    {
        var name = "Fareway.Game.levels." + file;
        using var stream = typeof(LevelFiles).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"the game was built without {file}");
        try
        {
            return JsonSerializer.Deserialize<T>(stream, Options) ?? throw new InvalidOperationException($"{file} is empty");
        }
        catch (JsonException ex)
        {
            throw new InvalidOperationException($"{file}: {ex.Message}", ex);
        }
    }

    // ---- reading the arrays ----

    public static Vector3 Ground(float[] xz, float y = 0) => new(xz[0], y, xz[1]);

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    public static float YawOf(float[] pose) => pose.Length > 2 ? pose[2] : 0;
}
