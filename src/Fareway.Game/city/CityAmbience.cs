using Fareway.Engine;

namespace Fareway.Game.City;

/// <summary>
/// The city heard quietly under the car: distant traffic all the time, and rain drumming on the roof
/// while it rains (the rain object shown). Each loop plays from the start at nothing and is eased up
/// and down here, so the weather changing fades the rain in or out instead of cutting it.
/// </summary>
public sealed class CityAmbience : Behaviour
{
    public const float TrafficLevel = 0.16f, RainLevel = 0.4f;
    /// <summary>Seconds to fade a loop fully in or out.</summary>
    public const float FadeTime = 1.2f;

    public SoundSource? Traffic, Rain;
    /// <summary>The rain particles: raining while they are shown.</summary>
    public SceneObject? Weather;

    protected override void OnUpdate()
    {
        float step = Time.UnscaledDeltaTime / FadeTime;
        Ease(Traffic, TrafficLevel, TrafficLevel * step);
        Ease(Rain, Weather is { ActiveInHierarchy: true } ? RainLevel : 0, RainLevel * step);
    }

    static void Ease(SoundSource? loop, float want, float step)
    {
        if (loop is null) return;
        float v = MathUtil.MoveTowards(loop.Volume, want, step);
        if (v != loop.Volume) loop.Volume = v;
    }
}
