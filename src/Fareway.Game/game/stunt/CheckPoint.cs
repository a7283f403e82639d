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
                StartRoutine(AnimOff());
                break;
            case "NoS":
                ShowNitroButton();
                if (Manager?.NoS is { } gauge) gauge.Value = 100;
                other.SetActive(false);
                break;
            case "SlowMo":
                SetControls(false);
                StartRoutine(SlowMo());
                break;
            case "SlowMo_Stunt":
                SetControls(false);
                StartRoutine(SlowMo_Stunt());
                break;
        }
    }

    void SetControls(bool on)
    {
        if (_controller is not null) _controller.Enabled = on;
    }

    IEnumerator AnimOff()
    {
        yield return Wait.Seconds(0.8f);
        Go_Fast?.SetActive(false);
    }

    IEnumerator SlowMo()
    {
        yield return Wait.Seconds(0.5f);
        yield return Wait.Seconds(0.5f);
        SetControls(true);
        World.Time.TimeScale = 0.3f;
    }

    IEnumerator SlowMo_Stunt()
    {
        yield return Wait.Seconds(0.5f);
        yield return Wait.Seconds(0.5f);
        SetControls(true);
        World.Time.TimeScale = 1f;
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
