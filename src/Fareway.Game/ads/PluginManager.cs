using Fareway.Engine;

namespace Fareway.Game.Ads;

/// <summary>
/// Holds the overlay canvas of the services ("Canvas_Plugin", the no-internet notice) for the whole run
/// and keeps it over everything else under this object.
/// </summary>
public sealed class PluginManager : Behaviour
{
    public const string CanvasName = "Canvas_Plugin";

    protected override void OnCreate()
    {
        // The first scene is met again by the stunt scene's home button: a second holder would stack a
        // second overlay on the first for the rest of the run, so the one already kept stays alone.
        var first = World.FindComponents<PluginManager>(includeHidden: true).FirstOrDefault(p => p != this && p.IsLive && p.Object.IsKeptAlive);
        if (first is not null) { World.Destroy(Object); return; }
        World.KeepAlive(Object);
    }

    /// <summary>
    /// What the scene's builder calls once it has made this object's children: the overlay canvas goes
    /// last among them and draws over every canvas beside it.
    /// </summary>
    public void OnValidate()
    {
        if (Transform.Find(CanvasName) is not { } overlay) return;
        overlay.SetAsLastSibling();
        if (overlay.Object.GetComponent<Canvas>() is not { } canvas) return;
        foreach (var sibling in Transform.Children)
            if (sibling != overlay && sibling.Object.GetComponent<Canvas>() is { } other && other.SortOrder >= canvas.SortOrder)
                canvas.SortOrder = other.SortOrder + 1;
    }
}
