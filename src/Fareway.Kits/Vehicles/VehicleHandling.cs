using System.Text.Json;
using System.Text.Json.Serialization;
using Fareway.Engine;

namespace Fareway.Kits.Vehicles;

public enum DriveWheels { Front, Rear, All }

/// <summary>
/// How one car drives: its size, mass, engine, gearbox, tyres and suspension. Read from the handling
/// table; a figure left out of an entry takes the default here, which is a plain small car.
/// </summary>
public sealed class VehicleHandling
{
    public int Number { get; set; }
    public string Name { get; set; } = "";

    // ---- size and mass ----
    public float Mass { get; set; } = 1200f;
    public float Length { get; set; } = 4.2f;
    public float Width { get; set; } = 1.75f;
    public float Height { get; set; } = 1.45f;
    public float Wheelbase { get; set; } = 2.6f;
    public float Track { get; set; } = 1.5f;
    public float WheelRadius { get; set; } = 0.31f;
    /// <summary>Height of the centre of mass above the ground at rest.</summary>
    public float CenterOfMassHeight { get; set; } = 0.5f;
    /// <summary>Gap under the body at rest.</summary>
    public float GroundClearance { get; set; } = 0.16f;

    // ---- engine and gearbox ----
    public float PeakTorque { get; set; } = 200f;
    public float PeakTorqueRpm { get; set; } = 3800f;
    public float IdleRpm { get; set; } = 850f;
    public float RedlineRpm { get; set; } = 6500f;
    public float[] Gears { get; set; } = { 3.3f, 2.0f, 1.4f, 1.05f, 0.85f };
    public float FinalDrive { get; set; } = 3.8f;
    public float ReverseRatio { get; set; } = 3.2f;
    public float DrivetrainEfficiency { get; set; } = 0.85f;
    public float TopSpeedKmh { get; set; } = 170f;
    public float ReverseTopSpeedKmh { get; set; } = 25f;
    [JsonConverter(typeof(JsonStringEnumConverter<DriveWheels>))]
    public DriveWheels Drive { get; set; } = DriveWheels.Rear;

    // ---- brakes and tyres ----
    /// <summary>Total brake force at full pedal, N (the tyres' grip caps it).</summary>
    public float BrakeForce { get; set; } = 16000f;
    /// <summary>Share of braking on the front axle.</summary>
    public float BrakeBias { get; set; } = 0.62f;
    public float HandbrakeForce { get; set; } = 7000f;
    /// <summary>Tyre friction coefficient on tarmac.</summary>
    public float Grip { get; set; } = 1.0f;
    /// <summary>Rear sideways grip while the handbrake is pulled, as a share of the normal grip.</summary>
    public float HandbrakeGrip { get; set; } = 0.35f;
    /// <summary>Slip angle (degrees) at which a tyre gives its most sideways grip.</summary>
    public float PeakSlipDeg { get; set; } = 6f;
    /// <summary>
    /// Height above the contact patch at which tyre forces push the body. Pushing at the road would roll
    /// the car over in a hard turn; near the centre of mass it leans a little and stays upright.
    /// </summary>
    public float TyreForceHeight { get; set; } = 0.45f;
    public float RollingResistance { get; set; } = 0.015f;

    // ---- steering ----
    public float MaxSteerDeg { get; set; } = 34f;
    /// <summary>Wheel angle left at <see cref="SteerFadeKmh"/> and above, so fast cars do not snap round.</summary>
    public float HighSpeedSteerDeg { get; set; } = 9f;
    public float SteerFadeKmh { get; set; } = 110f;
    public float SteerRateDeg { get; set; } = 160f;

    // ---- suspension ----
    public float SpringRate { get; set; } = 35000f;
    public float DamperRate { get; set; } = 3500f;
    public float SuspensionTravel { get; set; } = 0.25f;
    public float AntiRoll { get; set; } = 12000f;

    // ---- air ----
    /// <summary>Air drag: force = AeroDrag × speed², N per (m/s)².</summary>
    public float AeroDrag { get; set; } = 0.42f;
    /// <summary>Push down with speed: force = Downforce × speed².</summary>
    public float Downforce { get; set; } = 0.25f;

