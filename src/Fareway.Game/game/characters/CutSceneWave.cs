using Fareway.Engine;

namespace Fareway.Game.Characters;

/// <summary>
/// The waving figure of a taxi level's opening: while it is shown, the level's own passenger waves to
/// the taxi, so the one who waves is the one who boards; hidden, the passenger stands idle again.
/// </summary>
public sealed class CutSceneWave : Behaviour
{
    public Animator? Passenger;
    public string Bye = Figures.Bye, Idle = Figures.Idle;

    // Every frame: the passenger's own start plays its idle, and a state already playing runs on.
    protected override void OnUpdate()
    {
        if (Passenger is { IsActiveAndEnabled: true } a) a.Play(Bye);
    }

    protected override void OnDisable()
    {
        if (Passenger is { IsActiveAndEnabled: true } a && a.CurrentState == Bye) a.Play(Idle);
    }
}
