using System.Numerics;

namespace Fareway.Engine;

/// <summary>Nine-way placement, used for text inside its rect and for anchoring a rect inside its parent.</summary>
public enum Alignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

public static class AlignmentExtensions
{
    /// <summary>Where the alignment sits inside a unit square (0,0 top left .. 1,1 bottom right).</summary>
    public static Vector2 Factor(this Alignment a)
    {
        int i = (int)a;
        return new Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
    }
}
