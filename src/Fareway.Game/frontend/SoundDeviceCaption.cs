using Fareway.Engine;
using Fareway.Game.Ui;

namespace Fareway.Game.Frontend;

/// <summary>
/// The sound-on face of the menu's sound toggle says "No sound device" on a machine without one,
/// rather than promising sound nobody will hear; the toggle itself goes on working.
/// </summary>
public sealed class SoundDeviceCaption : Behaviour
{
    public const string NoDevice = "No sound device";

    public TextLabel? caption;

    protected override void OnStart()
    {
        if (caption is not null && World.Audio.DeviceMissing) TextFit.OneLine(caption, NoDevice, caption.FontSize);
    }
}
