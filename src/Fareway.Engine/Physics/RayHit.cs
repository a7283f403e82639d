using System.Numerics;

namespace Fareway.Engine;

/// <summary>What a ray cast struck.</summary>
public readonly struct RayHit
{
    internal RayHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }
    /// <summary>Surface normal at the hit, pointing back towards the ray.</summary>
    public Vector3 Normal { get; }
    public float Distance { get; }
    public Collider Collider { get; }
    /// <summary>The body the struck collider moves with; null for static scenery.</summary>
    public Body? Body => Collider.Slot.Home;
    /// <summary>The object the hit speaks for: the body's object, or the collider's own for scenery and triggers.</summary>
    public SceneObject Object => Collider.IsTrigger || Collider.Slot.Home is null ? Collider.Object : Collider.Slot.Home.Object;
}

/// <summary>
/// Which colliders a ray may strike. The default passes through triggers and strikes everything else.
/// <see cref="Accept"/> is called per candidate: keep the delegate in a field so casting allocates nothing.
/// </summary>
public readonly struct RayFilter
{
    /// <summary>A body whose own colliders the ray passes through (a wheel ray starts inside its car).</summary>
    public Body? Ignore { get; init; }
    public bool HitTriggers { get; init; }
    public Predicate<Collider>? Accept { get; init; }

    public static RayFilter Default => default;

    public static RayFilter Except(Body? body) => new() { Ignore = body };

    internal bool Allows(Collider c)
    {
        if (c.Slot.Trigger && !HitTriggers) return false;
        if (Ignore is not null && ReferenceEquals(c.Slot.Home, Ignore)) return false;
        return Accept is null || Accept(c);
    }
}
