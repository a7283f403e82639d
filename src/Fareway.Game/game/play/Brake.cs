/*
 * Slows the chosen car by raising its body's drag, and puts the normal values back on release or
 * 0.2 seconds after the press, whichever comes first.
 */
using System.Collections;
using Fareway.Engine;

namespace Fareway.Game.Play;

/// <summary>The brake button: a short, strong slow-down of the chosen vehicle, whether held or tapped.</summary>
public sealed class Brake : Behaviour
{
    public const float StrongDrag = 5f, StrongAngularDrag = 5f;
    public const float NormalDrag = 0.05f, NormalAngularDrag = 0.1f;

    /// <summary>
    /// Looked up at each use, so it follows the manager's current choice; when null, the drag is
    /// left alone.
    /// </summary>
    static Body? VehicleBody => GameManager.instance is { IsLive: true } gm ? gm.vehiclesctd?.GetComponent<Body>() : null;

    public void brake_down()
    {
        if (VehicleBody is { } body)
        {
            body.Drag = StrongDrag;
            body.AngularDrag = StrongAngularDrag;
        }
        StartRoutine(delay_brake());
    }

    public void brake_up() => Normal();

    IEnumerator delay_brake()
    {
        yield return Wait.Seconds(0.2f);
        Normal();
    }

    static void Normal()
    {
        if (VehicleBody is not { } body) return;
        body.Drag = NormalDrag;
        body.AngularDrag = NormalAngularDrag;
    }
}
