namespace Fareway.Desktop.Tests;

/// <summary>
/// Tests that make the game's world in this process: a world's making resets the game's class-level values
/// (the menu's cash among them), so these run one at a time and apart from the rest.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameWorldCollection
{
    public const string Name = "Game world";
}
