namespace Fareway.Desktop;

public enum FocusChange { None, WentAway, CameBack }

/// <summary>
/// Decides when the window has gone to the background (focus lost or minimised) and when it is back.
/// A window that never had the focus is not "away": on a bare X server with no window manager
/// nothing ever hands out the focus, and the game must still run there.
/// </summary>
public sealed class FocusTracker
{
    bool _everFocused;

    public bool IsAway { get; private set; }

    public FocusChange Update(bool focused, bool minimised)
    {
        _everFocused |= focused;
        bool away = minimised || (_everFocused && !focused);
        if (away == IsAway) return FocusChange.None;
        IsAway = away;
        return away ? FocusChange.WentAway : FocusChange.CameBack;
    }
}
