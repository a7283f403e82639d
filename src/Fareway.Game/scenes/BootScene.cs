using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Ads;
using Fareway.Game.Frontend;
using Fareway.Game.Ui;

namespace Fareway.Game.Scenes;

/// <summary>
/// Scene 0, the first the app opens: it makes the services that live for the whole run and moves on
/// to the splash. Reached again by the stunt scene's home button, it leads back to the menu the same
/// way; the services it holds then find the first ones alive and remove themselves.
/// </summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        Levels.LevelFiles.Preload();
        var adsObject = scene.Create("AdsController");
        var ads = adsObject.AddComponent<AdsController>();
        var manager = scene.Create("AdmobManager", adsObject).AddComponent<AdmobManager>();
        manager.controller = ads;
        ads._admobManager = manager;

        Parts.StartUpServices.Build(scene);

        var canvas = UiKit.Canvas(scene);
        UiKit.Panel(canvas.Object, "Background", new Color(14, 18, 26));
        UiKit.Label(canvas.Object, "Message", "Starting up", new Vector2(600, 60), Vector2.Zero, 30);

        // One link only: it runs as the scene is made, so the splash is asked for exactly once per pass.
        scene.Create("splash").AddComponent<splash>();
    }
}
