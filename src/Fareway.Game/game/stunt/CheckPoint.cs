using System.Collections;
using Fareway.Engine;
using Fareway.Game.Play;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Stunt;

/// <summary>
/// The stunt car's trigger handler, on each car beside its body and car controller: boards the driver
/// when the course starts, and reacts to the course's marked zones: the finish (finish cameras, slow
/// motion, the finish bonus and the win), fail zones, speed-up signs, nitro refills and the slow-motion
/// zones around the big jumps.
/// </summary>
public sealed class CheckPoint : Behaviour
{
    public SceneObject? NoS_btn;
    public SceneObject? Go_Fast;
    public List<SceneObject> Finish_Cameras = new();
    public List<SceneObject> FinishCam = new();
    public int level_Num;
    public int scorepoint = 500;
    public SceneObject? Captain1;
    public SceneObject? Captain2;
    public SceneObject? Car_Right_door;
    public SceneObject? Sound;

    CarController? _controller;
    Body? _body;

    static StuntManager? Manager => StuntManager._inst is { IsLive: true } m ? m : null;

    protected override void OnCreate()
    {
        _controller = GetComponent<CarController>();
        _body = GetComponent<Body>();
        level_Num = SavedValues.StuntLevel(World.Store);
        if (level_Num == 0) ShowNitroButton();
    }

    protected override void OnStart()
    {
        Manager?.Canves?.SetActive(false);
        StartRoutine(Parking_Co());
        Captain1?.SetActive(true);
        Captain2?.SetActive(false);
        Sound?.SetActive(true);
    }

    void ShowNitroButton()
    {
        if (NoS_btn is null) return;
        NoS_btn.SetActive(true);
        if (NoS_btn.GetComponent<Button>() is { } b) b.Interactable = true;
        if (NoS_btn.GetComponent<Image>() is { } img) img.Enabled = true;
    }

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
        yield return Wait.Seconds(4f);
        Manager?.Canves?.SetActive(true);
        if (door is not null) door.Enabled = false;
        Captain1?.SetActive(false);
        Captain2?.SetActive(true);
    }

    protected override void OnTriggerEnter(SceneObject other)
    {
        switch (other.Tag)
        {
            case "Finish":
                StartRoutine(FinishStage());
                break;
            case "Failed":
                Manager?.Failed();
                break;
            case "Go_Fast":
                Go_Fast?.SetActive(true);
                Begin(ZoneRoutine.AnimOff);
                break;
            case "NoS":
                ShowNitroButton();
                if (Manager?.NoS is { } gauge) gauge.Value = 100;
                other.SetActive(false);
                break;
            case "SlowMo":
                SetControls(false);
                Begin(ZoneRoutine.SlowMo);
                break;
            case "SlowMo_Stunt":
                SetControls(false);
                Begin(ZoneRoutine.SlowMo_Stunt);
                break;
        }
    }

    void SetControls(bool on)
    {
        if (_controller is not null) _controller.Enabled = on;
    }

    // ---- the zones' routines ----
    // A course crosses a zone every few seconds, and a started routine leaves its handle, its iterator
    // and its waits behind: the zones' routines run instead on a few slots stepped with the car, with
    // the routines' timing (each wait in game time, ending on the first frame at least that long after
    // it began, held by the game's pause, ended when the car is hidden).

    enum ZoneRoutine : byte { None, AnimOff, SlowMo, SlowMo_Stunt }

    struct Running
    {
        public ZoneRoutine Kind;
        public int Waits;      // waits left, the one under way included
        public double Left;    // game seconds left of the wait under way
        public int From;       // the frame the wait began on: it is first looked at the frame after
    }

    // Overlapping zones each keep their own routine, as started routines would; more at once than
    // there are slots is not met on the courses, and still runs (as a started routine).
    readonly Running[] _running = new Running[6];

    void Begin(ZoneRoutine kind)
    {
        var (waits, seconds) = Waits(kind);
        for (int i = 0; i < _running.Length; i++)
        {
            if (_running[i].Kind != ZoneRoutine.None) continue;
            _running[i] = new Running { Kind = kind, Waits = waits, Left = seconds, From = Time.FrameCount };
            return;
        }
        StartRoutine(Started(kind));
    }

    static (int Waits, float Seconds) Waits(ZoneRoutine kind) => kind switch
    {
        ZoneRoutine.AnimOff => (1, 0.8f),
        _ => (2, 0.5f),
    };

    IEnumerator Started(ZoneRoutine kind)
    {
        var (waits, seconds) = Waits(kind);
        for (int i = 0; i < waits; i++) yield return Wait.Seconds(seconds);
        End(kind);
    }

    protected override void OnUpdate()
    {
        int frame = Time.FrameCount;
        for (int i = 0; i < _running.Length; i++)
        {
            ref var r = ref _running[i];
            if (r.Kind == ZoneRoutine.None || r.From == frame) continue;
            r.Left -= Time.FrameDeltaTime;
            if (r.Left > 1e-6) continue;
            if (--r.Waits > 0)
            {
                r.Left = Waits(r.Kind).Seconds;
                r.From = frame;
                continue;
            }
            var kind = r.Kind;
            r.Kind = ZoneRoutine.None;
            End(kind);
        }
    }

    protected override void OnDisable() => Array.Clear(_running);

    /// <summary>The last step of each zone routine.</summary>
    void End(ZoneRoutine kind)
    {
        switch (kind)
        {
            // AnimOff: the speed sign has shown for its moment.
            case ZoneRoutine.AnimOff:
                Go_Fast?.SetActive(false);
                break;
            // SlowMo: the car has flown a second without control; the world goes on at 0.3 speed.
            case ZoneRoutine.SlowMo:
                SetControls(true);
                World.Time.TimeScale = 0.3f;
                break;
            // SlowMo_Stunt: out of slow motion.
            case ZoneRoutine.SlowMo_Stunt:
                SetControls(true);
                World.Time.TimeScale = 1f;
                break;
        }
    }

    IEnumerator FinishStage()
    {
        yield return Wait.Seconds(0.1f);
        At(FinishCam, level_Num)?.SetActive(true);
        At(Finish_Cameras, level_Num)?.SetActive(true);
        World.Time.TimeScale = 0.6f;
        yield return Wait.Seconds(0.6f);
        if (_body is not null) _body.IsKinematic = true;
        uiManage.score += scorepoint;
        Progress.AddCash(World.Store, scorepoint);
        yield return Wait.Seconds(6.1f);
        Manager?.Win();
    }

    static SceneObject? At(List<SceneObject> list, int index) => (uint)index < (uint)list.Count ? list[index] : null;
}
