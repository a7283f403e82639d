using System.Numerics;

namespace Fareway.Engine;

/// <summary>
/// The root of a screen of UI. Its rect is the whole reference resolution; elements are the objects
/// under it. Canvases with a higher <see cref="SortOrder"/> draw on top and get the pointer first.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    /// <summary>The resolution input positions are given in (see <see cref="InputState.PointerPosition"/>).</summary>
    public const float ScreenWidth = 1280, ScreenHeight = 720;

    int _sortOrder;
    float _refWidth = ScreenWidth, _refHeight = ScreenHeight;

    internal int Sequence;

    public float ReferenceWidth { get => _refWidth; set => SetSize(ref _refWidth, value, nameof(ReferenceWidth)); }
    public float ReferenceHeight { get => _refHeight; set => SetSize(ref _refHeight, value, nameof(ReferenceHeight)); }

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (Created) World.Ui.MarkDirty();
        }
    }

    public Rect FullRect => new(0, 0, _refWidth, _refHeight);

    /// <summary>Maps a pointer position (screen reference pixels) into this canvas's pixels.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) =>
        new(screen.X * _refWidth / ScreenWidth, screen.Y * _refHeight / ScreenHeight);

    /// <summary>Creates a top-level object holding a canvas in <paramref name="scene"/>.</summary>
    public static Canvas Create(Scene scene, string name, int sortOrder = 0)
    {
        var canvas = scene.Create(name).AddComponent<Canvas>();
        canvas._sortOrder = sortOrder;
        return canvas;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        World.Ui.AddCanvas(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        World.Ui.RemoveCanvas(this);
    }

    void SetSize(ref float field, float value, string what)
    {
        if (!float.IsFinite(value) || value <= 0)
        {
            World.Log.Write($"canvas '{Name}': {what} must be a positive number, {value} ignored");
            return;
        }
        field = value;
    }
}
