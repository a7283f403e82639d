using Fareway.Engine;

namespace Fareway.Game.Ui;

/// <summary>
/// The click a button makes when pressed. One source for the whole run, kept alive across scene loads
/// so a button that opens another scene is still heard, and sounding through the pause so the pause
/// panel's own buttons click too.
/// </summary>
public sealed class UiClick : Behaviour
{
    public const float Level = 0.5f;

    static readonly AudioClip Click = new("click", 0.05f, "click");

    SoundSource? _source;

    /// <summary>Clicks for <paramref name="button"/>'s world, making the run's click source on first use.</summary>
    public static void Play(Button button)
    {
        var world = button.World;
        var click = world.GetService<UiClick>();
        if (click is null || !click.IsLive)
        {
            var holder = world.KeepAliveScene.Create("UiClick");
            click = holder.AddComponent<UiClick>();
            click._source = holder.AddComponent<SoundSource>();
            click._source.IgnoreGlobalPause = true;
            world.SetService(click);
        }
        click._source?.PlayOneShot(Click, Level);
    }
}
