/*
 * Extension methods that give the physics tests short ways to fill a scene and run its world. The
 * builders create an object, place it and add a collider and, for things that move, a Body; Steps
 * then advances the world by frames as long as one fixed step.
 */
using System.Numerics;
using Fareway.Engine.Tests.Core;

namespace Fareway.Engine.Tests.Physics;

/// <summary>Scenery and bodies for the physics tests: a ground slab, boxes, balls, one fixed step per frame.</summary>
static class PhysicsKit
{
    /// <summary>
    /// Expected values in the tests are worked out from this length, 50 steps being one second, so
    /// changing it breaks them.
    /// </summary>
    public const double Step = 0.02;

    public static SceneObject Ground(this Scene s, string name = "Ground", float size = 200f)
    {
        var g = s.Create(name);
        g.Transform.Position = new Vector3(0, -0.5f, 0); // top face at y = 0
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return g;
    }

    public static SceneObject StaticBox(this Scene s, string name, Vector3 at, Vector3 size, bool trigger = false)
    {
        var o = s.Create(name);
        o.Transform.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    public static Body DynamicBox(this Scene s, string name, Vector3 at, float mass = 1f, Vector3? size = null)
    {
        var o = s.Create(name);
        o.Transform.Position = at;
        // Null stands for a unit cube, since Vector3.One is not a compile-time constant and cannot
        // be a default argument.
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var b = o.AddComponent<Body>();
        b.Mass = mass;
        return b;
    }

    public static Body Ball(this Scene s, string name, Vector3 at, float radius = 0.5f)
    {
        var o = s.Create(name);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o.AddComponent<Body>();
    }

    public static Recorder Record(this SceneObject o, List<string> calls)
    {
        var r = o.AddComponent<Recorder>();
        // The list stays the caller's, so several recorders can write to the same one in the order
        // they are called.
        r.Calls = calls;
        r.RecordSteps = false;
        return r;
    }

    /// <summary>Steps whole fixed steps, one per frame.</summary>
    public static void Steps(this World w, int count) => w.Headless(Step).RunFrames(count);
}
