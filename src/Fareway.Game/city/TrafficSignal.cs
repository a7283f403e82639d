using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game.City;

/// <summary>Which pair of a junction's approaches a light holds: the avenue's or the street's.</summary>
public enum SignalAxis { NorthSouth, EastWest }

public enum SignalLight { Green, Amber, Red }

/// <summary>
/// The lights of one junction. Each axis in turn gets green, then amber, then a short all-red while the
/// junction clears, so a car that ran the amber is out before the crossing traffic moves off. Junctions
/// run the same cycle with offsets of their own, so the city's lights do not all change at once.
/// The heads show the light by moving one lit lens per axis to the red, amber or green slot.
/// </summary>
public sealed class TrafficSignal
{
    public const float GreenTime = 14f, AmberTime = 3f, AllRedTime = 2f;
    public const float HalfCycle = GreenTime + AmberTime + AllRedTime;
    public const float Cycle = 2 * HalfCycle;

    /// <summary>Height of each lens's slot above the ground, by <see cref="SignalLight"/>.</summary>
    public static readonly float[] LensHeights = { 2.5f, 2.84f, 3.18f };

    public TrafficSignal(int avenue, int street, Vector3 centre, float offset)
    {
        Avenue = avenue;
        Street = street;
        Centre = centre;
        Offset = ((offset % Cycle) + Cycle) % Cycle;
        Show(0);
    }

    /// <summary>Index of the avenue and of the street that cross here.</summary>
    public int Avenue { get; }
    public int Street { get; }
    public Vector3 Centre { get; }

    /// <summary>Seconds into the cycle at clock 0.</summary>
    public float Offset { get; }

    public SignalLight NorthSouth { get; private set; }
    public SignalLight EastWest { get; private set; }

    /// <summary>The lit lens of each axis's heads (null in a junction built without heads).</summary>
    public MeshRenderer? NorthSouthLamp { get; private set; }
    public MeshRenderer? EastWestLamp { get; private set; }

    Material[]? _lit;
    Light[] _northSouthGlows = Array.Empty<Light>(), _eastWestGlows = Array.Empty<Light>();

    /// <summary>Hangs the heads' lit lenses on the lights, with the shared lit materials by <see cref="SignalLight"/>.</summary>
    public void Attach(MeshRenderer northSouth, MeshRenderer eastWest, Material[] lit)
    {
        NorthSouthLamp = northSouth;
        EastWestLamp = eastWest;
        _lit = lit;
        _northSouthGlows = GlowsOf(northSouth);
        _eastWestGlows = GlowsOf(eastWest);
        Light(northSouth, NorthSouth);
        Light(eastWest, EastWest);
    }

    public SignalLight For(SignalAxis axis) => axis == SignalAxis.NorthSouth ? NorthSouth : EastWest;

    /// <summary>The light of an axis at a clock time, without changing what is shown.</summary>
    public SignalLight LightAt(SignalAxis axis, double clock)
    {
        double t = (clock + Offset) % Cycle;
        if (axis == SignalAxis.EastWest) t = (t + HalfCycle) % Cycle;
        return t < GreenTime ? SignalLight.Green : t < GreenTime + AmberTime ? SignalLight.Amber : SignalLight.Red;
    }

    /// <summary>Seconds until the axis next turns green (0 while it is green).</summary>
    public float UntilGreen(SignalAxis axis, double clock)
    {
        double t = (clock + Offset) % Cycle;
        if (axis == SignalAxis.EastWest) t = (t + HalfCycle) % Cycle;
        return t < GreenTime ? 0 : (float)(Cycle - t);
    }

    /// <summary>Sets the lights for a clock time; the heads change only when a light does.</summary>
    public void Show(double clock)
    {
        var ns = LightAt(SignalAxis.NorthSouth, clock);
        var ew = LightAt(SignalAxis.EastWest, clock);
        if (ns != NorthSouth) Light(NorthSouthLamp, ns);
        if (ew != EastWest) Light(EastWestLamp, ew);
        NorthSouth = ns;
        EastWest = ew;
    }

    void Light(MeshRenderer? lamp, SignalLight light)
    {
        if (lamp is null || !lamp.IsLive) return;
        var at = lamp.Transform.LocalPosition;
        lamp.Transform.LocalPosition = new Vector3(at.X, LensHeights[(int)light], at.Z);
        // The glows ride up and down with the lit lens, at its height above the junction's road (where
        // they are mirrored on it when it is wet).
        var glows = ReferenceEquals(lamp, NorthSouthLamp) ? _northSouthGlows : _eastWestGlows;
        foreach (var glow in glows) glow.GlowHeight = LensHeights[(int)light];
        if (_lit is not { } lit) return;
        lamp.Material = lit[(int)light];
        // The glow round each lit lens takes the lens's colour.
        foreach (var glow in glows)
            glow.Color = lit[(int)light].EmissiveColor;
    }

    /// <summary>The glows that ride on a lit lens ("Glow_0", "Glow_1", ...).</summary>
    static Light[] GlowsOf(MeshRenderer lamp)
    {
        var glows = new List<Light>();
        for (int k = 0; lamp.Object.FindChild($"Glow_{k}")?.GetComponent<Light>() is { } glow; k++) glows.Add(glow);
        return glows.ToArray();
    }
}
