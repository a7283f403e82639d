namespace Fareway.Game.Play;

/// <summary>
/// The level numbers the taxi and parking modes share in "Level_No".
/// Two taxi ranges are kept apart on purpose: the unlock list and the menu stop at the last built taxi
/// level, while the level manager, the HUD and the countdown take the whole taxi slot range, because
/// the time tables hold one more taxi slot than the city builds.
/// </summary>
public static class LevelNumbers
{
    /// <summary>The taxi levels the city builds, the ones "LevelsUnlocked" counts through.</summary>
    public const int FirstTaxi = 0, LastTaxi = 8;

    /// <summary>The last number the level manager still plays as a taxi level (it has a time but no level of its own).</summary>
    public const int LastTaxiSlot = 9;

    /// <summary>The parking levels; "LevelsUnlocked1" counts them from <see cref="FirstParking"/>, as list positions.</summary>
    public const int FirstParking = 10, LastParking = 18;

    /// <summary>A taxi level the player can open and win.</summary>
    public static bool IsTaxiLevel(int level) => level is >= FirstTaxi and <= LastTaxi;

    /// <summary>A number the level manager plays as a taxi level: with a rider, a cut scene and a countdown.</summary>
    public static bool IsTaxiSlot(int level) => level is >= FirstTaxi and <= LastTaxiSlot;

    public static bool IsParkingLevel(int level) => level is >= FirstParking and <= LastParking;
}
