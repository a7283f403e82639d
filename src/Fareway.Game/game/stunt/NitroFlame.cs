using System.Numerics;
using Fareway.Engine;
using Fareway.Game.City;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Stunt;

/// <summary>
/// The blue-white flames out of the stunt car's tail while its nitro burns: shown only while the
/// tank is being spent (not while Shift is held on an empty tank or a held car), flickering in length.
/// </summary>
public sealed class NitroFlame : Behaviour
{
    public SceneObject? Flames;

    Vehicle? _car;
    Body? _body;

    /// <summary>Whether the flames show now.</summary>
    public bool Burning => Flames is { ActiveSelf: true };

    /// <summary>Fits two flames behind the car, <paramref name="back"/> along its local z, <paramref name="halfWidth"/> either side.</summary>
    public static NitroFlame Fit(SceneObject car, float halfWidth, float back)
    {
        var flame = car.AddComponent<NitroFlame>();
        var root = car.CreateChild("NitroFlame");
        root.Transform.LocalPosition = new Vector3(0, 0.45f, back + 0.1f);
        var outer = new Material("Nitro flame", new Color(90, 170, 255, 200)) { Transparent = true, EmissiveColor = new Color(80, 160, 255), EmissiveStrength = 1f };
        var core = new Material("Nitro flame core", new Color(235, 245, 255)) { EmissiveColor = new Color(230, 240, 255), EmissiveStrength = 1f };
        // A cylinder stands along y: each flame is turned to lie along the car's tail (+z) and set so it starts at the bumper.
        var along = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        foreach (float x in new[] { -halfWidth * 0.45f, halfWidth * 0.45f })
        {
            var nozzle = root.CreateChild("Nozzle");
            nozzle.Transform.LocalPosition = new Vector3(x, 0, 0);
            var o = Props.Part(nozzle, "Flame", Mesh.Cylinder(0.22f, 1.6f, 8), outer, new Vector3(0, 0, 0.8f));
            o.Object.Transform.LocalRotation = along;
            var c = Props.Part(nozzle, "Core", Mesh.Cylinder(0.1f, 0.9f, 6), core, new Vector3(0, 0, 0.45f));
            c.Object.Transform.LocalRotation = along;
        }
        root.SetActive(false);
        flame.Flames = root;
        return flame;
    }

    protected override void OnCreate()
    {
        _car = GetComponent<Vehicle>();
        _body = GetComponent<Body>();
    }

    protected override void OnUpdate()
    {
        if (Flames is null) return;
        bool on = _car is { NitroActive: true } && _body is not { IsKinematic: true };
        if (Flames.ActiveSelf != on) Flames.SetActive(on);
        if (!on) return;
        // Flickers at its own pace in slow motion too: a flame is quick even when the world is not.
        float t = (float)Time.RealTime;
        float length = 0.85f + 0.25f * MathF.Sin(t * 47f) * MathF.Sin(t * 13f + 1f);
        Flames.Transform.LocalScale = new Vector3(1, 1, length);
    }

    protected override void OnDisable()
    {
        Flames?.SetActive(false);
    }
}
