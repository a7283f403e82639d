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
    public List<BlockData> Blocks { get; init; } = new();
    public List<TrafficData> Traffic { get; init; } = new();
}

public sealed class BlockData
{
    /// <summary>Cell of the grid: [between avenues i and i+1, between streets j and j+1].</summary>
    public int[] Cell { get; init; } = { 0, 0 };
    /// <summary>"buildings", "park" or "parking".</summary>
    public string Kind { get; init; } = "buildings";
    public int Seed { get; init; }
    /// <summary>Sides of a parking lot left open to the road: "west", "east", "north", "south".</summary>
    public string[] Entrances { get; init; } = Array.Empty<string>();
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

    static DistrictData? _district;
    static LevelSet? _levels;

    public static DistrictData District => _district ??= Read<DistrictData>("district.json");
    public static LevelSet Levels => _levels ??= Read<LevelSet>("levels.json");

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
