using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game.Scenes;

/// <summary>The sun and the rain the driving scenes share: their managers switch them with the weather.</summary>
public static class WeatherParts
{
    /// <summary>"Directional_Light": the scene's sun at the day intensity, turned to <paramref name="pitch"/> / <paramref name="yaw"/> degrees.</summary>
    public static SceneObject Sun(Scene scene, float pitch, float yaw)
    {
        var sunObj = scene.Create("Directional_Light");
        var sun = sunObj.AddComponent<Light>();
        sun.Kind = LightKind.Directional;
        sun.Color = new Color(255, 244, 226);
        sun.Intensity = 0.3f;
        sunObj.Transform.LocalRotation = MathUtil.FromEulerDegrees(pitch, yaw, 0);
        scene.World.Render.Sun = sun;
        return sunObj;
    }

    /// <summary>"Rain": streaks that follow the camera, hidden until the rain weather shows them.</summary>
    public static SceneObject Rain(Scene scene)
    {
        var rain = scene.Create("Rain");
        var drops = rain.AddComponent<ParticleEmitter>();
        drops.FollowCamera = true;
        drops.Area = new Vector3(40, 0, 40);
        drops.Velocity = new Vector3(-1.5f, -16, 0);
        drops.Rate = 900;
        drops.Lifetime = 1.2f;
        drops.Size = 0.05f;
        drops.Color = new Color(190, 205, 230, 150);
        rain.Transform.LocalPosition = new Vector3(0, 16, 0);
        rain.SetActive(false);
        return rain;
    }
}
