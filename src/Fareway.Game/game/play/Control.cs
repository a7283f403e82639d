using System.Collections;
using Fareway.Engine;
using Fareway.Game.Ads;
using Fareway.Game.Characters;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Play;

/// <summary>
/// The ride controller on each of the player's vehicles: reacts to what the car touches (pick-up and
/// drop points, cash and fuel, damage, route borders, parking obstacles), runs the timed sequences that
/// snap the car onto a point and hand over to the passenger, boards and lets out the driver, keeps the
/// car's health and damage faces, and drives the turn indicators.
/// </summary>
public sealed class Control : Behaviour
{
    public static Control? _instance;

    public SceneObject? Car_Left_door;
    public SceneObject? Position;
    public SceneObject? Rider;
    public SceneObject? Cash;
    public SceneObject? Car_Right_door;
    public Animator? anim;
    public float CarHealth = 100f;
    public float Damag = 5f;
    public Image? Health;
    public SceneObject? Rider2;
    public SceneObject? Emoji1, Emoji2, Emoji3;
    public int coinScore = 100;
    public AudioClip? Collect;
    public bool cam, cam_park;
    public SceneObject? Captain1;
    public SceneObject? Captain2;
    public SceneObject? Arrow;
    public SceneObject? Sound;
    public Material? change;
    Material? oldmaterial;
    public AudioClip? Damage;
    public SceneObject? IndicateLeft, IndicateRight;
    public SceneObject? Particles;
    public SceneObject? mapicn;

    SoundSource? _source;
    Body? _body;
    WayPointScript? _walker;
    WayPointScript_Rider2? _walker2;

    /// <summary>The pick-ups and drops, by the order a ride meets them.</summary>
    public enum Stop { None, Pick, Drop, Pick2, Drop2 }

    // The stop whose sequence runs (or ran last), whether its routine has run to its end, and which
    // stops have been taken. A sequence lasts from its trigger until the car is the driver's again:
    // for a pick-up, until the passenger sits in the car; for a drop, until the passenger is out.
    Stop _running;
    bool _stepsDone;
    bool _picked, _picked2, _firstDropDone;

    static GameManager? Manager => GameManager.instance is { IsLive: true } gm ? gm : null;
    static AdsController? Ads => AdsController.Exists ? AdsController.Instance : null;
    static MyPathManager? Guide => MyPathManager._instance is { IsLive: true } g ? g : null;

    protected override void OnCreate()
    {
        _source = GetComponent<SoundSource>() ?? Object.AddComponent<SoundSource>();
        _body = GetComponent<Body>();
        // The brake button returns the car to these after each press, so the car starts on them too.
        if (_body is not null)
        {
            _body.Drag = Brake.NormalDrag;
            _body.AngularDrag = Brake.NormalAngularDrag;
        }
        if (GetComponent<CarController>() is { } seat) seat.MayDrive = DriverMayDrive;
    }

    protected override void OnStart()
    {
        if (_instance is null || !_instance.IsLive) _instance = this;
        Rider = World.FindWithTag("Rider");
        Rider2 = World.FindWithTag("Extra_Rider");
        _walker = Rider?.GetComponent<WayPointScript>();
        _walker2 = Rider2?.GetComponent<WayPointScript_Rider2>();
        StartRoutine(Parking_Co());
        Captain1?.SetActive(true);
        Captain2?.SetActive(false);
        Arrow?.SetActive(false);
        Sound?.SetActive(true);
        cam_park = true;
    }

    protected override void OnUpdate()
    {
        if (Health is not null) Health.FillAmount = CarHealth / 100f;
        mapicn?.SetActive(true);
        HideCashWhenDue();
    }

    // The coin note hides a second after each coin, as a routine started per coin would have it,
    // without making one: a few slots, one per coin still showing, due a second of game time after
    // the coin; frames this behaviour stood still through (a pause) move them on, as they hold a routine.
    const float CashShownSeconds = 1f;
    readonly double[] _cashDue = new double[8];
    int _cashPending;
    double _cashSeen = double.NaN;

    void ShowCashNote()
    {
        Cash?.SetActive(true);
        if (_cashPending < _cashDue.Length) _cashDue[_cashPending++] = Time.Time + CashShownSeconds;
        else StartRoutine(Cash_Off());
    }

