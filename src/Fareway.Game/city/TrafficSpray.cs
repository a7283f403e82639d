using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Vehicles;
using Fareway.Kits.Paths;

namespace Fareway.Game.City;

/// <summary>
/// Spray behind the traffic on a wet road. A city holds dozens of cars, and only those close to the
/// camera show theirs: a few emitters (<see cref="Pool"/>) are lent to the moving cars nearest the
/// camera within <see cref="Reach"/>, each kept on its car while that car goes on spraying in reach, so
/// the spray does not hop from car to car. The faster a car goes, the more it throws.
/// </summary>
public sealed class TrafficSpray : Behaviour
{
    /// <summary>Most traffic cars spraying at once.</summary>
    public const int Pool = 6;

    /// <summary>Metres from the camera within which a traffic car is given spray.</summary>
    public const float Reach = 50f;

    /// <summary>A car already spraying keeps it out to this far, so one at the edge does not flicker.</summary>
    public const float KeepReach = Reach * 1.15f;

    /// <summary>Most particles one car's spray holds.</summary>
    public const int MaxParticles = 64;

    /// <summary>
    /// A traffic car's spray against the player's own at the same speed: thicker, as the traffic keeps
    /// to town speeds, at which the player's car throws little.
    /// </summary>
    public const float RateShare = 1.6f;

    /// <summary>The rain: spraying only while it is shown.</summary>
    public SceneObject? Weather;
    public TrafficFlow? Flow;

    ParticleEmitter[] _emitters = Array.Empty<ParticleEmitter>();
    int[] _carOf = Array.Empty<int>();
    bool[] _served = Array.Empty<bool>();
    SceneObject? _holder;

    /// <summary>The pool's emitters, each lent to a car or idle.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    /// <summary>The traffic car (its number in the flow) emitter <paramref name="k"/> is lent to; -1: none.</summary>
    public int CarOf(int k) => _carOf[k];

    /// <summary>Fits the pool on the traffic's root, beside its <see cref="TrafficFlow"/>.</summary>
    public static TrafficSpray Fit(SceneObject traffic, SceneObject? weather)
    {
        var spray = traffic.AddComponent<TrafficSpray>();
        spray.Flow = traffic.GetComponent<TrafficFlow>();
        spray.Weather = weather;
        var holder = traffic.CreateChild("Spray");
        spray._holder = holder;
        spray._emitters = new ParticleEmitter[Pool];
        spray._carOf = new int[Pool];
        for (int k = 0; k < Pool; k++)
        {
            var e = holder.CreateChild($"Spray_{k}").AddComponent<ParticleEmitter>();
            e.Area = new Vector3(TrafficFlow.HalfWidth * 2 - 0.4f, 0.25f, 0.5f);
            e.Lifetime = 0.3f;
            e.Size = 0.4f;
            e.Width = 0.05f;
            e.MaxParticles = MaxParticles;
            e.Rate = 0;
            e.Emitting = false;
            e.Color = new Color(215, 220, 230, 70);
            spray._emitters[k] = e;
            spray._carOf[k] = -1;
        }
        return spray;
    }

    protected override void OnFixedUpdate()
    {
        if (Flow is null) return;
        int cars = Flow.Count;
        if (_served.Length != cars) { _served = new bool[cars]; for (int k = 0; k < _carOf.Length; k++) _carOf[k] = -1; }
        var camera = World.Render.CurrentCamera;
        if (Weather is not { ActiveInHierarchy: true } || camera is null)
        {
            for (int k = 0; k < _emitters.Length; k++) Release(k);
            // Dry, the pool is put away: the host has no idle emitters to step.
            if (_holder is { ActiveSelf: true }) _holder.SetActive(false);
            return;
        }
        if (_holder is { ActiveSelf: false }) _holder.SetActive(true);
        var eye = camera.Transform.Position;

        for (int k = 0; k < _emitters.Length; k++)
            if (_carOf[k] >= 0 && !Sprays(_carOf[k], eye, KeepReach, out _)) Release(k);

        for (int k = 0; k < _emitters.Length; k++)
        {
            if (_carOf[k] >= 0) continue;
            int best = -1;
            float nearest = float.MaxValue;
            for (int i = 0; i < cars; i++)
                if (!_served[i] && Sprays(i, eye, Reach, out float d2) && d2 < nearest) { best = i; nearest = d2; }
            if (best < 0) break;
            _carOf[k] = best;
            _served[best] = true;
        }

        for (int k = 0; k < _emitters.Length; k++)
            if (_carOf[k] >= 0) Place(_emitters[k], Flow.Follower(_carOf[k]));
    }

    bool Sprays(int car, Vector3 eye, float reach, out float distanceSquared)
    {
        var follower = Flow!.Follower(car);
        distanceSquared = 0;
        if (!follower.IsActiveAndEnabled || MathF.Abs(follower.CurrentSpeed) <= WheelSpray.StartSpeed) return false;
        distanceSquared = Vector3.DistanceSquared(follower.Transform.Position, eye);
        return distanceSquared < reach * reach;
    }

    static void Place(ParticleEmitter e, PathFollower car)
    {
        var t = car.Transform;
        var forward = t.Forward;
        float speed = car.CurrentSpeed;
        // Just behind the rear bumper, low: the car's front is along its forward axis.
        e.Transform.SetPositionAndRotation(t.Position - forward * (TrafficFlow.HalfLength + 0.35f) + new Vector3(0, 0.35f, 0), t.Rotation);
        e.Rate = MathF.Min(WheelSpray.FullRate, WheelSpray.RateAt(MathF.Abs(speed)) * RateShare);
        e.Emitting = e.Rate > 0;
        // As the player's: thrown off the tyres at half the car's speed, and lifted.
        e.Velocity = forward * (speed * 0.5f) + new Vector3(0, 2f, 0);
    }

    void Release(int k)
    {
        int car = _carOf[k];
        if (car >= 0 && car < _served.Length) _served[car] = false;
        _carOf[k] = -1;
        var e = _emitters[k];
        // The spray already thrown stays in the air for its short life; no more comes.
        e.Emitting = false;
        e.Rate = 0;
    }
}
