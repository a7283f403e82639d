using Fareway.Engine;
using Fareway.Game.Play;

namespace Fareway.Game.Characters;

/// <summary>
/// The second passenger of a two-passenger taxi level: walks, boards and gets out like the first one,
/// with fewer duties, and its drop always wins the level.
/// </summary>
public sealed class WayPointScript_Rider2 : Behaviour
{
    public static WayPointScript_Rider2? _instance;

    bool MoveTowords;
    public float Distance = 0.3f;
    public Transform?[] MoveToW = Array.Empty<Transform?>();
    public float speed = 1.6f;
    public int count;
    public Transform? Look;
    public Transform? WalkToward;
    public Transform? Car;
    public Animator? Boy_Animator;
    public string Idle = "Idle", Walk = "Walk", Enter = "Enter", Existing = "Existing", Sitting = "Sitting", Bye = "Bye", AgainWalk = "AgainWalk";

    public bool IsWalking => MoveTowords;

    /// <summary>Sitting in the car: from the moment it sits down until it starts to get out.</summary>
    public bool IsSeated { get; private set; }

    protected override void OnStart()
    {
        if (_instance is null || !_instance.IsLive) _instance = this;
        PathWalk.Play(Boy_Animator, Idle);
        var gm = GameManager.instance;
        int vehicle = SavedValues.Vehicle(World.Store) - 1;
        if (gm is not null && (uint)vehicle < (uint)gm.Vehicles.Count) Car = gm.Vehicles[vehicle].Transform;
        PathWalk.MakeRoom(Car);
    }

    protected override void OnUpdate()
    {
        if (!MoveTowords) return;
        if (PathWalk.Step(Transform, MoveToW, ref count, speed, Distance, Time.DeltaTime, Boy_Animator, Walk))
        {
            PathWalk.Play(Boy_Animator, Enter);
            _door.Start();
            PathWalk.Face(Transform, Look);
            MoveTowords = false;
        }
    }

    public void ManMove()
    {
        MoveTowords = true;
        PathWalk.Play(Boy_Animator, Walk);
    }

    public void Exiting_Fun()
    {
        IsSeated = false;
        PathWalk.Play(Boy_Animator, Existing);
        _exit.Start();
    }

    // The second passenger's sequences, made with it and started again at each ride's moments: no garbage.
    readonly RoutineSteps _door, _exit;

    public WayPointScript_Rider2()
    {
        _door = Door();
        _exit = Exit_Door_Anim();
    }

    RoutineSteps Door() => new RoutineSteps(this)
        .Seconds(1.1f)
        .Then(() =>
        {
            var anim = Control._instance?.anim;
            anim?.SetBool("Drop", false);
            anim?.SetBool("Pick", true);
            PathWalk.Ride(Transform, Car);
        })
        .Seconds(3.1f)
        .Then(() =>
        {
            PathWalk.Play(Boy_Animator, Sitting);
            IsSeated = true;
            var gm = GameManager.instance;
            gm?.Canvas?.SetActive(true);
            // The first passenger's farewell put the driving buttons away; this ride needs them again.
            gm?.Drive_Allbtns?.SetActive(true);
        });

    RoutineSteps Exit_Door_Anim() => new RoutineSteps(this)
        .Seconds(1.3f)
        .Then(() =>
        {
            var anim = Control._instance?.anim;
            anim?.SetBool("Pick", false);
            anim?.SetBool("Drop", true);
            PathWalk.Ride(Transform, null);
        })
        .Seconds(2.9f)
        .Then(() => GameManager.instance?.Canvas?.SetActive(true))
        .Seconds(1.2f)
        .Then(() => PathWalk.Play(Boy_Animator, Bye))
        .Seconds(3.2f)
        .Then(() => GameManager.instance?.Win());
}
