using Fareway.Engine;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Play;

/// <summary>
/// What the player feels of a hit: the chase camera jolts and the screen's edge flashes red, both in
/// proportion to the impact, and a crash is heard as loud as it was hard (a knock for a touch, a crash
/// for a real hit). A traffic car sounds its own crash and a parking obstacle its fail, so for those the
/// car only shakes and flashes.
/// </summary>
public sealed class HitFeedback : Behaviour
{
    /// <summary>Impacts slower than this (m/s) are a touch, felt by nobody.</summary>
    public const float Felt = 1.2f;
    /// <summary>Impact (m/s) that shakes and flashes fully.</summary>
    public const float Hardest = 14f;
    /// <summary>Impact (m/s) from which the crash clip plays rather than the knock.</summary>
    public const float CrashFrom = 4.5f;

    public AudioClip? Crash, Bump;
    public DrivingCamera? Camera;
    public HitFlash? Flash;

    ImpactMeter? _meter;
    SoundSource? _source;

    /// <summary>The strength (0..1) of the last hit felt.</summary>
    public float LastStrength { get; private set; }

    protected override void OnCreate()
    {
        _meter = GetComponent<ImpactMeter>();
        _source = GetComponent<SoundSource>();
    }

    /// <summary>0..1 for an impact speed: nothing below <see cref="Felt"/>, everything from <see cref="Hardest"/>.</summary>
    public static float Strength(float impactSpeed) =>
        impactSpeed > Felt ? MathUtil.Clamp01((impactSpeed - Felt) / (Hardest - Felt)) : 0;

    /// <summary>The crash's volume for an impact: quiet for a scrape, full for a smash, never silent.</summary>
    public static float Loudness(float impactSpeed) => 0.2f + 0.8f * MathUtil.Clamp01(impactSpeed / Hardest);

    protected override void OnContactBegin(SceneObject other)
    {
        if (_meter is null) return;
        float speed = _meter.SpeedAgainst(other);
        float strength = Strength(speed);
        if (strength <= 0) return;
        LastStrength = strength;
        Camera?.Shake(strength);
        Flash?.Flash(strength);
        if (other.CompareTag("Traffic") || other.CompareTag("Parking_fail")) return;
        var clip = speed >= CrashFrom ? Crash : Bump;
        if (clip is not null) _source?.PlayOneShot(clip, Loudness(speed));
    }
}
