namespace Fareway.Game.Tests.GamePlay;

/// <summary>The gameplay components share class-level instances: their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GamePlayCollection
{
    public const string Name = "GamePlay";
}
