using System.Globalization;

namespace Fareway.Game.Play;

/// <summary>
/// Every key the game keeps in the saved settings store, spelled once. The store is the only channel
/// between scenes and between runs, so a misspelt key is a lost hand-over: code reads and writes keys
/// through these names and never through a literal of its own.
/// </summary>
public static class SavedKeys
{
    // ---- the gameplay scenes and their hand-overs ----

    /// <summary>The player's money, whole units.</summary>
    public const string Cash = "Cash";
    /// <summary>The level to play: 0..8 taxi, 10..18 parking, 0.. stunt.</summary>
    public const string Level_No = "Level_No";
    /// <summary>Highest open taxi level.</summary>
    public const string LevelsUnlocked = "LevelsUnlocked";
    /// <summary>Highest open parking level, by list position (level number minus 10).</summary>
    public const string LevelsUnlocked1 = "LevelsUnlocked1";
    /// <summary>Highest open stunt level.</summary>
    public const string LevelsUnlocked2 = "LevelsUnlocked2";
    /// <summary>1: the menu reopens the taxi or parking level list.</summary>
    public const string IsNext = "IsNext";
    /// <summary>1: the menu reopens the stunt level list.</summary>
    public const string IsNext2 = "IsNext2";
    /// <summary>The chosen vehicle, 1..4.</summary>
    public const string Vehicle_No = "Vehicle_No";
    /// <summary>0 day, 1 night, 2 rain; anything else keeps the scene's own look.</summary>
    public const string Weather = "Weather";
    /// <summary>1: the key help has been shown on its own once (the first ride); after that only F1 shows it.</summary>
    public const string KeyHelpSeen = "KeyHelpSeen";

    // ---- owned by the menu, the garage, the profile and the ad layer ----

    public const string Mode1 = "Mode1", Mode2 = "Mode2", Mode3 = "Mode3";
    /// <summary>Prefix of "isVehiclepurchased1".."isVehiclepurchased4"; see <see cref="VehiclePurchased"/>.</summary>
    public const string IsVehiclePurchasedPrefix = "isVehiclepurchased";
    public const string VehicleUnlocked = "VehicleUnlocked";
    public const string VehicleIndex = "VehicleIndex";
    public const string Material_No = "Material_No", Material_No_2 = "Material_No_2", Material_No_3 = "Material_No_3", Material_No_4 = "Material_No_4";
    public const string Material_Noo = "Material_Noo", Material_No_D2 = "Material_No_D2", Material_Nooo = "Material_Nooo", Material_No_D3 = "Material_No_D3";
    public const string First_Time = "First_Time";
    public const string First_Time_Mat = "First_Time_Mat";
    /// <summary>Prefix of the per-button lock keys: "LevelUnlocked" followed by the button's object name.</summary>
    public const string LevelUnlockedPrefix = "LevelUnlocked";
    public const string FirstTimeEntry = "FirstTimeEntry";
    public const string avtarPref = "avtarPref", firstTimeAvtarSel = "firstTimeAvtarSel";
    public const string flagPref = "flagPref", firstTimeflagSel = "firstTimeflagSel";
    public const string PlayerName = "PlayerName";
    /// <summary>The player's age, as typed.</summary>
    public const string Age = "05";
    public const string AdsRemoved = "AdsRemoved", AdsRemovedAll = "AdsRemovedAll";
    public const string UserCountry = "UserCountry";
    public const string CookieConsent = "gad_has_consent_for_cookies";
    /// <summary>1: the menu's music is turned off (the sound switch aside).</summary>
    public const string MusicOff = "MusicOff";
    /// <summary>The best finish time of each stunt course (course:milliseconds pairs).</summary>
    public const string StuntBestTimes = "StuntBestTimes";

    /// <summary>"isVehiclepurchased" followed by the vehicle number in decimal.</summary>
    public static string VehiclePurchased(int vehicle) => IsVehiclePurchasedPrefix + vehicle.ToString(CultureInfo.InvariantCulture);

    /// <summary>"LevelUnlocked" followed by a level button's object name.</summary>
    public static string LevelButtonUnlocked(string buttonName) => LevelUnlockedPrefix + buttonName;

    // Keys that keep the game's own books (hand-over flags, first-start marks, values nothing reads):
    // losing the last change to one of them loses the player nothing.
    static readonly HashSet<string> Bookkeeping = new(StringComparer.Ordinal)
    {
        IsNext, IsNext2, FirstTimeEntry, First_Time, First_Time_Mat, VehicleUnlocked, VehicleIndex,
    };

    /// <summary>
    /// Whether a change to <paramref name="key"/> is progress worth saving at once (cash, unlocks,
    /// purchases, paint, choices, the profile): every key but the bookkeeping ones, and any key of a
    /// newer version too, since nothing is lost by saving it.
    /// </summary>
    public static bool IsProgress(string key) => !Bookkeeping.Contains(key);

    /// <summary>Every fixed key, for tools and tests that check the list is whole.</summary>
    public static IReadOnlyList<string> All { get; } = typeof(SavedKeys)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string) && !f.Name.EndsWith("Prefix", StringComparison.Ordinal))
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();
}
