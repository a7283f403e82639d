using System.Globalization;
using Fareway.Engine;
using Fareway.Game.Play;

namespace Fareway.Game.Characters;

/// <summary>
/// The passenger of a taxi level: idles in the street, walks to the car's door once the ride controller
/// has stopped the car at the pick-up point, gets in and rides along; at the drop point gets out, thanks
/// the driver, waves, and in most levels that wins the level. It also shows its distance to the car and
/// a marker while the car is near.
/// </summary>
public sealed class WayPointScript : Behaviour
{
    public const float MarkerRange = 25f;
    const float MarkerSeconds = 3f;

    public static WayPointScript? _instance;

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
    public TextLabel? Dis_Count;
    public Transform? Captain_Car;
    public bool Distances;
    public SceneObject? Taxi;
    public int level_num;

    // Each frame the car is near starts a Taxi_Off timer that hides the marker 3 s after its frame. The
    // timers are due times in a ring kept for the scene, not a routine each, so a ride (the car is near
    // the whole time) makes no garbage.
    readonly Queue<double> _taxiOff = new(256);
    int _shownDistance = int.MinValue;

    /// <summary>Taxi_Off timers not yet run out.</summary>
    public int PendingTaxiOff => _taxiOff.Count;

    public bool IsWalking => MoveTowords;

    /// <summary>Sitting in the car: from the moment it sits down until it starts to get out.</summary>
    public bool IsSeated { get; private set; }

    static readonly int[] WinningLevels = { 0, 1, 3, 4, 6, 7, 8 };

    protected override void OnStart()
    {
        if (_instance is null || !_instance.IsLive) _instance = this;
        PathWalk.Play(Boy_Animator, Idle);
        var gm = GameManager.instance;
        if (gm is null) return;
        int vehicle = SavedValues.Vehicle(World.Store) - 1;
        if ((uint)vehicle < (uint)gm.Vehicles.Count)
        {
            Car = gm.Vehicles[vehicle].Transform;
            Captain_Car = Car;
            PathWalk.MakeRoom(Car);
        }
        level_num = gm.levelnum;
    }

    protected override void OnUpdate()
    {
        if (Captain_Car is not null)
        {
            float d = System.Numerics.Vector3.Distance(Transform.Position, Captain_Car.Position);
            ShowDistance(d);
            if (d <= MarkerRange)
            {
                Taxi?.SetActive(true);
                _taxiOff.Enqueue(Time.Time + MarkerSeconds);
            }
        }
        if (!MoveTowords) return;
        if (PathWalk.Step(Transform, MoveToW, ref count, speed, Distance, Time.DeltaTime, Boy_Animator, Walk))
        {
            PathWalk.Play(Boy_Animator, Enter);
            _door.Start();
            PathWalk.Face(Transform, Look);
            MoveTowords = false;
        }
    }

    // After the routines of the frame, as the Taxi_Off routines would run.
    protected override void OnLateUpdate()
    {
        bool due = false;
        while (_taxiOff.Count > 0 && Time.Time + 1e-6 >= _taxiOff.Peek())
        {
            _taxiOff.Dequeue();
            due = true;
        }
        if (due) Taxi?.SetActive(false);
    }

    void ShowDistance(float d)
    {
        if (Dis_Count is null) return;
        int rounded = (int)MathF.Round(d, MidpointRounding.AwayFromZero);
        if (rounded == _shownDistance) return;
        _shownDistance = rounded;
        Dis_Count.Text = DistanceText(rounded);
    }

    // The distance changes every few frames while driving; the texts for the metres a district spans are
    // made once, so the label costs no garbage as the numbers run.
    const int KeptDistances = 1000;
    static readonly string[] s_distanceTexts = MakeDistanceTexts();

    static string[] MakeDistanceTexts()
    {
        var texts = new string[KeptDistances];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString("00", CultureInfo.InvariantCulture);
        return texts;
    }

    static string DistanceText(int metres) =>
        (uint)metres < KeptDistances ? s_distanceTexts[metres] : metres.ToString("00", CultureInfo.InvariantCulture);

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

    // The passenger's sequences, made with it and started again at each ride's moments: no garbage.
    readonly RoutineSteps _door, _canOn, _exit;

    public WayPointScript()
    {
        _door = Door();
        _canOn = Can_On();
        _exit = Exit_Door_Anim();
    }

    RoutineSteps Door() => new RoutineSteps(this)
        .Seconds(1.1f)
        .Then(() =>
        {
            var control = Control._instance;
            if (control?.Car_Left_door?.GetComponent<Animator>() is { } door) door.Enabled = true;
            control?.anim?.SetBool("Pick", true);
            PathWalk.Ride(Transform, Car);
        })
        .Seconds(3.1f)
        .Then(() =>
        {
            PathWalk.Play(Boy_Animator, Sitting);
            IsSeated = true;
            _canOn.Start();
        });

    RoutineSteps Can_On() => new RoutineSteps(this)
        .Seconds(1f)
        .Then(() => GameManager.instance?.Canvas?.SetActive(true));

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
        .Then(() =>
        {
            var gm = GameManager.instance;
            gm?.Canvas?.SetActive(true);
            gm?.Drive_Allbtns?.SetActive(false);
            gm?.DoorsSound?.Play();
        })
        .Seconds(1.2f)
        .Then(() =>
        {
            PathWalk.Play(Boy_Animator, Bye);
            GameManager.instance?.thankusound?.Play();
        })
        .Seconds(1.5f)
        .Then(() =>
        {
            if (Array.IndexOf(WinningLevels, level_num) >= 0) GameManager.instance?.Win();
        });
}
