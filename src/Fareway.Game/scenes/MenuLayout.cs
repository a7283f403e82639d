namespace Fareway.Game.Scenes;

/// <summary>Settings of the menu scene: level counts, the pages the main screen opens, whether modes start locked.</summary>
public static class MenuLayout
{
    /// <summary>Taxi levels 0 to 8 and parking levels 10 to 18 are what the city builds.</summary>
    public const int TaxiLevels = 9, ParkingLevels = 9;

    /// <summary>Stunt courses the stunt scene offers.</summary>
    public static int StuntLevels = 6;

    // Build settings: the addresses the main screen's Privacy, RateUs and MoreByUs buttons open.
    public static string PrivacyAddress = "https://fareway.example.com/privacy";
    public static string StoreAddress = "https://fareway.example.com/rate";
    public static string DeveloperAddress = "https://fareway.example.com/games";

    /// <summary>
    /// The desktop build opens the parking and stunt modes from the start. When set, both start locked
    /// behind their overlays, and watching a rewarded ad lifts the lock while the menu stays open.
    /// </summary>
    public static bool LockModesBehindRewards;

    public const int LevelColumns = 5;
}
