using System.Numerics;

namespace Fareway.Engine;

/// <summary>
/// The shape an object touches with. A trigger reports enter / stay / exit and blocks nothing; a solid
/// collider reports contact begin / end. The physics system simulates these; without it they still name
/// what kind of touch an object makes (the scenario runner's touches use that).
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    public Vector3 Center;
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
}
