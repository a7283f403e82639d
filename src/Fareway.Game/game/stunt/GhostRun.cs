using System.Buffers.Binary;
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game.Stunt;

/// <summary>
/// A run down a course as the car's poses, one every <see cref="Interval"/> seconds of course time:
/// what the ghost car replays. Poses, not inputs: the ghost never touches anything, so replaying
/// inputs on it would need the whole world to behave as it did, while poses replay exactly.
/// </summary>
public sealed class GhostRun
{
    /// <summary>Seconds of course time between two poses (every fifth physics step).</summary>
    public const float Interval = 0.1f;

    public int Course { get; init; }
    public uint Signature { get; init; }
    public int Vehicle { get; init; }
    /// <summary>The finish time of the run, s.</summary>
    public float Time { get; set; }
    public List<Pose> Poses { get; } = new();

    /// <summary>The pose at course time <paramref name="t"/>, between the two poses around it.</summary>
    public Pose PoseAt(float t)
    {
        if (Poses.Count == 0) return default;
        float f = MathF.Max(0, t) / Interval;
        int i = (int)f;
        if (i >= Poses.Count - 1) return Poses[^1];
        float k = f - i;
        var a = Poses[i];
        var b = Poses[i + 1];
        return new Pose(Vector3.Lerp(a.Position, b.Position, k), Quaternion.Slerp(a.Rotation, b.Rotation, k));
    }

    // ---- the file ----

    // "FWGH", the format, the course and its layout's fingerprint, the car, the time, the pose count;
    // the poses (7 floats each); a checksum of everything before it, so a cut-off or damaged file shows.
    const uint Magic = 0x48475746;
    const int Format = 1, HeaderBytes = 28, PoseBytes = 28;

    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderBytes + Poses.Count * PoseBytes + 4];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], Format);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], Course);
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], Signature);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], Vehicle);
        BinaryPrimitives.WriteSingleLittleEndian(s[20..], Time);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], Poses.Count);
        int at = HeaderBytes;
        Span<float> v = stackalloc float[7];
        foreach (var p in Poses)
        {
            (v[0], v[1], v[2]) = (p.Position.X, p.Position.Y, p.Position.Z);
            (v[3], v[4], v[5], v[6]) = (p.Rotation.X, p.Rotation.Y, p.Rotation.Z, p.Rotation.W);
            foreach (var f in v) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], f); at += 4; }
        }
        BinaryPrimitives.WriteUInt32LittleEndian(s[at..], Checksum(s[..at]));
        return bytes;
    }

    /// <summary>The run in <paramref name="bytes"/>, or null with the reason it cannot be used.</summary>
    public static GhostRun? FromBytes(ReadOnlySpan<byte> bytes, int course, uint signature, out string? why)
    {
        why = null;
        if (bytes.Length < HeaderBytes + 4 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic) { why = "not a ghost file"; return null; }
        if (BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]) != Format) { why = "an unknown format"; return null; }
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[24..]);
        long length = HeaderBytes + (long)count * PoseBytes + 4;
        if (count < 0 || bytes.Length != length) { why = "cut short or padded"; return null; }
        int end = (int)length - 4;
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes[end..]) != Checksum(bytes[..end])) { why = "damaged (checksum)"; return null; }
        if (BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]) != course) { why = "for another course"; return null; }
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]) != signature) { why = "from another version of the course"; return null; }
        var run = new GhostRun
        {
            Course = course, Signature = signature,
            Vehicle = BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]),
            Time = BinaryPrimitives.ReadSingleLittleEndian(bytes[20..]),
        };
        int at = HeaderBytes;
        Span<float> v = stackalloc float[7];
        for (int i = 0; i < count; i++)
        {
            for (int j = 0; j < 7; j++) { v[j] = BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]); at += 4; }
            var rot = new Quaternion(v[3], v[4], v[5], v[6]);
            if (!float.IsFinite(v[0] + v[1] + v[2]) || !(rot.LengthSquared() > 0.5f)) { why = "damaged (a pose is not a pose)"; return null; }
            run.Poses.Add(new Pose(new Vector3(v[0], v[1], v[2]), Quaternion.Normalize(rot)));
        }
        return run;
    }

    static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint h = 2166136261;
        foreach (var b in data) h = (h ^ b) * 16777619;
        return h;
    }
}

/// <summary>
/// Where the best run of each course is kept: a file per course in a "ghosts" folder beside the saved
/// settings, written whole to a temporary file, flushed to disk and renamed over the old one, so a
/// crash at any moment leaves the old ghost or the new one, never half of one.
/// </summary>
public static class GhostFiles
{
    public static string? Folder(World world) =>
        world.Store.FilePath is { } settings ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settings))!, "ghosts") : null;

    public static string? PathOf(World world, int course) =>
        Folder(world) is { } f ? Path.Combine(f, FormattableString.Invariant($"stunt-{course}.ghost")) : null;

    public static void Save(World world, GhostRun run)
    {
        var path = PathOf(world, run.Course);
        if (path is null) return;
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(run.ToBytes());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Write($"ghost: could not save the best run of course {run.Course}: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The saved best run of a course, or null (a missing or unusable file says why in one log line).</summary>
    public static GhostRun? Load(World world, int course, uint signature)
    {
        var path = PathOf(world, course);
        if (path is null) return null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) { world.Log.Write($"ghost: no best run of course {course} yet"); return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Write($"ghost: the best run of course {course} cannot be read ({e.Message}); ignored");
            return null;
        }
        var run = GhostRun.FromBytes(bytes, course, signature, out var why);
        if (run is null) world.Log.Write($"ghost: the saved run of course {course} is {why}; ignored");
        return run;
    }
}
