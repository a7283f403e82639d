using System.Globalization;
using Fareway.Engine;

namespace Fareway.Game.Frontend;

/// <summary>
/// The note a level list shows when a locked level is pressed: which level it is and that winning the
/// one before it opens it. It stays a few seconds, long enough to outlast the loading panel a press starts.
/// </summary>
public sealed class LockedNote : Behaviour
{
    public SceneObject? Box;
    public TextLabel? Text;
    public float Seconds = 4.5f;

    float _left;

    /// <summary>The note for the level at <paramref name="index"/> within its list (0 is the first).</summary>
    public static string TextFor(int index) => index <= 0
        ? "This level is locked."
        : string.Create(CultureInfo.InvariantCulture, $"Level {index + 1} is locked: win level {index} to open it.");

    public void Show(int index)
    {
        if (Text is not null) Text.Text = TextFor(index);
        Box?.SetActive(true);
        _left = Seconds;
    }

    protected override void OnUpdate()
    {
        if (_left <= 0) return;
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0) Box?.SetActive(false);
    }
}