    // ---- fuel and nitro ----
    public float FuelCapacity { get; set; } = 40f;
    /// <summary>Litres a second at full throttle.</summary>
    public float FuelUse { get; set; } = 0.05f;
    /// <summary>Share of power left with an empty tank: enough to crawl to a pump.</summary>
    public float EmptyTankPower { get; set; } = 0.15f;
    public float EmptyTankTopSpeedKmh { get; set; } = 12f;
    /// <summary>Extra push while the nitro is held, as a share of the car's weight.</summary>
    public float NitroThrust { get; set; } = 0.35f;
    /// <summary>Gauge emptied per second of boost (1 = a full gauge lasts a second).</summary>
    public float NitroDrain { get; set; } = 0.25f;
    public float NitroTopSpeedFactor { get; set; } = 1.25f;

    internal string? Problem()
    {
        if (!(Mass > 0) || !(WheelRadius > 0) || !(Wheelbase > 0) || !(Track > 0) || !(Length > 0) || !(Width > 0) || !(Height > 0))
            return "sizes and mass must be positive";
        if (Gears is not { Length: > 0 } || Gears.Any(g => !(g > 0))) return "gears must be positive ratios";
        if (!(SpringRate > 0) || !(RedlineRpm > IdleRpm) || !(TopSpeedKmh > 0)) return "springs, engine speeds and top speed must be positive";
        return null;
    }
}

/// <summary>The handling of every player car, by number.</summary>
public sealed partial class HandlingTable
{
    /// <summary>
    /// The table's reader, made when the kit is compiled rather than by reflection on its first use (which
    /// cost the first GamePlay load tens of milliseconds). Its figures have setters, not init: this reader
    /// builds an object with init-only figures in one go and would leave any figure the file omits at
    /// zero instead of its default.
    /// </summary>
    [JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [JsonSerializable(typeof(FileShape))]
    internal sealed partial class HandlingJson : JsonSerializerContext;

    readonly Dictionary<int, VehicleHandling> _byNumber;

    HandlingTable(IEnumerable<VehicleHandling> vehicles) => _byNumber = vehicles.ToDictionary(v => v.Number);

    public IReadOnlyCollection<VehicleHandling> Vehicles => _byNumber.Values;

    internal sealed class FileShape
    {
        public List<VehicleHandling> Vehicles { get; set; } = new();
    }

    static readonly Lazy<HandlingTable> _shipped = new(ParseShipped);

    /// <summary>The table shipped with the kit.</summary>
    public static HandlingTable Shipped => _shipped.Value;

    static HandlingTable ParseShipped()
    {
        using var stream = typeof(HandlingTable).Assembly.GetManifestResourceStream("Fareway.Kits.handling.json")
            ?? throw new InvalidOperationException("the kit was built without its handling table");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), out var problem) ?? throw new InvalidOperationException($"shipped handling table: {problem}");
    }

    /// <summary>A table from JSON text; null with the reason when it cannot be used.</summary>
    public static HandlingTable? Parse(string json, out string? problem)
    {
        problem = null;
        FileShape? file;
        try { file = JsonSerializer.Deserialize(json, HandlingJson.Default.FileShape); }
        catch (JsonException ex) { problem = ex.Message; return null; }
        if (file is null || file.Vehicles.Count == 0) { problem = "no vehicles"; return null; }
        foreach (var v in file.Vehicles)
        {
            if (v.Problem() is { } p) { problem = $"vehicle {v.Number}: {p}"; return null; }
        }
        var duplicate = file.Vehicles.GroupBy(v => v.Number).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null) { problem = $"vehicle {duplicate.Key} is listed twice"; return null; }
        return new HandlingTable(file.Vehicles);
    }

    /// <summary>A table from a file; the shipped one (and a log line) when the file cannot be used.</summary>
    public static HandlingTable Load(string path, EngineLog log)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write($"handling table {path}: {ex.Message}; using the shipped one");
            return Shipped;
        }
        var table = Parse(text, out var problem);
        if (table is not null) return table;
        log.Write($"handling table {path}: {problem}; using the shipped one");
        return Shipped;
    }

    public VehicleHandling? Find(int number) => _byNumber.GetValueOrDefault(number);
}
