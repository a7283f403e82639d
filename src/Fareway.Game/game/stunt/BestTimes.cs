using System.Globalization;
using Fareway.Engine.Storage;
using Fareway.Game.Play;

namespace Fareway.Game.Stunt;

/// <summary>
/// The best finish time of each stunt course, kept in one text key of its own ("StuntBestTimes") as
/// course:milliseconds pairs ("0:41250;3:58010"). An entry that does not read as one is left out.
/// </summary>
public static class BestTimes
{
    /// <summary>The best time of <paramref name="course"/>, s, or null before its first clean finish.</summary>
    public static float? Get(SettingsStore store, int course)
    {
        foreach (var (c, ms) in Read(store))
            if (c == course) return ms / 1000f;
        return null;
    }

    /// <summary>Keeps <paramref name="seconds"/> as the course's best when it beats the kept one; whether it did.</summary>
    public static bool Offer(SettingsStore store, int course, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0) return false;
        int ms = (int)MathF.Round(seconds * 1000f);
        var all = Read(store);
        int i = all.FindIndex(e => e.Course == course);
        if (i >= 0 && all[i].Ms <= ms) return false;
        if (i >= 0) all[i] = (course, ms); else all.Add((course, ms));
        all.Sort();
        store.SetText(SavedKeys.StuntBestTimes, string.Join(";", all.Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Course}:{e.Ms}"))));
        store.Flush();
        return true;
    }

    static List<(int Course, int Ms)> Read(SettingsStore store)
    {
        var list = new List<(int, int)>();
        foreach (var entry in store.GetText(SavedKeys.StuntBestTimes).Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split(':');
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int c)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int ms) && ms > 0
                && !list.Exists(e => e.Item1 == c))
                list.Add((c, ms));
        }
        return list;
    }

    /// <summary>A course time as the HUD shows it: 1:05.3.</summary>
    public static string Text(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        int tenths = (int)(seconds * 10);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }
}
