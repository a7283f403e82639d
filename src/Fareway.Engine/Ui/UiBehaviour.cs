namespace Fareway.Engine;

/// <summary>
/// Base of the UI components. Showing, hiding, enabling or disabling one tells the UI system that its
/// draw and hit lists are out of date, so those lists can be kept between frames instead of rebuilt.
/// </summary>
public abstract class UiBehaviour : Behaviour
{
    internal int TrackSlot = -1;
    internal int SeenTransformVersion = -1;

    /// <summary>The element's rectangle in its canvas's reference pixels.</summary>
    public Rect Rect => UiRect.RectOf(Object);

    protected internal override void OnEnable() => World.Ui.Track(this);

    protected internal override void OnDisable() => World.Ui.Untrack(this);
}
