using System.Text.Json;

namespace Fareway.Game.Stunt;

/// <summary>The stunt courses as laid out in levels/stunt.json.</summary>
public sealed class StuntCourseSet
{
    public List<StuntCourseData> Courses { get; set; } = new();
}

/// <summary>
/// One course: a deck over the water, walked piece by piece from its start. Each piece goes on from
/// where the one before ended, along the heading it left.
/// </summary>
public sealed class StuntCourseData
{
    public int Number { get; set; }
    public string Name { get; set; } = "";
    /// <summary>Where the start pad is, [x, z], and the heading out of it (yaw, 0 north).</summary>
    public float[] Start { get; set; } = { 0, 0, 0 };
    /// <summary>Height of the deck at the start, m above the water.</summary>
    public float Height { get; set; } = 8;
    public float Width { get; set; } = 10;
    public List<StuntPiece> Pieces { get; set; } = new();
}

/// <summary>
/// A piece of a course. Kinds: "road" (flat, <see cref="Length"/>), "ramp" (climbs <see cref="Rise"/>
/// over <see cref="Length"/>; a negative rise goes down), "gap" (no deck for <see cref="Length"/>, the
/// far side <see cref="Drop"/> lower; one of <see cref="CourseLayout.BigJump"/> m or more is a big jump,
/// with fail zones under its far side and beside the landing ramp that follows it), "turn" (<see cref="Angle"/> degrees, right positive, at
/// <see cref="Radius"/>, banked <see cref="Bank"/> degrees), and the zones laid where the piece before
/// ended: "gofast", "nitro", "slowmo", "slowmo_out", "fail", "finish".
/// </summary>
public sealed class StuntPiece
{
    public string Kind { get; set; } = "road";
    public float Length { get; set; }
    public float Rise { get; set; }
    public float Drop { get; set; }
    public float Angle { get; set; }
    public float Radius { get; set; } = 30;
    public float Bank { get; set; }
    /// <summary>The speed to take this piece at, m/s (0: as fast as is safe); what the "Go_Fast" signs mean.</summary>
    public float Speed { get; set; }
}

/// <summary>Reads the shipped courses; a broken file is a build fault, so it throws with the file's name.</summary>
public static class StuntCourses
{
    const string File = "stunt.json";

    static readonly Lazy<StuntCourseSet> _set = new(Read);

    public static IReadOnlyList<StuntCourseData> All => _set.Value.Courses;

    static StuntCourseSet Read()
    {
        using var stream = typeof(StuntCourses).Assembly.GetManifestResourceStream("Fareway.Game.levels." + File)
            ?? throw new InvalidOperationException($"the game was built without {File}");
        try
        {
            var set = JsonSerializer.Deserialize(stream, Levels.LevelJson.Default.StuntCourseSet) ?? throw new InvalidOperationException($"{File} is empty");
            for (int i = 0; i < set.Courses.Count; i++)
                if (set.Courses[i].Number != i) throw new InvalidOperationException($"{File}: course {i} is numbered {set.Courses[i].Number}");
            return set;
        }
        catch (JsonException ex)
        {
            throw new InvalidOperationException($"{File}: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// A fingerprint of a course's layout: a ghost recorded on a course that has since been changed
    /// would drive through air, so it is kept only while this matches.
    /// </summary>
    public static uint Signature(StuntCourseData c)
    {
        uint h = 2166136261;
        void Mix(float v)
        {
            foreach (var b in BitConverter.GetBytes(v)) h = (h ^ b) * 16777619;
        }
        foreach (var v in c.Start) Mix(v);
        Mix(c.Height);
        Mix(c.Width);
        foreach (var p in c.Pieces)
        {
            foreach (var ch in p.Kind) h = (h ^ ch) * 16777619;
            Mix(p.Length); Mix(p.Rise); Mix(p.Drop); Mix(p.Angle); Mix(p.Radius); Mix(p.Bank);
        }
        return h;
    }
}
