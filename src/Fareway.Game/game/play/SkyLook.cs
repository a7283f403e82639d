using Fareway.Engine;

namespace Fareway.Game.Play;

/// <summary>
/// A weather's sky, and the ambient light and haze taken from its colours, so night is dark and rain
/// is grey without a second set of settings to keep in step. The driving scenes set their built look
/// with it and their managers each weather.
/// </summary>
public static class SkyLook
{
    public static void Show(RenderSettings render, SkyMaterial sky, float fogStart, float fogEnd)
    {
        render.Sky = sky;
        render.AmbientColor = Color.Lerp(sky.Horizon, sky.Top, 0.35f);
        render.Fog = new FogSettings { Enabled = true, Color = sky.Horizon, Start = fogStart, End = fogEnd };
    }
}
