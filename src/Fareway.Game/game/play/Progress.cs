using Fareway.Engine.Storage;

namespace Fareway.Game.Play;

/// <summary>The money and unlock rules of a finished taxi or parking level.</summary>
public static class Progress
{
    /// <summary>Paid for a won taxi or parking level.</summary>
    public const int WinCash = 350;

    /// <summary>A read of "Cash" and a write of the sum, held at the largest (and smallest) amount the store keeps instead of wrapping round.</summary>
    public static void AddCash(SettingsStore store, int amount) => store.SetInt(SavedKeys.Cash, SaturatingAdd(store.GetInt(SavedKeys.Cash), amount));

    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>
    /// Opens the next level of the won level's list, only when the won level was the highest open one;
    /// any other level number opens nothing. Returns whether a key was raised.
    /// </summary>
    public static bool UnlockAfterWin(SettingsStore store, int level)
    {
        if (LevelNumbers.IsTaxiLevel(level))
        {
            if (SavedValues.Unlocked(store, SavedKeys.LevelsUnlocked) != level) return false;
            store.SetInt(SavedKeys.LevelsUnlocked, level + 1);
            return true;
        }
        if (LevelNumbers.IsParkingLevel(level))
        {
            int open = SavedValues.Unlocked(store, SavedKeys.LevelsUnlocked1);
            if (level != open + LevelNumbers.FirstParking) return false;
            store.SetInt(SavedKeys.LevelsUnlocked1, open + 1);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The rating of a taxi win from the time left as the countdown last showed it: three stars with three
    /// minutes or more, two with 51 seconds or more in all, else one. The seconds are counted in all,
    /// not as the seconds part of the clock, so more time left never rates lower (2:37 is not one star
    /// while 0:55 is two).
    /// </summary>
    public static int Stars(int minutesLeft, int secondsLeft)
    {
        int left = GameManager.CountdownSeconds(minutesLeft, secondsLeft);
        return minutesLeft >= 3 ? 3 : left >= TwoStarSeconds ? 2 : 1;
    }

    /// <summary>Seconds left in all from which a taxi win rates two stars.</summary>
    public const int TwoStarSeconds = 51;

    public static string StarsLine(int stars) => stars switch { 3 => "Three Stars", 2 => "Two Stars", _ => "One Star" };
}
