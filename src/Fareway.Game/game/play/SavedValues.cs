using Fareway.Engine.Storage;
using Fareway.Game.Vehicles;

namespace Fareway.Game.Play;

/// <summary>
/// The saved values the game uses as list indices or counts, read with a check: a hand-edited file or
/// one from another version can hold anything, and a vehicle number past the list would start a
/// level with no car. A value out of range reads as the key's default, with one log line, and the
/// game stays playable.
/// </summary>
public static class SavedValues
{
    static readonly Predicate<int> IsVehicle = v => v >= 1 && v <= VehicleCatalog.Cars.Count;
    static readonly Predicate<int> IsGamePlayLevel = l => LevelNumbers.IsTaxiLevel(l) || LevelNumbers.IsParkingLevel(l);
    static readonly Predicate<int> NotNegative = n => n >= 0;

    /// <summary>"Vehicle_No": 1 to the number of cars, else 1.</summary>
    public static int Vehicle(SettingsStore store) => store.GetInt(SavedKeys.Vehicle_No, IsVehicle, 1, $"a vehicle from 1 to {VehicleCatalog.Cars.Count}");

    /// <summary>"Level_No" as the "GamePlay" scene plays it: a taxi (0-8) or parking (10-18) level, else 0.</summary>
    public static int GamePlayLevel(SettingsStore store) =>
        store.GetInt(SavedKeys.Level_No, IsGamePlayLevel, LevelNumbers.FirstTaxi,
            $"a taxi level ({LevelNumbers.FirstTaxi}-{LevelNumbers.LastTaxi}) or a parking level ({LevelNumbers.FirstParking}-{LevelNumbers.LastParking})");

    /// <summary>"Level_No" as the stunt scene plays it: one of its courses, else the first.</summary>
    public static int StuntLevel(SettingsStore store)
    {
        int count = Stunt.StuntCourses.All.Count;
        return store.GetInt(SavedKeys.Level_No, l => l >= 0 && l < count, 0, $"a stunt course from 0 to {count - 1}");
    }

    /// <summary>A highest-open-level key ("LevelsUnlocked", "LevelsUnlocked1", "LevelsUnlocked2", a button's own): 0 or more, else 0, so the first level always opens.</summary>
    public static int Unlocked(SettingsStore store, string key) => store.GetInt(key, NotNegative, 0, "a level number of 0 or more");

    /// <summary>The car the garage shows first ("VehicleIndex"): a place in a list of <paramref name="count"/>, else 0.</summary>
    public static int Index(SettingsStore store, string key, int count) => store.GetInt(key, i => i >= 0 && i < count, 0, $"a place from 0 to {count - 1}");
}
