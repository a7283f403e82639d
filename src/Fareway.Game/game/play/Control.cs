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

    static GameManager? Manager => GameManager.instance is { IsLive: true } gm ? gm : null;
    static AdsController? Ads => AdsController.Exists ? AdsController.Instance : null;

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
    }

    protected override void OnStart()
    {
        if (_instance is null || !_instance.IsLive) _instance = this;
        Rider = World.FindWithTag("Rider");
        Rider2 = World.FindWithTag("Extra_Rider");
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
    }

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

    /// <summary>At a pick-up or drop point: take the point and run its sequence with the cut-scene camera.</summary>
    void Arrive(SceneObject point, IEnumerator sequence)
    {
        TakePoint(point);
        StartRoutine(sequence);
        cam = true;
    }

    protected override void OnTriggerEnter(SceneObject other)
    {
        switch (other.Tag)
        {
            case "Pick":
                Ads?.ShowInterstitialAd_Admob(0);
                Arrive(other, Wait_Process());
                break;
            case "Drop":
                Arrive(other, Drop_Wait());
                break;
            case "Pick2":
                Ads?.ShowInterstitialAd_Admob(0);
                Arrive(other, Wait_Process_Extra());
                break;
            case "Drop2":
                Arrive(other, Drop_Wait_Extra());
                break;
            case "Fuel":
                CarController.Refuel = true;
                other.SetActive(false);
                _source?.PlayOneShot(Collect);
                break;
            case "Cash":
                Cash?.SetActive(true);
                other.SetActive(false);
                uiManage.score += coinScore;
                Progress.AddCash(World.Store, coinScore);
                StartRoutine(Cash_Off());
                break;
            case "Damage":
                CarHealth -= Damag;
                if (CarHealth <= 0) Manager?.Failed();
                break;
            case "Respawn":
                Manager?.Win();
                break;
            case "Boarder1":
                MyPathManager._instance?.GoToNextCheckPoint();
                break;
        }
    }

    /// <summary>Each point fires once: it is hidden the moment it is taken.</summary>
    void TakePoint(SceneObject point)
    {
        MyPathManager._instance?.GoToNextCheckPoint();
        Position = point;
        point.SetActive(false);
    }

    IEnumerator Cash_Off()
    {
        yield return Wait.Seconds(1f);
        Cash?.SetActive(false);
    }

    // ---- pick-ups and drops ----

    IEnumerator Wait_Process() => PickUp(() => Rider?.GetComponent<WayPointScript>()?.ManMove());

    IEnumerator Wait_Process_Extra() => PickUp(() => Rider2?.GetComponent<WayPointScript_Rider2>()?.ManMove());

    IEnumerator PickUp(Action startWalking)
    {
        Manager?.SplashScreen?.SetActive(true);
        Hold();
        yield return Wait.Seconds(1f);
        SnapToPosition();
        yield return Wait.Seconds(2f);
        Manager?.SplashScreen?.SetActive(false);
        yield return Wait.Seconds(0.5f);
        Release();
        startWalking();
        yield return Wait.Seconds(0.2f);
        Manager?.Canvas?.SetActive(false);
    }

    IEnumerator Drop_Wait() => DropOff(() => WayPointScript._instance?.Exiting_Fun(), releaseAfter: false);

    IEnumerator Drop_Wait_Extra() => DropOff(() => WayPointScript_Rider2._instance?.Exiting_Fun(), releaseAfter: true);

    IEnumerator DropOff(Action letOut, bool releaseAfter)
    {
        Manager?.SplashScreen?.SetActive(true);
        Hold();
        yield return Wait.Seconds(1f);
        SnapToPosition();
        yield return Wait.Seconds(2f);
        Manager?.SplashScreen?.SetActive(false);
        Manager?.Canvas?.SetActive(false);
        yield return Wait.Seconds(1f);
        letOut();
        yield return Wait.Seconds(4.2f);
        if (releaseAfter) Release();
    }

    // ---- collisions ----

    protected override void OnContactBegin(SceneObject other)
    {
        if (other.CompareTag("Damage") || other.CompareTag("Traffic"))
        {
            CarHealth -= Damag;
            if (CarHealth <= 0) Manager?.Failed();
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
            StartRoutine(MaterialChange(renderer, oldmaterial));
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
    IEnumerator MaterialChange(MeshRenderer? obstacle, Material? own)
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
        Manager?.Failed();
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
