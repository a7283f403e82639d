using Fareway.Engine;
using Fareway.Kits.Paths;
using Fareway.Kits.Vehicles;

namespace Fareway.Testing.Proving;

/// <summary>A gate across the road that counts the cars driving through it.</summary>
public sealed class TriggerGate : Behaviour
{
    public int Passes { get; private set; }
    public string? LastCar { get; private set; }

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (other.GetComponent<Vehicle>() is null && other.GetComponent<PathFollower>() is null) return;
        Passes++;
        LastCar = other.Name;
        Log($"gate: {other.Name} drove through ({Passes})");
    }
}
