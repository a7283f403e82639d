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

    /// <summary>
    /// "Rain": streaks that follow the camera, denser and wider close to it ("NearRain"), hidden until the
    /// rain weather shows them.
    /// </summary>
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

        // Close to the lens the drops are many and wide enough to see one by one.
        var near = rain.CreateChild("NearRain").AddComponent<ParticleEmitter>();
        near.FollowCamera = true;
        near.Area = new Vector3(9, 7, 9);
        near.Velocity = new Vector3(-1.5f, -16, 0);
        near.Rate = 3200;
        near.Lifetime = 0.45f;
        near.MaxParticles = 1500;
        near.Size = 0.45f;
        near.Width = 0.008f;
        near.Color = new Color(200, 212, 232, 90);
        rain.SetActive(false);
        return rain;
    }
}
