using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Ui;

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
        scenes.AddToBuildList(Stunt, StuntPlaceholder);
        scenes.AddToBuildList(GamePlay, GamePlayScene.Build);
    }

    // The stunt list in the menu already works; until its courses exist the scene says so and the
    // home button (as the finished scene's will) goes to build scene 0, which leads back to the menu.
    static void StuntPlaceholder(Scene scene)
    {
        Placeholder(scene, "Stunt courses are on their way.");
        var canvas = scene.Roots[^1];
        var home = UiKit.Button(canvas, "Home", "Home", new Vector2(240, 72), new Vector2(0, 150), () => scene.World.Scenes.Load(0));
        home.Object.AddComponent<BackKey>();
    }

    /// <summary>Esc presses the button it sits on, as a player expects of a back or home button.</summary>
    sealed class BackKey : Behaviour
    {
        protected override void OnUpdate()
        {
            if (World.Input.WentDown(Key.Escape)) GetComponent<Button>()?.Click();
        }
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
