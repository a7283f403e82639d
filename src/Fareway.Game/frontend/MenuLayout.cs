using Fareway.Game.Play;

namespace Fareway.Game.Frontend;

/// <summary>Settings of the menu scene: level counts, the pages the main screen opens, whether modes start locked.</summary>
public static class MenuLayout
{
    /// <summary>The level lists show every taxi and parking level the city builds.</summary>
    public const int TaxiLevels = LevelNumbers.LastTaxi - LevelNumbers.FirstTaxi + 1,
        ParkingLevels = LevelNumbers.LastParking - LevelNumbers.FirstParking + 1;

    /// <summary>Stunt courses the stunt scene offers.</summary>
    public static int StuntLevels = BuiltStuntLevels;

    // Build settings: the addresses the main screen's Privacy, RateUs and MoreByUs buttons open.
    public static string PrivacyAddress = BuiltPrivacyAddress;
    public static string StoreAddress = BuiltStoreAddress;
    public static string DeveloperAddress = BuiltDeveloperAddress;

    /// <summary>
    /// The desktop build opens the parking and stunt modes from the start. When set, both start locked
    /// behind their overlays, and watching a rewarded ad lifts the lock while the menu stays open.
    /// </summary>
    public static bool LockModesBehindRewards;

    const int BuiltStuntLevels = 8;
    const string BuiltPrivacyAddress = "https://fareway.example.com/privacy";
    const string BuiltStoreAddress = "https://fareway.example.com/rate";
    const string BuiltDeveloperAddress = "https://fareway.example.com/games";

    /// <summary>Back to the settings the game is built with (a test may have changed them).</summary>
    public static void ResetToBuildSettings()
    {
        StuntLevels = BuiltStuntLevels;
        PrivacyAddress = BuiltPrivacyAddress;
        StoreAddress = BuiltStoreAddress;
        DeveloperAddress = BuiltDeveloperAddress;
        LockModesBehindRewards = false;
    }

    public const int LevelColumns = 5;
}
