using Fareway.Engine;

namespace Fareway.Game.Scenes;

/// <summary>
/// The build list. Numbers 0, 1 and 3 and the names "Splash", "Menu" and "GamePlay" are what the game's
/// code loads, so their order here is fixed.
/// </summary>
public static class GameScenes
{
    public const string Boot = "Boot", Splash = "Splash", Menu = "Menu", Stunt = "Stunt", GamePlay = "GamePlay";

    public static void Register(SceneManager scenes)
    {
        scenes.AddToBuildList(Boot, BootScene.Build);
        scenes.AddToBuildList(Splash, SplashScene.Build);
        scenes.AddToBuildList(Menu, MenuScene.Build);
        scenes.AddToBuildList(Stunt, StuntScene.Build);
        scenes.AddToBuildList(GamePlay, GamePlayScene.Build);
    }
}
