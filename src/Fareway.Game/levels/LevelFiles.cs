using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Fareway.Engine;

namespace Fareway.Game.Levels;

/// <summary>Reads the shipped layout; a broken file is a build fault, so it throws with the file's name.</summary>
public static class LevelFiles
{
    static readonly Lazy<DistrictData> _district = new(() => WithTraffic(Read("district.json", LevelJson.Default.DistrictData)));
    static readonly Lazy<LevelSet> _levels = new(() => Read("levels.json", LevelJson.Default.LevelSet));

    public static DistrictData District => _district.Value;
    public static LevelSet Levels => _levels.Value;

    /// <summary>
    /// Reads the layout and the cars' handling table on pool threads, each file on its own, so the first
    /// load of "GamePlay" finds them read (the first JSON reads of a run cost a good part of that load,
    /// and the district it needs first would otherwise wait behind the others). A failure shows again
    /// when the layout is used.
    /// </summary>
    public static void Preload()
    {
        Read(static () => _ = District.Cells);
        Read(static () => _ = Levels);
        Read(static () => _ = Kits.Vehicles.HandlingTable.Shipped);

        static void Read(Action read) => ThreadPool.QueueUserWorkItem(static r =>
        {
            try { r(); }
            catch (InvalidOperationException) { }
        }, read, preferLocal: false);
    }

    /// <summary>The traffic and its lights are kept in a file of their own, traffic.json.</summary>
    static DistrictData WithTraffic(DistrictData d)
    {
        if (typeof(LevelFiles).Assembly.GetManifestResourceInfo("Fareway.Game.levels.traffic.json") is null) return d;
        var traffic = Read("traffic.json", LevelJson.Default.TrafficSet);
        d.Traffic.AddRange(traffic.Traffic);
        d.Signals = d.Signals.Concat(traffic.Signals).ToArray();
        return d;
    }

    static T Read<T>(string file, JsonTypeInfo<T> shape)
    {
        var name = "Fareway.Game.levels." + file;
        using var stream = typeof(LevelFiles).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"the game was built without {file}");
        try
        {
            return JsonSerializer.Deserialize(stream, shape) ?? throw new InvalidOperationException($"{file} is empty");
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
