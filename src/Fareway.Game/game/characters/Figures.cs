using System.Numerics;
using Fareway.Engine;
using Fareway.Game.City;

namespace Fareway.Game.Characters;

/// <summary>
/// People built from primitives (legs, body, arms, head on pivots) with the poses the characters play:
/// standing, walking, getting in and out of a car, sitting, waving. A figure's root is where it stands;
/// getting in slides its body forward into the seat, so a walker that faces the car's door ends up inside.
/// </summary>
public static class Figures
{
    public const string Idle = "Idle", Walk = "Walk", Enter = "Enter", Existing = "Existing", Sitting = "Sitting",
        Bye = "Bye", AgainWalk = "AgainWalk";

    /// <summary>How far the body slides toward the car and down into the seat when getting in.</summary>
    public const float SeatReach = 1.05f, SeatDrop = 0.45f;

    static readonly Material Skin = new("Skin", new Color(224, 178, 140));
    static readonly Material Trousers = new("Trousers", new Color(48, 54, 80));

    /// <summary>A figure under <paramref name="root"/>, its animator on the child "Figure".</summary>
    public static Animator Build(SceneObject root, Color shirt, string defaultState = Idle)
    {
        var shirtMat = new Material("Shirt", shirt);
        var figure = root.CreateChild("Figure");
        Limb(figure, "Leg_L", new Vector3(-0.11f, 0.9f, 0), new Vector3(0.16f, 0.9f, 0.18f), Trousers);
        Limb(figure, "Leg_R", new Vector3(0.11f, 0.9f, 0), new Vector3(0.16f, 0.9f, 0.18f), Trousers);
        var torso = Props.Part(figure, "Torso", Mesh.Box(0.44f, 0.62f, 0.26f), shirtMat, new Vector3(0, 1.21f, 0));
        _ = torso;
        Limb(figure, "Arm_L", new Vector3(-0.29f, 1.5f, 0), new Vector3(0.12f, 0.62f, 0.14f), shirtMat);
        Limb(figure, "Arm_R", new Vector3(0.29f, 1.5f, 0), new Vector3(0.12f, 0.62f, 0.14f), shirtMat);
        var head = figure.CreateChild("Head");
        head.Transform.LocalPosition = new Vector3(0, 1.68f, 0);
        var hr = head.AddComponent<MeshRenderer>();
        hr.Mesh = Mesh.Sphere(0.14f, 8, 12);
        hr.Material = Skin;

        var anim = figure.AddComponent<Animator>();
        anim.AddState(Idle, new Pose(2f, true, (f, t) => Stand(f, 0.05f * MathF.Sin(t * MathF.PI), 0)));
        anim.AddState(Walk, new Pose(0.8f, true, WalkCycle));
        anim.AddState(AgainWalk, new Pose(0.8f, true, WalkCycle));
        anim.AddState(Enter, new Pose(1.6f, false, (f, t) => Seat(f, Smooth(t / 1.6f))));
        anim.AddState(Sitting, new Pose(1f, true, (f, _) => Seat(f, 1)));
        anim.AddState(Existing, new Pose(1.6f, false, (f, t) => Seat(f, 1 - Smooth(t / 1.6f))));
        anim.AddState(Bye, new Pose(0.9f, true, Wave));
        anim.DefaultState = defaultState;
        return anim;
    }

    static void Limb(SceneObject figure, string name, Vector3 pivot, Vector3 size, Material material)
    {
        var joint = figure.CreateChild(name);
        joint.Transform.LocalPosition = pivot;
        Props.Part(joint, "Mesh", Mesh.Box(size), material, new Vector3(0, -size.Y / 2, 0));
    }

    static float Smooth(float x)
    {
        x = MathUtil.Clamp01(x);
        return x * x * (3 - 2 * x);
    }

    static void Swing(SceneObject f, string limb, float degrees)
    {
        if (f.FindChild(limb) is { } j) j.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);
    }

    static void Stand(SceneObject f, float arms, float legs)
    {
        f.Transform.LocalPosition = Vector3.Zero;
        Swing(f, "Leg_L", legs);
        Swing(f, "Leg_R", -legs);
        Swing(f, "Arm_L", -arms * 10);
        Swing(f, "Arm_R", arms * 10);
    }

    static void WalkCycle(SceneObject f, float t)
    {
        float s = MathF.Sin(t / 0.8f * 2 * MathF.PI);
        f.Transform.LocalPosition = new Vector3(0, 0.03f * MathF.Abs(s), 0);
        Swing(f, "Leg_L", 28 * s);
        Swing(f, "Leg_R", -28 * s);
        Swing(f, "Arm_L", -24 * s);
        Swing(f, "Arm_R", 24 * s);
    }

    /// <summary>From standing at the door (0) to seated inside (1).</summary>
    static void Seat(SceneObject f, float k)
    {
        f.Transform.LocalPosition = new Vector3(0, -SeatDrop * k, -SeatReach * k);
        Swing(f, "Leg_L", 85 * k);
        Swing(f, "Leg_R", 85 * k);
        Swing(f, "Arm_L", 30 * k);
        Swing(f, "Arm_R", 30 * k);
    }

    static void Wave(SceneObject f, float t)
    {
        Stand(f, 0, 0);
        if (f.FindChild("Arm_R") is { } arm)
            arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (150 + 25 * MathF.Sin(t / 0.9f * 2 * MathF.PI)) * MathUtil.Deg2Rad);
    }

    sealed class Pose(float length, bool loop, Action<SceneObject, float> sample) : IProceduralClip
    {
        public float Length => length;
        public bool Loop => loop;
        public void Sample(SceneObject target, float time) => sample(target, time);
    }
}
