namespace Fareway.Engine;

/// <summary>A named moment in a clip; the animator calls the handlers registered under that name.</summary>
public readonly record struct AnimationEvent(float Time, string Name);

/// <summary>
/// Motion written as code: the content samples a pose for a time (a door's hinge angle, a figure's
/// walk cycle, sitting, waving, getting in).
/// </summary>
public interface IProceduralClip
{
    /// <summary>Seconds of one pass.</summary>
    float Length { get; }
    bool Loop { get; }

    /// <summary>Poses <paramref name="target"/> (the animator's object) at <paramref name="time"/>, 0..Length.</summary>
    void Sample(SceneObject target, float time);

    /// <summary>Moments in the clip, in time order.</summary>
    IReadOnlyList<AnimationEvent> Events => Array.Empty<AnimationEvent>();
}

/// <summary>A clip made from a sampling function, with optional events.</summary>
public sealed class ProceduralClip : IProceduralClip
{
    readonly Action<SceneObject, float> _sample;
    readonly List<AnimationEvent> _events = new();

    public ProceduralClip(string name, float length, bool loop, Action<SceneObject, float> sample)
    {
        Name = name;
        Length = float.IsFinite(length) && length > 0 ? length : 0;
        Loop = loop;
        _sample = sample ?? ((_, _) => { });
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Adds an event at <paramref name="time"/> (clamped into the clip); returns this clip.</summary>
    public ProceduralClip WithEvent(float time, string name)
    {
        var t = float.IsFinite(time) ? Math.Clamp(time, 0, Length) : 0;
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > t) at--;
        _events.Insert(at, new AnimationEvent(t, name));
        return this;
    }

    public void Sample(SceneObject target, float time) => _sample(target, time);

    public override string ToString() => Name;
}
