using Fareway.Engine;

namespace Fareway.Game.City;

/// <summary>
/// A heavy prop standing loose (a planter with its tree): as still as the scenery, and as cheap to the
/// physics, until something driven comes near. A zone a little wider than the prop then makes it a
/// body of its own, in time for the car that runs into it to shove it aside and drive on rather than
/// being stopped dead or pinned against its face. Sits on the zone's object, a child of the prop.
/// </summary>
public sealed class LooseProp : Behaviour
{
    public SceneObject? Prop;
    public float Mass = 320, Drag = 0.4f, AngularDrag = 0.8f;

    /// <summary>How far round the prop the zone reaches, m: more than a fast car goes in a physics step.</summary>
    public const float Reach = 1.5f;

    /// <summary>True once something has come near and the prop is a body that can be shoved.</summary>
    public bool Loose { get; private set; }

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (Loose || Prop is null || !Prop.IsLive || other.GetComponent<Body>() is not { IsKinematic: false }) return;
        Loose = true;
        // The zone has done its work; put away first so it does not become part of the new body.
        if (GetComponent<BoxCollider>() is { } zone) zone.Enabled = false;
        var body = Prop.AddComponent<Body>();
        body.Mass = Mass;
        body.Drag = Drag;
        body.AngularDrag = AngularDrag;
    }
}
