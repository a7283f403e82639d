using System.Numerics;

namespace Fareway.Engine;

/// <summary>
/// Where a UI element sits inside its parent's rect, in reference pixels with the origin at the top
/// left and y growing down. The anchors are fractions of the parent rect (0..1); the element's size is
/// the gap between the anchors plus <see cref="SizeDelta"/>; <see cref="AnchoredPosition"/> moves the
/// <see cref="Pivot"/> away from its place between the anchors. With both anchors at one point this is
/// a fixed-size box; with the anchors at the parent's corners it stretches with the parent.
/// </summary>
public sealed class UiRect : Component
{
    static readonly Vector2 Half = new(0.5f);

    /// <summary>Anchor point of the top-left corner, as a fraction of the parent rect.</summary>
    public Vector2 AnchorMin { get; set; } = Half;
    /// <summary>Anchor point of the bottom-right corner, as a fraction of the parent rect.</summary>
    public Vector2 AnchorMax { get; set; } = Half;
    /// <summary>The point of this rect (fraction of its own size) that <see cref="AnchoredPosition"/> places.</summary>
    public Vector2 Pivot { get; set; } = Half;
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public Rect WorldRect => Compute(ParentRectOf(Object));

    /// <summary>This rect laid out inside <paramref name="parent"/>.</summary>
    public Rect Compute(Rect parent)
    {
        var min = new Vector2(parent.X + AnchorMin.X * parent.Width, parent.Y + AnchorMin.Y * parent.Height);
        var max = new Vector2(parent.X + AnchorMax.X * parent.Width, parent.Y + AnchorMax.Y * parent.Height);
        var size = max - min + SizeDelta;
        var pivotAt = min + (max - min) * Pivot + AnchoredPosition;
        var topLeft = pivotAt - size * Pivot;
        return new Rect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>
    /// The rect of any object in a UI tree: a canvas covers its reference resolution, an object with a
    /// <see cref="UiRect"/> is laid out in its parent, and anything else simply takes its parent's rect.
    /// </summary>
    public static Rect RectOf(SceneObject obj)
    {
        if (obj.GetComponent<Canvas>() is { } canvas) return canvas.FullRect;
        var parent = ParentRectOf(obj);
        return obj.GetComponent<UiRect>() is { } rect ? rect.Compute(parent) : parent;
    }

    static Rect ParentRectOf(SceneObject obj) =>
        obj.Parent is { } p ? RectOf(p) : new Rect(0, 0, Canvas.ScreenWidth, Canvas.ScreenHeight);

    // ---- layout in one call ----

    /// <summary>Sets every layout value at once.</summary>
    public UiRect Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>A box of <paramref name="size"/> centred in the parent, moved by <paramref name="offset"/> (y down).</summary>
    public UiRect Centered(Vector2 size, Vector2 offset = default) => Place(Half, Half, Half, offset, size);

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        Place(Vector2.Zero, Vector2.One, Half, new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f),
            new Vector2(-(left + right), -(top + bottom)));

    /// <summary>
    /// A box of <paramref name="size"/> pinned to a corner, edge middle or the centre of the parent;
    /// <paramref name="margin"/> pushes it inward from the edges it is pinned to.
    /// </summary>
    public UiRect Anchored(Alignment alignment, Vector2 size, Vector2 margin = default)
    {
        var f = alignment.Factor();
        var inward = new Vector2(margin.X * (1 - 2 * f.X), margin.Y * (1 - 2 * f.Y));
        return Place(f, f, f, inward, size);
    }

    /// <summary>A full-width strip along the top (or bottom) of the parent, <paramref name="height"/> tall.</summary>
    public UiRect Band(bool top, float height, float margin = 0)
    {
        float y = top ? 0 : 1;
        return Place(new Vector2(0, y), new Vector2(1, y), new Vector2(0.5f, y),
            new Vector2(0, top ? margin : -margin), new Vector2(-2 * margin, height));
    }

    // ---- creating elements ----

    /// <summary>Creates a child object of <paramref name="parent"/> with a rect (100 x 100, centred until placed).</summary>
    public static UiRect Create(SceneObject parent, string name) => parent.CreateChild(name).AddComponent<UiRect>();

    public static UiRect Create(Component parent, string name) => Create(parent.Object, name);
}
