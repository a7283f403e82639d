using System.Numerics;
namespace Fareway.Game.Levels;

/// <summary>
/// The city's layout and the levels played in it, as shipped in levels/*.json. Positions are on the
/// ground plane: [x, z] in metres, poses [x, z, yaw] with yaw in degrees (0 faces north, -Z; -90 east).
/// </summary>
public sealed class DistrictData
{
    public string Name { get; set; } = "";
    public float RoadWidth { get; set; } = 12;
    public float PavementWidth { get; set; } = 3;
    public float KerbHeight { get; set; } = 0.15f;
    /// <summary>x of the roads that run north-south.</summary>
    public float[] Avenues { get; set; } = Array.Empty<float>();
    /// <summary>z of the roads that run east-west.</summary>
    public float[] Streets { get; set; } = Array.Empty<float>();
    /// <summary>The names of the avenues, west to east, as their signs show them.</summary>
    public string[] AvenueNames { get; set; } = Array.Empty<string>();
    /// <summary>The names of the streets, north to south.</summary>
    public string[] StreetNames { get; set; } = Array.Empty<string>();
    /// <summary>The outer edge of the town's grass and its wall.</summary>
    public float Boundary { get; set; } = 130;
    public float LampSpacing { get; set; } = 24;
    /// <summary>Areas of the grid with a character of their own; a later region wins over an earlier one.</summary>
    public List<RegionData> Regions { get; set; } = new();
    /// <summary>Blocks laid out one by one; they win over the regions.</summary>
    public List<BlockData> Blocks { get; set; } = new();
    /// <summary>Open water beyond the edge of town: [x0, z0, x1, z1].</summary>
    public float[]? Water { get; set; }
    /// <summary>Junctions [avenue index, street index] whose crossing traffic is held by lights.</summary>
    public int[][] Signals { get; set; } = Array.Empty<int[]>();
    public List<TrafficData> Traffic { get; set; } = new();

    List<BlockData>? _cells;

    /// <summary>
    /// Every block of the grid, west to east then north to south within each column: its region's
    /// kind unless a block of its own is given, with a seed of its own.
    /// </summary>
    public IReadOnlyList<BlockData> Cells => _cells ??= ResolveCells();

    /// <summary>The name of avenue <paramref name="i"/> (west to east), or "" when the data gives none.</summary>
    public string AvenueName(int i) => (uint)i < (uint)AvenueNames.Length ? AvenueNames[i] ?? "" : "";

    /// <summary>The name of street <paramref name="j"/> (north to south), or "".</summary>
    public string StreetName(int j) => (uint)j < (uint)StreetNames.Length ? StreetNames[j] ?? "" : "";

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
    public string Name { get; set; } = "";
    /// <summary>The first and last cell it covers: [i0, j0, i1, j1].</summary>
    public int[] Cells { get; set; } = { 0, 0, 0, 0 };
    public string Kind { get; set; } = "buildings";

    public bool Contains(int i, int j) => i >= Cells[0] && i <= Cells[2] && j >= Cells[1] && j <= Cells[3];
}

public sealed class BlockData
{
    /// <summary>Cell of the grid: [between avenues i and i+1, between streets j and j+1].</summary>
    public int[] Cell { get; set; } = { 0, 0 };
    /// <summary>
    /// "buildings" (mid-rise), "towers", "houses", "plaza", "park", "parking" (an open lot), "garage"
    /// (a multi-storey car park), "warehouses" or "harbour" (the quay).
    /// </summary>
    public string Kind { get; set; } = "buildings";
    public int Seed { get; set; }
    /// <summary>Sides of a parking lot left open to the road: "west", "east", "north", "south".</summary>
    public string[] Entrances { get; set; } = Array.Empty<string>();

    /// <summary>
    /// Where the way in on <paramref name="side"/> of a lot <paramref name="half"/> its size either way
    /// round <paramref name="centre"/> (x, z) opens: the middle of that edge on the ground, and the way
    /// into the lot from it; null for a side that is none of the four.
    /// </summary>
    public static (Vector3 Middle, Vector3 Inward)? Entrance(string side, Vector2 centre, Vector2 half)
    {
        Vector3? inward = side switch
        {
            "north" => Vector3.UnitZ,
            "south" => -Vector3.UnitZ,
            "west" => Vector3.UnitX,
            "east" => -Vector3.UnitX,
            _ => null,
        };
        if (inward is not { } i) return null;
        return (new Vector3(centre.X - i.X * half.X, 0, centre.Y - i.Z * half.Y), i);
    }
    /// <summary>The name of the region it lies in.</summary>
    public string Region { get; set; } = "";
}
