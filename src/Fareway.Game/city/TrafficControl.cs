using System.Collections;
using Fareway.Engine;
using Fareway.Game.Play;
using Fareway.Kits.Paths;

namespace Fareway.Game.City;

/// <summary>
/// A traffic car that follows its path through the city, stops when the player's car hits it and
/// drives on 4.5 s after the two have come apart.
/// </summary>
public sealed class TrafficControl : Behaviour
{
    public const float ResumeDelay = 4.5f;

    public SceneObject? Traffic;
    public AudioClip? Collect;
    public List<SceneObject> Wheels = new();

    SoundSource? _source;
    PathFollower? _follower;

    PathFollower? Follower => _follower is { IsLive: true } ? _follower : _follower = Traffic?.GetComponent<PathFollower>();

    protected override void OnCreate() => _source = GetComponent<SoundSource>() ?? Object.AddComponent<SoundSource>();

    protected override void OnContactBegin(SceneObject other)
    {
        if (!other.CompareTag("Player")) return;
        Follower?.Pause(0);
        // As loud as the hit was hard, weighed by the player's car that made it.
        float speed = other.GetComponent<Kits.Vehicles.ImpactMeter>()?.SpeedAgainst(Object) ?? HitFeedback.Hardest;
        _source?.PlayOneShot(Collect, HitFeedback.Loudness(speed));
        SetWheels(false);
    }

    protected override void OnContactEnd(SceneObject other)
    {
        if (!other.CompareTag("Player")) return;
        StartRoutine(DriveOnLater());
    }

    IEnumerator DriveOnLater()
    {
        yield return Wait.Seconds(ResumeDelay);
        Follower?.Resume();
        SetWheels(true);
    }

    void SetWheels(bool spinning)
    {
        foreach (var wheel in Wheels)
            if (wheel?.GetComponent<Rotate>() is { } r) r.Enabled = spinning;
    }
}
