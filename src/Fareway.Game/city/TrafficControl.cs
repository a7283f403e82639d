using System.Collections;
using Fareway.Engine;
using Fareway.Game.Play;
using Fareway.Kits.Paths;

namespace Fareway.Game.City;

/// <summary>
/// A traffic car that follows its path through the city, stops when the player's car hits it and
/// drives on 4.5 s after the two have come apart. A car still pressed against the player's after
/// <see cref="LongestHold"/> drives on all the same: two cars left touching would otherwise hold each
/// other for good, the traffic car blocking the player's lane. With the player ahead on its path it
/// still waits behind them, as the traffic flow keeps its distance.
/// </summary>
public sealed class TrafficControl : Behaviour
{
    public const float ResumeDelay = 4.5f;
    public const float LongestHold = 3f;

    public SceneObject? Traffic;
    public AudioClip? Collect;
    public List<SceneObject> Wheels = new();

    SoundSource? _source;
    PathFollower? _follower;
    int _touching, _contacts;

    PathFollower? Follower => _follower is { IsLive: true } ? _follower : _follower = Traffic?.GetComponent<PathFollower>();

    protected override void OnCreate() => _source = GetComponent<SoundSource>() ?? Object.AddComponent<SoundSource>();

    protected override void OnContactBegin(SceneObject other)
    {
        if (!other.CompareTag("Player")) return;
        Follower?.Pause(0);
        _source?.PlayOneShot(Collect);
        SetWheels(false);
        _touching++;
        StartRoutine(DriveOnIfStillHeld(++_contacts));
    }

    protected override void OnContactEnd(SceneObject other)
    {
        if (!other.CompareTag("Player")) return;
        _touching = Math.Max(0, _touching - 1);
        StartRoutine(DriveOnLater());
    }

    IEnumerator DriveOnIfStillHeld(int contact)
    {
        yield return Wait.Seconds(LongestHold);
        // Only for the latest contact, and only while it lasts: a contact that ended resumes on its own time.
        if (contact != _contacts || _touching == 0 || Follower is not { IsPaused: true } f) yield break;
        f.Resume();
        SetWheels(true);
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
