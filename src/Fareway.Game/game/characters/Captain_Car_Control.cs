using System.Collections;
using Fareway.Engine;

namespace Fareway.Game.Characters;

/// <summary>
/// The driver at the car: stands, gets in a second after first being shown, can be told to sit, and
/// gets out when a parking level is finished. It also holds the car's left door and door animator for
/// the walking driver.
/// </summary>
public sealed class Captain_Car_Control : Behaviour
{
    public static Captain_Car_Control? _instance;

    public Animator? anim;
    public SceneObject? Car_Left_door;
    public Animator? Boy_Animator;
    public string Exiting = "Existing", Enter = "Enter", Sitting = "Sitting", Idle = "Idle";

    protected override void OnStart()
    {
        if (_instance is null || !_instance.IsLive) _instance = this;
        PathWalk.Play(Boy_Animator, Idle);
        StartRoutine(Enter_car());
    }

    IEnumerator Enter_car()
    {
        yield return Wait.Seconds(1f);
        PathWalk.Play(Boy_Animator, Enter);
    }

    public void Exit() => PathWalk.Play(Boy_Animator, Exiting);

    public void Sitting_cap() => PathWalk.Play(Boy_Animator, Sitting);
}
