using Fareway.Engine;
using Fareway.Game.Play;

namespace Fareway.Game.Frontend;

/// <summary>
/// The menu's music loop and its switch. The choice is saved, so music turned off stays off from run
/// to run; the sound switch silences the music too, whatever this one says.
/// </summary>
public sealed class MenuMusic : Behaviour
{
    public const float Level = 0.35f;
    public const string OnCaption = "Music: on", OffCaption = "Music: off";

    public SoundSource? Music;
    public TextLabel? Caption;

    public bool IsOn => World.Store.GetInt(SavedKeys.MusicOff) != 1;

    protected override void OnCreate() => Show();

    /// <summary>The switch's button: music off when on, on when off.</summary>
    public void Toggle()
    {
        World.Store.SetInt(SavedKeys.MusicOff, IsOn ? 1 : 0);
        Show();
    }

    void Show()
    {
        if (Music is not null) Music.Volume = IsOn ? Level : 0;
        if (Caption is not null) Caption.Text = IsOn ? OnCaption : OffCaption;
    }
}