    void HideCashWhenDue()
    {
        double now = Time.Time;
        // Game time that went by in frames this behaviour did not step: they do not count.
        double stood = double.IsNaN(_cashSeen) ? 0 : now - _cashSeen - Time.FrameDeltaTime;
        _cashSeen = now;
        int kept = 0;
        for (int i = 0; i < _cashPending; i++)
        {
            double due = _cashDue[i] + (stood > 1e-9 ? stood : 0);
            if (now + 1e-6 >= due) Cash?.SetActive(false);
            else _cashDue[kept++] = due;
        }
        _cashPending = kept;
    }

    // A hidden car's routines end with it: so do the coin notes it had pending.
    protected override void OnDisable() => _cashPending = 0;

    /// <summary>
    /// Whether the driver's controls reach the car: not while a pick-up or drop runs (from its trigger
    /// until the passenger is seated or out, the car released on the way included), and not while the
    /// controls panel is put away, whatever drives (keys, pad, screen, script).
    /// </summary>
    public bool DriverMayDrive() => !SequenceRunning && Manager?.Canvas is not { ActiveSelf: false };

    /// <summary>A pick-up or drop sequence is under way: no other stop is taken and nobody drives.</summary>
    public bool SequenceRunning => _running switch
    {
        Stop.None => false,
        Stop.Pick => !_stepsDone || Boarding(_walker),
        Stop.Pick2 => !_stepsDone || Boarding(_walker2),
        _ => !_stepsDone,
    };

    static bool Boarding(WayPointScript? w) => w is { IsActiveAndEnabled: true, IsSeated: false };
    static bool Boarding(WayPointScript_Rider2? w) => w is { IsActiveAndEnabled: true, IsSeated: false };

    // ---- holding the car ----

    void Hold()
    {
        if (_body is not null) _body.IsKinematic = true;
    }

    void Release()
    {
        if (_body is not null) _body.IsKinematic = false;
    }

    void SnapToPosition()
    {
        if (Position is null) return;
        var t = Position.Transform;
        if (_body is not null) _body.Teleport(t.Position, t.Rotation);
        else Transform.SetPositionAndRotation(t.Position, t.Rotation);
    }

    // ---- the driver boards ----

    IEnumerator Parking_Co()
    {
        yield return Wait.Seconds(2f);
        var door = Car_Right_door?.GetComponent<Animator>();
        if (door is not null)
        {
            door.Enabled = true;
            door.SetBool("Open", true);
        }
        yield return Wait.Seconds(1f);
        door?.SetBool("Open", false);
        yield return Wait.Seconds(3f);
        Manager?.DoorsSound?.Play();
        yield return Wait.Seconds(1f);
        Manager?.Canvas?.SetActive(true);
        if (door is not null) door.Enabled = false;
        Captain1?.SetActive(false);
        Captain2?.SetActive(true);
    }

