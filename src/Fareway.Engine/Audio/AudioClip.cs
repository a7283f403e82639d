namespace Fareway.Engine;

/// <summary>
/// A sound by name and length. The sounds themselves are made by the host when it starts (from
/// <see cref="Generator"/>: "horn", "door", "coin", "crash", "engine", "click", "chirp"...); the game
/// only ever handles this description.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, string? generator = null)
    {
        Name = string.IsNullOrEmpty(name) ? "clip" : name;
        Length = float.IsFinite(length) && length > 0 ? length : 0;
        Generator = generator;
    }

    public string Name { get; }

    /// <summary>Seconds at normal pitch.</summary>
    public float Length { get; }

    /// <summary>Which of the host's sound generators makes it; null to use <see cref="Name"/>.</summary>
    public string? Generator { get; }

    /// <summary>Free words for the generator ("two short low beeps").</summary>
    public string? Description { get; init; }

    public override string ToString() => Name;
}
