using Fareway.Game.Levels;

namespace Fareway.Levels.Tests;

/// <summary>This process plays the taxi rides; the parking levels play beside it in Fareway.Levels.Parking.Tests.</summary>
internal static class LevelShard
{
    public static bool Plays(int level) => LevelFiles.Levels.Levels.Single(l => l.Number == level).IsTaxi;
}
