using System.Numerics;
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
        scenes.AddToBuildList(Stunt, s => Placeholder(s, "Stunt courses are on their way."));
        scenes.AddToBuildList(GamePlay, s => Placeholder(s, "The city is being built."));
    }

    // Until each scene is built, it says so on screen rather than showing a blank window.
    static void Placeholder(Scene scene, string message)
    {
        var canvas = UiKit.Canvas(scene);
        UiKit.Panel(canvas.Object, "Background", new Color(24, 34, 52));
        UiKit.Label(canvas.Object, "Title", scene.Name, new Vector2(900, 90), new Vector2(0, -60), 64);
        UiKit.Label(canvas.Object, "Message", message, new Vector2(900, 60), new Vector2(0, 30), 30);
    }
}