    // ---- triggers ----

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (TryTake(other)) return;
        switch (other.Tag)
        {
            case "Fuel":
                CarController.Refuel = true;
                other.SetActive(false);
                _source?.PlayOneShot(Collect);
                break;
            case "Cash":
                other.SetActive(false);
                _source?.PlayOneShot(Collect);
                uiManage.score += coinScore;
                Progress.AddCash(World.Store, coinScore);
                ShowCashNote();
                break;
            case "Damage":
                CarHealth -= Damag;
                if (CarHealth <= 0) Manager?.Failed(FailReason.Wrecked);
                break;
            case "Respawn":
                Manager?.Win();
                break;
        }
    }

    // A point that may not be taken yet when the car drives in (a drop before its passenger sits in the
    // car, the second pick-up while the first passenger is still getting out) is taken as soon as it
    // may be, if the car still stands in it: the second pick-up of a level can lie on the first drop.
    protected override void OnTriggerStay(SceneObject other) => TryTake(other);

    /// <summary>
    /// The pick-ups, drops and route borders act whenever the car touches them, by whatever street it
    /// came, once the ride allows them; true when <paramref name="point"/> is one of them.
    /// </summary>
    bool TryTake(SceneObject point)
    {
        switch (point.Tag)
        {
            case "Pick":
                if (!MayTake(point, Stop.Pick)) return true;
                Ads?.ShowInterstitialAd_Admob(0);
                Arrive(point, Stop.Pick, _pickUp);
                return true;
            case "Drop":
                if (MayTake(point, Stop.Drop)) Arrive(point, Stop.Drop, _drop);
                return true;
            case "Pick2":
                if (!MayTake(point, Stop.Pick2)) return true;
                Ads?.ShowInterstitialAd_Admob(0);
                Arrive(point, Stop.Pick2, _pickUp2);
                return true;
            case "Drop2":
                if (MayTake(point, Stop.Drop2)) Arrive(point, Stop.Drop2, _drop2);
                return true;
            case "Boarder1":
                // A border of the way being driven moves the guidance past it; one of a later leg (or
                // one the guidance has already gone past) waits or does nothing.
                if (point.ActiveSelf && Guide is { } guide && guide.IsOnCurrentLeg(point.Transform))
                {
                    guide.GoPast(point.Transform);
                    point.SetActive(false);
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>Whether the ride would take the pick-up or drop <paramref name="point"/> if the car drove into it now.</summary>
    public bool WouldTake(Transform point) => point.Object.Tag switch
    {
        "Pick" => MayTake(point.Object, Stop.Pick),
        "Drop" => MayTake(point.Object, Stop.Drop),
        "Pick2" => MayTake(point.Object, Stop.Pick2),
        "Drop2" => MayTake(point.Object, Stop.Drop2),
        _ => false,
    };

    /// <summary>
    /// A stop is taken once, one sequence at a time, on the way being driven: a drop only while its
    /// passenger sits in the car (a drop with nobody aboard would win the ride), the second pick-up
    /// only once the first passenger is out.
    /// </summary>
    bool MayTake(SceneObject point, Stop stop)
    {
        if (!point.ActiveSelf || SequenceRunning) return false;
        if (Guide is { } guide && !guide.IsOnCurrentLeg(point.Transform)) return false;
        return stop switch
        {
            Stop.Pick => !_picked,
            Stop.Drop => _picked && Seated(_walker),
            Stop.Pick2 => !_picked2 && _firstDropDone,
            Stop.Drop2 => _picked2 && Seated(_walker2),
            _ => false,
        };
    }

    // Without a walker to watch (none in the level, or its figure hidden) the pick-up itself counts as
    // boarding: the ride never waits on a passenger who cannot get in.
    static bool Seated(WayPointScript? w) => w is not { IsActiveAndEnabled: true } || w.IsSeated;
    static bool Seated(WayPointScript_Rider2? w) => w is not { IsActiveAndEnabled: true } || w.IsSeated;

    /// <summary>At a pick-up or drop point: take the point and run its sequence with the cut-scene camera.</summary>
    void Arrive(SceneObject point, Stop stop, RoutineSteps sequence)
    {
        _running = stop;
        _stepsDone = false;
        if (stop == Stop.Pick) _picked = true;
        if (stop == Stop.Pick2) _picked2 = true;
        TakePoint(point);
        sequence.Start();
        cam = true;
    }

    /// <summary>Each point fires once: it is hidden the moment it is taken.</summary>
    void TakePoint(SceneObject point)
    {
        Guide?.GoPast(point.Transform);
        Position = point;
        point.SetActive(false);
    }

    IEnumerator Cash_Off()
    {
        yield return Wait.Seconds(1f);
        Cash?.SetActive(false);
    }

    // ---- pick-ups and drops ----

    // Each stop's sequence is made with the car and started again at every ride that meets it: a
    // ride's pick-ups and drops make no garbage.
    readonly RoutineSteps _pickUp, _pickUp2, _drop, _drop2;

    public Control()
    {
        _pickUp = PickUp(() => Rider?.GetComponent<WayPointScript>()?.ManMove());
        _pickUp2 = PickUp(() => Rider2?.GetComponent<WayPointScript_Rider2>()?.ManMove());
        _drop = DropOff(() => WayPointScript._instance?.Exiting_Fun(), releaseAfter: false, first: true);
        _drop2 = DropOff(() => WayPointScript_Rider2._instance?.Exiting_Fun(), releaseAfter: true, first: false);
    }

    /// <summary>How every stop begins: the splash up and the car held, then set in its place.</summary>
    RoutineSteps PullOver() => new RoutineSteps(this)
        .Then(() =>
        {
            Manager?.SplashScreen?.SetActive(true);
            Hold();
        })
        .Seconds(1f)
        .Then(SnapToPosition)
        .Seconds(2f);

    RoutineSteps PickUp(Action startWalking) => PullOver()
        .Then(() => Manager?.SplashScreen?.SetActive(false))
        .Seconds(0.5f)
        .Then(() =>
        {
            Release();
            startWalking();
        })
        .Seconds(0.2f)
        .Then(() =>
        {
            Manager?.Canvas?.SetActive(false);
            _stepsDone = true;
        });

    RoutineSteps DropOff(Action letOut, bool releaseAfter, bool first) => PullOver()
        .Then(() =>
        {
            Manager?.SplashScreen?.SetActive(false);
            Manager?.Canvas?.SetActive(false);
        })
        .Seconds(1f)
        .Then(letOut)
        .Seconds(4.2f)
        .Then(() =>
        {
            if (releaseAfter) Release();
            _stepsDone = true;
            if (first) _firstDropDone = true;
        });

    // ---- collisions ----

    protected override void OnContactBegin(SceneObject other)
    {
        if (other.CompareTag("Damage") || other.CompareTag("Traffic"))
        {
            CarHealth -= Damag;
            if (CarHealth <= 0) Manager?.Failed(FailReason.Wrecked);
            float h = CarHealth;
            SceneObject? face = h > 60 && h <= 80 ? Emoji1 : h > 20 && h <= 60 ? Emoji2 : h > 9 && h <= 20 ? Emoji3 : null;
            if (face is not null)
            {
                face.SetActive(true);
                StartRoutine(Emoji_Off());
            }
        }
        else if (other.CompareTag("Parking_fail"))
        {
            _source?.PlayOneShot(Damage);
            World.Devices.Vibrate();
            var renderer = other.GetComponent<MeshRenderer>();
            // A second hit while the obstacle shows the warning colour must not save the warning as its own.
            var current = renderer?.Material;
            if (current is null || current != change) oldmaterial = current;
            StartRoutine(MaterialChange(renderer, oldmaterial, FailReasons.ForObstacle(other.Name)));
        }
    }

    IEnumerator Emoji_Off()
    {
        yield return Wait.Seconds(1f);
        Emoji1?.SetActive(false);
        Emoji2?.SetActive(false);
        Emoji3?.SetActive(false);
    }

    /// <summary>The hit obstacle blinks twice in real time, then the parking fails, whatever the time scale.</summary>
    IEnumerator MaterialChange(MeshRenderer? obstacle, Material? own, FailReason why)
    {
        yield return Wait.RealSeconds(0.1f);
        SetMaterial(obstacle, change);
        yield return Wait.RealSeconds(0.5f);
        SetMaterial(obstacle, own);
        yield return Wait.RealSeconds(0.5f);
        SetMaterial(obstacle, change);
        yield return Wait.RealSeconds(0.5f);
        SetMaterial(obstacle, own);
        yield return Wait.RealSeconds(0.5f);
        Manager?.Failed(why);
    }

    static void SetMaterial(MeshRenderer? renderer, Material? material)
    {
        if (renderer is not null && renderer.IsLive && material is not null) renderer.Material = material;
    }

    // ---- parking ----

    public void Parking()
    {
        Hold();
        cam_park = true;
        StartRoutine(Parking_Door());
    }

    IEnumerator Parking_Door()
    {
        Captain1?.SetActive(true);
        Captain2?.SetActive(false);
        yield return Wait.Seconds(1f);
        Captain_Car_Control._instance?.Exit();
        Manager?.Canvas?.SetActive(false);
        yield return Wait.Seconds(0.7f);
        var door = Car_Right_door?.GetComponent<Animator>();
        if (door is not null)
        {
            door.Enabled = true;
            door.SetBool("Open", true);
        }
        Particles?.SetActive(true);
        yield return Wait.Seconds(1f);
        door?.SetBool("Open", false);
        yield return Wait.Seconds(4f);
        if (door is not null) door.Enabled = false;
        uiManage.score += coinScore;
        Progress.AddCash(World.Store, coinScore);
        Manager?.Canvas?.SetActive(true);
        yield return Wait.Seconds(0.4f);
        Manager?.Win();
    }

    // ---- turn indicators ----

    public void OnPointDown_left() => IndicateLeft?.SetActive(true);
    public void OnPointUp_left() => IndicateLeft?.SetActive(false);
    public void OnPointDown_right() => IndicateRight?.SetActive(true);
    public void OnPointUp_right() => IndicateRight?.SetActive(false);
}
