namespace Fareway.Game.Levels;

public sealed class TrafficData
{
    /// <summary>Corners of a closed loop, in driving order.</summary>
    public float[][] Loop { get; set; } = Array.Empty<float[]>();
    public float Speed { get; set; } = 7;
    /// <summary>Where each car starts, metres along the loop.</summary>
    public float[] Cars { get; set; } = Array.Empty<float>();
    public string Colour { get; set; } = "#3b7dd8";
}

public sealed class TrafficSet
{
    public int[][] Signals { get; set; } = Array.Empty<int[]>();
    public List<TrafficData> Traffic { get; set; } = new();
}
