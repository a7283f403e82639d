namespace Fareway.Game.Play;

/// <summary>Why a level failed, as the fail panel tells the player.</summary>
public enum FailReason
{
    /// <summary>A fail with no reason given: the panel adds no line.</summary>
    Unknown,
    TimeUp,
    Wrecked,
    HitCone,
    HitBarrier,
    HitParkedCar,
    HitObstacle,
}

public static class FailReasons
{
    /// <summary>The line the fail panel shows under its title; empty for <see cref="FailReason.Unknown"/>.</summary>
    public static string Text(FailReason reason) => reason switch
    {
        FailReason.TimeUp => "Time's up: the fare ran out of time",
        FailReason.Wrecked => "Your car is wrecked",
        FailReason.HitCone => "You hit a cone",
        FailReason.HitBarrier => "You hit a barrier",
        FailReason.HitParkedCar => "You hit a parked car",
        FailReason.HitObstacle => "You hit an obstacle",
        _ => "",
    };

    /// <summary>The reason for touching a parking obstacle, from the kind its name gives (Cone_2, Barrier_0, Parked_1).</summary>
    public static FailReason ForObstacle(string name) =>
        name.StartsWith("Cone", StringComparison.Ordinal) ? FailReason.HitCone
        : name.StartsWith("Barrier", StringComparison.Ordinal) ? FailReason.HitBarrier
        : name.StartsWith("Parked", StringComparison.Ordinal) ? FailReason.HitParkedCar
        : FailReason.HitObstacle;
}
