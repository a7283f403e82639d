namespace Fareway.Game.Levels;

public sealed class LevelSet
{
    public List<LevelData> Levels { get; set; } = new();
}

public sealed class LevelData
{
    public int Number { get; set; }
    public string Mode { get; set; } = "taxi";
    public float[] Start { get; set; } = { 0, 0, 0 };
    /// <summary>Minutes and seconds of the taxi countdown.</summary>
    public int[] Time { get; set; } = { 2, 0 };
    public string Message { get; set; } = "";
    public CutSceneData? Cutscene { get; set; }
    /// <summary>One ride per passenger, in order; the second is the extra passenger.</summary>
    public List<RideData> Rides { get; set; } = new();
    public float[][] Cash { get; set; } = Array.Empty<float[]>();
    public float[][] Fuel { get; set; } = Array.Empty<float[]>();
    /// <summary>Zones that hurt the car while it drives in ([x, z, width, length]).</summary>
    public float[][] Damage { get; set; } = Array.Empty<float[]>();
    /// <summary>Road-works barriers that hurt the car when hit ([x, z, yaw]).</summary>
    public float[][] Roadworks { get; set; } = Array.Empty<float[]>();

    // ---- parking ----
    /// <summary>The bay to park in: [x, z, yaw], the yaw the car must face.</summary>
    public float[]? Bay { get; set; }
    public float[][] Cones { get; set; } = Array.Empty<float[]>();
    /// <summary>Barriers: [x, z, yaw, length].</summary>
    public float[][] Barriers { get; set; } = Array.Empty<float[]>();
    /// <summary>Cars standing in the bays around: [x, z, yaw].</summary>
    public float[][] Parked { get; set; } = Array.Empty<float[]>();
    /// <summary>
    /// The way to the bay where the lot's own entrance is not enough (a kerb, a ramp, a turn to back
    /// in): a road pose [x, z, yaw] to reach first, then points [x, z] to drive through. Painted arrows
    /// mark it on the ground.
    /// </summary>
    public float[][] Approach { get; set; } = Array.Empty<float[]>();
    /// <summary>How far back along the bay's line the car lines up before it drives in, m (0: the autopilot's own).</summary>
    public float ApproachLength { get; set; }
    /// <summary>Height of the floor the bay and its obstacles stand on, m (the upper deck of a car park).</summary>
    public float Floor { get; set; }
    /// <summary>The bay is taken backwards: the car faces out of it.</summary>
    public bool Reverse { get; set; }

    public bool IsTaxi => Mode == "taxi";
}

public sealed class CutSceneData
{
    public float[] Figure { get; set; } = { 0, 0, 0 };
    public float[] Camera { get; set; } = { 0, 3, 0 };
    public float[] LookAt { get; set; } = { 0, 1, 0 };
}

public sealed class RideData
{
    public float[] Passenger { get; set; } = { 0, 0 };
    /// <summary>Points the passenger walks through before the car's door.</summary>
    public float[][] Walk { get; set; } = Array.Empty<float[]>();
    public float[] Pick { get; set; } = { 0, 0, 0 };
    /// <summary>Route borders passed between the pick-up and the drop, in order: [x, z, yaw].</summary>
    public float[][] Borders { get; set; } = Array.Empty<float[]>();
    public float[] Drop { get; set; } = { 0, 0, 0 };
}
