using System.Globalization;
using Fareway.Engine;
using Fareway.Kits.Vehicles;

namespace Fareway.Game.Stunt;

/// <summary>
/// The stunt HUD's moving parts: the course time and the best time, the progress bar and the metres
/// to the finish, the on-screen pedals and the nitro. The nitro gauge <c>NoS</c> (0..100) shows the
/// car's own nitro tank; a refill that sets it to 100 fills the tank. Nitro (Shift, the gamepad or the
/// held <c>NoS_btn</c>) burns only while the nitro button is shown: until then the tank stays empty.
/// </summary>
public sealed class StuntDashboard : Behaviour
{
    public Slider? NoS;
    public SceneObject? NoS_btn;
    public PointerTrigger? Left, Right, Accelerate, Reverse, NitroPad;
    public TextLabel? CourseTime, BestTime, Distance, Speed;
    /// <summary>The nitro button's face: lit while the nitro burns.</summary>
    public Image? NitroLook;

    public static readonly Color NitroIdle = new(40, 110, 220, 220), NitroLit = new(120, 210, 255, 255);
    public Image? ProgressFill;
    public CourseLayout? Layout;

    /// <summary>
    /// HUD parts that first show on the way down the course (the speed sign, the nitro button at the
    /// first refill), each listed after the parts it sits in.
    /// </summary>
    public List<SceneObject> ShownOnTheWay = new();

    CarController? _seat;
    Vehicle? _car;
    StuntClock? _clock;
    float _gaugeShown;
    int _hint;

    // Every time and distance the HUD can show while driving, made once for the run: a text made
    // when it is first shown would be an allocation every tenth of a second all down the course.
    const int KeptTenths = 10 * 60 * 10, KeptMetres = 2000, KeptSpeeds = 400;
    static readonly Lazy<string[]> s_timeTexts = new(() => MakeTexts(KeptTenths, t => BestTimes.Text(t / 10f)));
    static readonly Lazy<string[]> s_distanceTexts = new(() => MakeTexts(KeptMetres, DistanceText));
    static readonly Lazy<string[]> s_speedTexts = new(() => MakeTexts(KeptSpeeds, SpeedText));
    int _shownTenths = -1, _shownMetres = -1, _shownSpeed = -1;

    static string[] MakeTexts(int count, Func<int, string> make)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = make(i);
        return texts;
    }

    /// <summary>The speedometer's text for a speed in whole km/h.</summary>
    public static string SpeedText(int kmh) => kmh.ToString(CultureInfo.InvariantCulture) + " km/h";

    /// <summary>Whole km/h the speedometer shows for <paramref name="metresPerSecond"/>, either way along.</summary>
    public static int Kmh(float metresPerSecond) => (int)MathF.Round(MathF.Abs(metresPerSecond) * 3.6f);

    static string DistanceText(int metres) => metres > 0 ? metres.ToString(CultureInfo.InvariantCulture) + " m to the finish" : "Finish!";

    /// <summary>Makes the kept texts now, while the scene loads, rather than on the first frame shown.</summary>
    public static void Prepare()
    {
        _ = s_timeTexts.Value;
        _ = s_distanceTexts.Value;
        _ = s_speedTexts.Value;
    }

    // The UI makes its record of a part the first time it draws it: each part that shows on the way is
    // drawn once now, shown for no frame, so the course's first speed sign and refill make no garbage.
    protected override void OnStart()
    {
        Span<bool> was = stackalloc bool[ShownOnTheWay.Count];
        for (int i = 0; i < ShownOnTheWay.Count; i++)
        {
            was[i] = ShownOnTheWay[i].ActiveSelf;
            ShownOnTheWay[i].SetActive(true);
        }
        World.Ui.DrawList();
        for (int i = ShownOnTheWay.Count - 1; i >= 0; i--) ShownOnTheWay[i].SetActive(was[i]);
    }

    void Find()
    {
        var car = StuntManager._inst is { IsLive: true } m ? m.Car : null;
        if (car is null) return;
        _seat = car.GetComponent<CarController>();
        _car = car.GetComponent<Vehicle>();
        _clock = car.GetComponent<StuntClock>();
        if (BestTime is not null)
            BestTime.Text = _clock?.PreviousBest is { } best ? "Best  " + BestTimes.Text(best) : "Best  -:--.-";
    }

    protected override void OnUpdate()
    {
        if (_car is null || !_car.IsLive) { Find(); if (_car is null) return; }
        Nitro();
        if (_seat is not null)
        {
            float steer = (Held(Right) ? 1 : 0) - (Held(Left) ? 1 : 0);
            _seat.Input.Set(DriverSource.Screen, new DriverControls(Held(Accelerate) ? 1 : 0, Held(Reverse) ? 1 : 0, steer, false, Held(NitroPad)));
        }
        if (_clock is not null && CourseTime is not null)
        {
            int tenths = (int)(_clock.Elapsed * 10);
            if (tenths != _shownTenths)
            {
                _shownTenths = tenths;
                CourseTime.Text = (uint)tenths < KeptTenths ? s_timeTexts.Value[tenths] : BestTimes.Text(tenths / 10f);
            }
        }
        // The speedometer stops with the course: a car falling on into the bay behind the fail panel
        // would run it up past anything the road allows.
        if (Speed is not null && _car is not null && StuntManager._inst is not { IsLive: true, isComp: true } and not { IsLive: true, isFail: true })
        {
            int kmh = Kmh(_car.Speed);
            if (kmh != _shownSpeed)
            {
                _shownSpeed = kmh;
                Speed.Text = (uint)kmh < KeptSpeeds ? s_speedTexts.Value[kmh] : SpeedText(kmh);
            }
        }
        if (NitroLook is not null && _car is not null) NitroLook.Color = _car.NitroActive ? NitroLit : NitroIdle;
        if (Layout is not null && _car is not null)
        {
            float along = Layout.DistanceAlong(_car.Transform.Position, ref _hint);
            float left = MathF.Max(0, Layout.FinishDistance - along);
            if (ProgressFill is not null) ProgressFill.FillAmount = Math.Clamp(along / Layout.FinishDistance, 0, 1);
            int metres = (int)MathF.Ceiling(left);
            if (Distance is not null && metres != _shownMetres)
            {
                _shownMetres = metres;
                Distance.Text = (uint)metres < KeptMetres ? s_distanceTexts.Value[metres] : DistanceText(metres);
            }
        }
    }

    void Nitro()
    {
        if (NoS is null || _car is null) return;
        // Anything that raised the gauge since it last showed the tank (a refill) fills the tank by as much.
        if (NoS.Value > _gaugeShown + 0.5f) _car.AddNitro((NoS.Value - _gaugeShown) / 100f);
        if (NoS_btn is null || !NoS_btn.ActiveSelf) _car.AddNitro(-_car.NitroGauge);
        _gaugeShown = _car.NitroGauge * 100f;
        NoS.SetValueWithoutNotify(_gaugeShown);
    }

    protected override void OnDisable() => _seat?.Input.Clear(DriverSource.Screen);

    static bool Held(PointerTrigger? t) => t is { IsActiveAndEnabled: true, IsPressed: true };
}
