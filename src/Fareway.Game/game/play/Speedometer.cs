using System.Globalization;
using Fareway.Engine;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Play;

/// <summary>The chosen car's speed in km/h on the HUD.</summary>
public sealed class Speedometer : Behaviour
{
    public TextLabel? Label;

    int _shown = -1;

    protected override void OnUpdate()
    {
        if (Label is null) return;
        var car = GameManager.instance?.vehiclesctd?.GetComponent<Vehicle>();
        int kmh = car is null ? 0 : Math.Min((int)MathF.Round(MathF.Abs(car.SpeedKmh)), Kept - 1);
        if (kmh == _shown) return;
        _shown = kmh;
        Label.Text = s_texts[kmh];
    }

    // The figure changes every few frames while driving: every text it can show is made once.
    const int Kept = 400;
    static readonly string[] s_texts = Enumerable.Range(0, Kept).Select(v => v.ToString(CultureInfo.InvariantCulture)).ToArray();
}
