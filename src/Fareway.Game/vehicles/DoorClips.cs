using Fareway.Engine;

namespace Fareway.Game.Characters;

/// <summary>Door hinges as the ride's animators drive them.</summary>
public static class DoorClips
{
    const float Open = 70f, Swing = 0.5f;

    /// <summary>
    /// The passenger's door: "Pick" and "Drop" each play one open-and-close, long enough for a person
    /// to get in or out. The hinge turns outward on the car's left.
    /// </summary>
    public static Animator PassengerDoor(SceneObject hinge)
    {
        var anim = hinge.AddComponent<Animator>();
        anim.AddState("Shut", new Hinge(Swing, false, _ => 0, left: true));
        anim.AddState("Pick", new Hinge(3.2f, false, t => Cycle(t, 3.2f), left: true));
        anim.AddState("Drop", new Hinge(3.2f, false, t => Cycle(t, 3.2f), left: true));
        anim.AddTransition(Animator.AnyState, "Pick", "Pick", true);
        anim.AddTransition(Animator.AnyState, "Drop", "Drop", true);
        anim.DefaultState = "Shut";
        return anim;
    }

    /// <summary>The driver's door, on the car's right: "Open" true swings it open, false shuts it.</summary>
    public static Animator DriverDoor(SceneObject hinge)
    {
        var anim = hinge.AddComponent<Animator>();
        anim.AddState("Shut", new Hinge(Swing, false, _ => 0, left: false));
        anim.AddState("Opened", new Hinge(Swing, false, t => Open * MathUtil.Clamp01(t / Swing), left: false));
        anim.AddState("Closed", new Hinge(Swing, false, t => Open * (1 - MathUtil.Clamp01(t / Swing)), left: false));
        anim.AddTransition("Shut", "Opened", "Open", true);
        anim.AddTransition("Closed", "Opened", "Open", true);
        anim.AddTransition("Opened", "Closed", "Open", false);
        anim.DefaultState = "Shut";
        return anim;
    }

    static float Cycle(float t, float length)
    {
        if (t < Swing) return Open * t / Swing;
        if (t > length - Swing) return Open * MathUtil.Clamp01((length - t) / Swing);
        return Open;
    }

    sealed class Hinge(float length, bool loop, Func<float, float> angle, bool left) : IProceduralClip
    {
        public float Length => length;
        public bool Loop => loop;
        public void Sample(SceneObject target, float time) =>
            target.Transform.LocalRotation = Vehicles.VehicleModels.DoorPose(left, angle(time));
    }
}
